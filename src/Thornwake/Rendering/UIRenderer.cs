/*
 * Turns a client's draw list into raylib calls, item by item in list order, so later items cover
 * earlier ones while the depth test is off. Install comes first: it gives the interface its font
 * measurer and clipboard, and keeps the picture source that sprites outside the icon atlas are
 * looked up in. Draw sets each item's clip and hands it to the text or the quad path, which picks
 * between radial fill, sprite and plain rectangle. The clip fields mirror raylib's scissor state
 * and are changed only through SetClip. Uploaded pictures stay on the GPU until they change or
 * Dispose runs.
 */
using System.Numerics;
using Raylib_cs;
using Thornwake.Engine;

namespace Thornwake.Rendering;

/// <summary>
/// Draws the interface's draw list over the scene: rectangles (rounded, outlined, radial
/// fills), icons from the <see cref="IconAtlas"/>, and text runs in DejaVu Sans, each clipped
/// to its item's clip rectangle. Everything is in window pixels, top-left origin.
/// </summary>
public sealed class UIRenderer : IDisposable
{
    readonly Fonts _fonts = new();
    readonly IconAtlas _icons = new();
    bool _clipping;
    /// <summary>
    /// Meaningful only while _clipping is true; SetClip compares against it to tell whether the
    /// scissor must change.
    /// </summary>
    Rect _clip;
    /// <summary>
    /// Null until Install; until then a sprite name is looked up in the icon atlas alone.
    /// </summary>
    UIImages? _images;
    // run-time pictures uploaded to the GPU: the texture and the image version it holds
    readonly Dictionary<string, (Texture2D Texture, PixelImage Image, int Version)> _uploaded = new(StringComparer.Ordinal);

    public Fonts Fonts => _fonts;
    public IconAtlas Icons => _icons;
    public int ItemsDrawn { get; private set; }

    /// <summary>Hooks the window's font, clipboard and size into a client's interface.</summary>
    public void Install(UISystem ui)
    {
        ui.TextMeasurer = _fonts;
        _images = ui.Images;
        ui.Clipboard = new DelegateClipboard(() => Raylib.GetClipboardText_(), t => Raylib.SetClipboardText(t));
    }

    public void Draw(UIDrawList list, int width, int height)
    {
        ItemsDrawn = 0;
        // raylib queues geometry while the switches below act at once, so the scene's pending
        // batch goes out first, under its own state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var item in list.Items)
        {
            // A see-through fill is skipped only when there is no border either, so outline-only
            // boxes still get drawn.
            if (item.Color.A <= 0f && item.BorderWidth <= 0f) continue;
            SetClip(item.HasClip, item.Clip, width, height);
            // An empty clip hides the item entirely; it is then left out of ItemsDrawn.
            if (_clipping && (_clip.Width <= 0 || _clip.Height <= 0)) continue;
            if (item.Kind == UIDrawKind.Text) DrawText(item);
            else DrawQuad(item);
            ItemsDrawn++;
        }
        // Closes the scissor the last item may have left open; the flush after it draws the queued
        // interface before culling comes back.
        SetClip(false, default, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void SetClip(bool on, Rect clip, int width, int height)
    {
        // Neighbouring items with the same clip share one scissor, which spares a batch flush for
        // each. With clipping off on both sides the rectangles are not compared.
        if (on == _clipping && (!on || clip == _clip)) return;
        if (_clipping) Raylib.EndScissorMode();
        _clipping = on;
        _clip = clip;
        if (!on) return;
        // Edges round outwards so partly covered pixels are kept: X 10.4 to Right 20.2 becomes 10
        // to 21, a width of 11. Clamping to the window comes first, and an inverted clip ends as
        // width or height 0.
        int x0 = (int)MathF.Floor(Math.Clamp(clip.X, 0, width)), y0 = (int)MathF.Floor(Math.Clamp(clip.Y, 0, height));
        int x1 = (int)MathF.Ceiling(Math.Clamp(clip.Right, 0, width)), y1 = (int)MathF.Ceiling(Math.Clamp(clip.Bottom, 0, height));
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void DrawText(in UIDrawItem item)
    {
        if (string.IsNullOrEmpty(item.Text)) return;
        _fonts.Draw(item.Text, item.Rect.Position, item.FontSize, item.FontStyle, Colors.ToRaylib(item.Color));
    }

    /// <summary>
    /// The order of the cases matters: a radial item may also carry a sprite, so it is tested
    /// first, and a sprite returns before any border or corner radius is used.
    /// </summary>
    void DrawQuad(in UIDrawItem item)
    {
        var r = item.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var color = Colors.ToRaylib(item.Color);

        if (item.Fill == FillMethod.Radial360)
        {
            DrawRadial(item, rect, color);
            return;
        }
        if (item.Sprite is { } sprite)
        {
            DrawSprite(sprite, rect, item.Uv, color);
            return;
        }
        // Both are capped at half the shorter side: on a 100 × 20 box a radius of 16 becomes 10.
        // The same cap keeps the inner rectangle from going negative; at size 0, Fill skips it.
        float radius = MathF.Min(item.CornerRadius, MathF.Min(r.Width, r.Height) * 0.5f);
        float border = MathF.Min(item.BorderWidth, MathF.Min(r.Width, r.Height) * 0.5f);
        if (border > 0 && item.BorderColor.A > 0)
        {
            var bc = Colors.ToRaylib(item.BorderColor);
            if (item.Color.A >= 0.999f)
            {
                // Border then fill inside it: no seam between the two.
                Fill(rect, radius, bc);
                Fill(new Rectangle(r.X + border, r.Y + border, r.Width - 2 * border, r.Height - 2 * border), MathF.Max(0, radius - border), color);
            }
            else
            {
                // A translucent fill would let a border painted beneath it show through, so here
                // the border is a ring around the fill.
                Fill(new Rectangle(r.X + border, r.Y + border, r.Width - 2 * border, r.Height - 2 * border), MathF.Max(0, radius - border), color);
                Outline(rect, radius, border, bc);
            }
            return;
        }
        Fill(rect, radius, color);
    }

    static void Fill(Rectangle rect, float radius, Raylib_cs.Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A == 0) return;
        if (radius < 0.5f) { Raylib.DrawRectangleRec(rect, color); return; }
        // raylib wants the radius as a share of half the shorter side: 5 on a 100 × 20 box gives 2
        // × 5 / 20 = 0.5.
        float roundness = Math.Clamp(2f * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f);
        Raylib.DrawRectangleRounded(rect, roundness, Segments(radius), color);
    }

    static void Outline(Rectangle rect, float radius, float width, Raylib_cs.Color color)
    {
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleLinesEx(rect, width, color);
            return;
        }
        // raylib strokes outside the rectangle: pull it in by the stroke so the outline sits inside.
        var inner = new Rectangle(rect.X + width, rect.Y + width, rect.Width - 2 * width, rect.Height - 2 * width);
        // The inner radius plus the stroke gives back the outer one: 100 × 40 with radius 8 and
        // width 2 strokes outwards from 96 × 36 with radius 6. The floor of 1 in the next line
        // avoids dividing by zero when the border eats the whole box.
        float r = MathF.Max(0.5f, radius - width);
        float roundness = Math.Clamp(2f * r / MathF.Max(1f, MathF.Min(inner.Width, inner.Height)), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, Segments(radius), width, color);
    }

    /// <summary>
    /// Larger corners get more segments: radius 1 gives 4, radius 10 gives 9, and from about 22 on
    /// it stays at 16.
    /// </summary>
    static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f) + 3, 4, 16);

    void DrawSprite(string sprite, Rectangle dest, Rect uv, Raylib_cs.Color tint)
    {
        // Atlas names win over run-time pictures of the same name; a name found in neither still
        // goes to the atlas's CellOf.
        if (!_icons.Knows(sprite) && _images?.Get(sprite) is { } picture)
        {
            var tex = Upload(sprite, picture);
            // Uv holds fractions of the picture, scaled to texels here; the atlas path scales them
            // within the icon's cell instead.
            var from = new Rectangle(tex.Width * uv.X, tex.Height * uv.Y, tex.Width * uv.Width, tex.Height * uv.Height);
            Raylib.DrawTexturePro(tex, from, dest, Vector2.Zero, 0f, tint);
            return;
        }
        var cell = _icons.CellOf(sprite);
        var src = new Rectangle(cell.X + cell.Width * uv.X, cell.Y + cell.Height * uv.Y, cell.Width * uv.Width, cell.Height * uv.Height);
        if (src.Width <= 0 || src.Height <= 0) return;
        Raylib.DrawTexturePro(_icons.Texture, src, dest, Vector2.Zero, 0f, tint);
    }

    void DrawRadial(in UIDrawItem item, Rectangle rect, Raylib_cs.Color color)
    {
        float amount = Math.Clamp(item.FillAmount, 0f, 1f);
        if (amount <= 0f) return;
        // A full fill needs no pie, so the sprite or the rounded rectangle is drawn whole.
        if (amount >= 1f)
        {
            if (item.Sprite is { } s) DrawSprite(s, rect, item.Uv, color);
            else Fill(rect, item.CornerRadius, color);
            return;
        }
        // raylib's angles run clockwise on screen from the right; origin 0 is the top.
        float start = -90f + 90f * (((item.FillOrigin % 4) + 4) % 4);
        // Origin 1 starts at the right (0 degrees) and 2 at the bottom (90); the double modulo
        // turns -1 into 3, the left.
        float sweep = 360f * amount;
        // The smaller angle comes first in both directions: a quarter from the top runs -90 to 0
        // clockwise and -180 to -90 the other way.
        float a0 = item.FillClockwise ? start : start - sweep, a1 = item.FillClockwise ? start + sweep : start;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // Half the diagonal, so the pie reaches the corners; the clip cuts off what spills over
        // the sides.
        float radius = MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) / 2f;
        // Clip the pie to the rectangle (within any clip the item already has).
        var clip = new Rect(rect.X, rect.Y, rect.Width, rect.Height);
        // SetClip overwrites both fields, so the item's own clip is saved here and put back after
        // the pie.
        bool had = _clipping; var old = _clip;
        var w = Raylib.GetScreenWidth(); var h = Raylib.GetScreenHeight();
        SetClip(true, had ? old.Intersect(clip) : clip, w, h);
        Raylib.DrawCircleSector(centre, radius, a0, a1, Math.Max(8, (int)(sweep / 6)), color);
        SetClip(had, old, w, h);
    }

    unsafe Texture2D Upload(string name, PixelImage picture)
    {
        // A held texture is good only for the same picture object at the same version; a new
        // object under an old name is uploaded again.
        if (_uploaded.TryGetValue(name, out var held) && ReferenceEquals(held.Image, picture) && held.Version == picture.Version)
            return held.Texture;
        // A name not seen before leaves a default tuple with Id 0, so only a real texture is
        // unloaded.
        if (held.Texture.Id != 0) Raylib.UnloadTexture(held.Texture);
        Texture2D tex;
        // Pinned so the garbage collector cannot move the pixels while raylib copies them to the
        // GPU. The memory stays managed, so the image is not handed to UnloadImage.
        fixed (byte* p = picture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _uploaded[name] = (tex, picture, picture.Version);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (tex, _, _) in _uploaded.Values) Raylib.UnloadTexture(tex);
        _uploaded.Clear();
        _fonts.Dispose();
        _icons.Dispose();
    }
}
