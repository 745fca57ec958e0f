/*
 * Builds a name-to-rectangle lookup and the single GPU texture it points into, both in the
 * constructor. For each name it makes a scratch image, lets PaintControl or PaintItem draw on it
 * through a Painter, shrinks it and copies it into the next grid cell. Those two methods share
 * Painter's primitives, which overwrite pixels instead of blending, so the order of strokes
 * matters and painting with Clear cuts holes. After construction the lookup is only read: callers
 * take a rectangle from CellOf and draw that part of Texture until Dispose releases it.
 */
using System.Numerics;
using Raylib_cs;
using Thornwake.Engine;
using Thornwake.Toolkit;
using C = Raylib_cs.Color;

namespace Thornwake.Rendering;

/// <summary>
/// The interface's icons, painted procedurally into one texture at start-up: the toolkit's
/// control icons in white (the interface tints them) and the item icons in their own colours.
/// Each is painted at twice its cell size and scaled down, which smooths its edges.
/// </summary>
public sealed unsafe class IconAtlas : IDisposable
{
    /// <summary>
    /// Paint follows from Cell, and 16 columns of 96 pixels make the atlas 1536 pixels wide; its
    /// height depends on how many names there are.
    /// </summary>
    const int Cell = 96, Paint = Cell * 2, Columns = 16;
    /// <summary>
    /// Maps an icon name to its pixel rectangle in the atlas. Keys compare ordinally, so case
    /// matters. Dispose leaves the entries in place.
    /// </summary>
    readonly Dictionary<string, Rectangle> _cells = new(StringComparer.Ordinal);
    Texture2D _texture;

    /// <summary>
    /// Needs an open raylib window, because the upload at the end requires a graphics context. The
    /// painting before that is done wholly in CPU memory.
    /// </summary>
    public IconAtlas()
    {
        // A name found in both lists gets one cell. The combined list must include
        // IconNames.Unknown, since CellOf indexes that entry directly for its fallback and would
        // throw without it.
        var names = UIIcons.All.Concat(IconNames.All).Distinct().ToList();
        // Rounds up to whole rows: 16 names give 31 / 16 = 1 row, 17 names give 32 / 16 = 2.
        int rows = (names.Count + Columns - 1) / Columns;
        var atlas = Raylib.GenImageColor(Columns * Cell, rows * Cell, new C(0, 0, 0, 0));
        for (int i = 0; i < names.Count; i++)
        {
            var img = Raylib.GenImageColor(Paint, Paint, new C(0, 0, 0, 0));
            // The painter keeps a pointer to this local image and scales by Paint, so all drawing
            // must come before the resize below.
            var p = new Painter(&img);
            // The prefix alone picks the painting method; a control icon named without "icon/"
            // would be treated as an item.
            if (names[i].StartsWith("icon/", StringComparison.Ordinal)) PaintControl(p, names[i]);
            else PaintItem(p, names[i]);
            Raylib.ImageResize(ref img, Cell, Cell);
            // Fills the grid left to right, then down: index 18 gives column 2, row 1, so the cell
            // starts at (192, 96).
            var dst = new Rectangle(i % Columns * Cell, i / Columns * Cell, Cell, Cell);
            // Source and target are the same size, so nothing is scaled here, and the white tint
            // leaves the painted colours as they are.
            Raylib.ImageDraw(ref atlas, img, new Rectangle(0, 0, Cell, Cell), dst, C.White);
            Raylib.UnloadImage(img);
            _cells[names[i]] = dst;
        }
        // The upload copies the pixels to the GPU, so the CPU atlas can be freed straight after,
        // but not before.
        _texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        // Must come before the filter is set: trilinear filtering blends between mipmap levels,
        // and this call creates them and records their count in the texture struct.
        Raylib.GenTextureMipmaps(ref _texture);
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
    }

    /// <summary>
    /// Ownership stays with this class, so callers must not unload it. After Dispose this returns a
    /// default texture with id 0.
    /// </summary>
    public Texture2D Texture => _texture;

    /// <summary>The atlas cell of <paramref name="name"/>; unknown names get the item "unknown" icon.</summary>
    public Rectangle CellOf(string name)
        => _cells.TryGetValue(name, out var r) ? r : _cells[IconNames.Unknown];

    /// <summary>
    /// Lets a caller tell a real entry from CellOf's fallback. It is true for any listed name, even
    /// one whose painter has no case for it.
    /// </summary>
    public bool Knows(string name) => _cells.ContainsKey(name);

    public void Dispose()
    {
        // Id 0 means nothing is loaded; resetting the field below makes a second Dispose do
        // nothing.
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }

    /// <summary>Drawing onto a CPU image in a 0..1 square (scaled to the paint size).</summary>
    readonly struct Painter(Raylib_cs.Image* img)
    {
        /// <summary>
        /// Turns a fraction of the square into pixels: 0.5 becomes 96. As in the image itself, y
        /// grows downwards.
        /// </summary>
        static float S(float v) => v * Paint;
        static Vector2 P(float x, float y) => new(S(x), S(y));
        /// <summary>
        /// The radius is cut to whole pixels: 0.035 gives 6.72, drawn as 6.
        /// </summary>
        public void Disc(float x, float y, float r, C c) => Raylib.ImageDrawCircleV(ref *img, P(x, y), (int)S(r), c);
        /// <summary>
        /// Paints a full disc, then erases its middle, which also wipes anything drawn there
        /// earlier. Contents of a ring must therefore be drawn after it.
        /// </summary>
        public void Ring(float x, float y, float r, float w, C c) { Disc(x, y, r, c); Disc(x, y, r - w, Clear); }
        public void Box(float x, float y, float w, float h, C c) => Raylib.ImageDrawRectangleRec(ref *img, new Rectangle(S(x), S(y), S(w), S(h)), c);
        /// <summary>
        /// The end points are the centres of round caps, so a stroke reaches about w / 2 beyond
        /// them.
        /// </summary>
        public void Line(float x0, float y0, float x1, float y1, float w, C c)
        {
            // The width is truncated but kept to at least one pixel, so a very thin stroke does
            // not vanish: 0.015 gives 2.88, drawn as 2.
            Raylib.ImageDrawLineEx(ref *img, P(x0, y0), P(x1, y1), (int)MathF.Max(1, S(w)), c);
            Disc(x0, y0, w / 2, c); Disc(x1, y1, w / 2, c);
        }
        public void Tri(float x0, float y0, float x1, float y1, float x2, float y2, C c)
        {
            // raylib fills counter-clockwise triangles; order the corners so any input works.
            var a = P(x0, y0); var b = P(x1, y1); var d = P(x2, y2);
            // The cross product is positive when the corners run clockwise on screen, as y points
            // down. ArrowLeft's corners give +0.168 in unit coordinates and are swapped;
            // ArrowRight's give -0.168 and stay.
            if ((b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X) > 0) (b, d) = (d, b);
            Raylib.ImageDrawTriangle(ref *img, a, b, d, c);
        }
        /// <summary>
        /// Splits along the diagonal from the first to the third corner, so the corners must follow
        /// the outline in order, in either direction, and that diagonal must lie inside the shape.
        /// </summary>
        public void Quad(float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3, C c) { Tri(x0, y0, x1, y1, x2, y2, c); Tri(x0, y0, x2, y2, x3, y3, c); }
        public void Round(float x, float y, float w, float h, float r, C c)
        {
            // The two boxes form a cross that leaves out four r by r corners, which the discs
            // below fill. r must not exceed half the shorter side, or a box gets a negative size.
            Box(x + r, y, w - 2 * r, h, c); Box(x, y + r, w, h - 2 * r, c);
            Disc(x + r, y + r, r, c); Disc(x + w - r, y + r, r, c); Disc(x + r, y + h - r, r, c); Disc(x + w - r, y + h - r, r, c);
        }
    }

    /// <summary>
    /// Acts as an eraser, because raylib's image shape functions write the colour straight into the
    /// pixels. Ring and the cut-outs in both painting methods rely on this.
    /// </summary>
    static readonly C Clear = new(0, 0, 0, 0);
    static readonly C White = C.White;

    /// <summary>
    /// A control name that matches no case leaves its cell fully transparent, unlike PaintItem,
    /// which draws a placeholder.
    /// </summary>
    static void PaintControl(Painter p, string name)
    {
        var w = White;
        switch (name)
        {
            case UIIcons.Close: p.Line(0.25f, 0.25f, 0.75f, 0.75f, 0.11f, w); p.Line(0.75f, 0.25f, 0.25f, 0.75f, 0.11f, w); break;
            case UIIcons.Check: p.Line(0.2f, 0.52f, 0.42f, 0.74f, 0.12f, w); p.Line(0.42f, 0.74f, 0.82f, 0.28f, 0.12f, w); break;
            // The band at 0.38 cuts the ring at its middle, and two straight legs carry the
            // remaining arch down. The body then covers the ring's lower remains, and the keyhole
            // is cut last so that the body does not fill it.
            case UIIcons.Lock: p.Ring(0.5f, 0.38f, 0.2f, 0.08f, w); p.Box(0.3f, 0.38f, 0.4f, 0.1f, Clear); p.Line(0.3f, 0.38f, 0.3f, 0.48f, 0.08f, w); p.Line(0.7f, 0.38f, 0.7f, 0.48f, 0.08f, w); p.Round(0.22f, 0.46f, 0.56f, 0.4f, 0.06f, w); p.Disc(0.5f, 0.63f, 0.05f, Clear); break;
            case UIIcons.Search: p.Ring(0.42f, 0.42f, 0.24f, 0.08f, w); p.Line(0.6f, 0.6f, 0.82f, 0.82f, 0.11f, w); break;
            case UIIcons.Refresh:
                // The fourth corner repeats the first, so this quad is really one triangle: a
                // wedge from the centre that opens a gap in the ring. The arrowhead overlaps that
                // gap and has to follow.
                p.Ring(0.5f, 0.5f, 0.3f, 0.09f, w); p.Quad(0.5f, 0.5f, 0.9f, 0.1f, 0.95f, 0.45f, 0.5f, 0.5f, Clear);
                p.Tri(0.62f, 0.12f, 0.88f, 0.3f, 0.6f, 0.42f, w); break;
            case UIIcons.ArrowLeft: p.Tri(0.2f, 0.5f, 0.5f, 0.22f, 0.5f, 0.78f, w); p.Line(0.45f, 0.5f, 0.8f, 0.5f, 0.12f, w); break;
            case UIIcons.ArrowRight: p.Tri(0.8f, 0.5f, 0.5f, 0.22f, 0.5f, 0.78f, w); p.Line(0.2f, 0.5f, 0.55f, 0.5f, 0.12f, w); break;
            case UIIcons.ArrowUp: p.Tri(0.5f, 0.2f, 0.22f, 0.5f, 0.78f, 0.5f, w); p.Line(0.5f, 0.45f, 0.5f, 0.8f, 0.12f, w); break;
            case UIIcons.ArrowDown: p.Tri(0.5f, 0.8f, 0.22f, 0.5f, 0.78f, 0.5f, w); p.Line(0.5f, 0.2f, 0.5f, 0.55f, 0.12f, w); break;
            // The shoulders are a disc centred at 0.86; clearing everything below that height
            // leaves its upper half.
            case UIIcons.User: p.Disc(0.5f, 0.34f, 0.16f, w); p.Disc(0.5f, 0.86f, 0.32f, w); p.Box(0f, 0.86f, 1f, 0.14f, Clear); break;
            case UIIcons.Users:
                p.Disc(0.36f, 0.36f, 0.13f, w); p.Disc(0.36f, 0.82f, 0.25f, w);
                // One clearing box trims both figures at 0.84, so it must come after all four
                // discs.
                p.Disc(0.66f, 0.4f, 0.12f, w); p.Disc(0.68f, 0.84f, 0.23f, w); p.Box(0f, 0.84f, 1f, 0.16f, Clear); break;
            case UIIcons.Settings:
                // Eight teeth, 45 degrees apart. They start at radius 0.22, inside the 0.27 hub
                // drawn afterwards, so their inner ends are hidden.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    p.Line(0.5f + MathF.Cos(a) * 0.22f, 0.5f + MathF.Sin(a) * 0.22f, 0.5f + MathF.Cos(a) * 0.36f, 0.5f + MathF.Sin(a) * 0.36f, 0.12f, w);
                }
                p.Disc(0.5f, 0.5f, 0.27f, w); p.Disc(0.5f, 0.5f, 0.11f, Clear); break;
            // The mark is cut out of the disc, not painted, so the background shows through
            // whatever tint is used.
            case UIIcons.Info: p.Disc(0.5f, 0.5f, 0.4f, w); p.Box(0.455f, 0.44f, 0.09f, 0.3f, Clear); p.Disc(0.5f, 0.31f, 0.055f, Clear); break;
            case UIIcons.Warning: p.Tri(0.5f, 0.1f, 0.08f, 0.86f, 0.92f, 0.86f, w); p.Box(0.455f, 0.34f, 0.09f, 0.28f, Clear); p.Disc(0.5f, 0.73f, 0.05f, Clear); break;
            case UIIcons.Plus: p.Line(0.5f, 0.22f, 0.5f, 0.78f, 0.12f, w); p.Line(0.22f, 0.5f, 0.78f, 0.5f, 0.12f, w); break;
            case UIIcons.Minus: p.Line(0.22f, 0.5f, 0.78f, 0.5f, 0.12f, w); break;
            case UIIcons.Coin: p.Disc(0.5f, 0.5f, 0.38f, w); p.Ring(0.5f, 0.5f, 0.28f, 0.04f, new C(0, 0, 0, 90)); p.Box(0.46f, 0.32f, 0.08f, 0.36f, new C(0, 0, 0, 90)); break;
            case UIIcons.Chat: p.Round(0.12f, 0.18f, 0.76f, 0.5f, 0.12f, w); p.Tri(0.28f, 0.6f, 0.46f, 0.66f, 0.24f, 0.86f, w); break;
            case UIIcons.Exit:
                p.Box(0.18f, 0.16f, 0.08f, 0.68f, w); p.Box(0.18f, 0.16f, 0.36f, 0.08f, w); p.Box(0.18f, 0.76f, 0.36f, 0.08f, w);
                p.Line(0.42f, 0.5f, 0.74f, 0.5f, 0.1f, w); p.Tri(0.88f, 0.5f, 0.7f, 0.32f, 0.7f, 0.68f, w); break;
            case UIIcons.Play: p.Tri(0.3f, 0.2f, 0.3f, 0.8f, 0.8f, 0.5f, w); break;
            case UIIcons.Globe:
                // The ring goes first because it erases its inside, where the grid lines are
                // drawn.
                p.Ring(0.5f, 0.5f, 0.38f, 0.06f, w);
                p.Line(0.14f, 0.5f, 0.86f, 0.5f, 0.05f, w); p.Line(0.5f, 0.14f, 0.5f, 0.86f, 0.05f, w);
                p.Line(0.24f, 0.3f, 0.76f, 0.3f, 0.045f, w); p.Line(0.24f, 0.7f, 0.76f, 0.7f, 0.045f, w);
                p.Line(0.38f, 0.16f, 0.32f, 0.5f, 0.045f, w); p.Line(0.32f, 0.5f, 0.38f, 0.84f, 0.045f, w);
                p.Line(0.62f, 0.16f, 0.68f, 0.5f, 0.045f, w); p.Line(0.68f, 0.5f, 0.62f, 0.84f, 0.045f, w);
                break;
            case UIIcons.Circle:
                // Runs from the largest disc to the smallest, since a later one overwrites the
                // middle of an earlier one. Alpha is 85 at i = 10, 170 at 9 and 255 from 8 down,
                // which gives a soft rim around a solid centre.
                for (int i = 10; i >= 1; i--) p.Disc(0.5f, 0.5f, 0.46f * i / 10f, new C(255, 255, 255, (int)(255 * MathF.Min(1f, (11 - i) / 3f))));
                break;
            default:
                // The prefix is 13 characters long, so the slice holds just the number. A suffix
                // that is not an integer leaves the cell transparent.
                if (name.StartsWith("icon/spinner-", StringComparison.Ordinal) && int.TryParse(name.AsSpan(13), out int frame))
                    for (int i = 0; i < 8; i++)
                    {
                        float a = (i - frame) * MathF.PI / 4 - MathF.PI / 2;
                        int alpha = 40 + 215 * ((i - frame + 8) % 8) / 7;
                        p.Disc(0.5f + MathF.Cos(a) * 0.32f, 0.5f + MathF.Sin(a) * 0.32f, 0.07f + 0.03f * ((i - frame + 8) % 8) / 7f, new C(255, 255, 255, alpha));
                    }
                break;
        }
    }

    static C Rgb(int r, int g, int b, int a = 255) => new(r, g, b, a);
    /// <summary>
    /// Scales brightness and keeps alpha. The clamp matters when lightening: red 206 times 1.25 is
    /// 257.5, which is held at 255 before the cast to byte.
    /// </summary>
    static C Shade(C c, float k) => new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    /// <summary>
    /// The shape selects the drawing, while the variant only changes colours in the cases that look
    /// at it.
    /// </summary>
    static void PaintItem(Painter p, string name)
    {
        var (shape, variant) = IconNames.Split(name);
        var wood = Rgb(150, 102, 58); var woodDark = Rgb(104, 68, 38);
        var stone = Rgb(140, 140, 134); var iron = Rgb(176, 184, 192);
        var leather = Rgb(140, 92, 52); var cloth = Rgb(206, 196, 170);
        // Without a variant a tool head is stone; a variant not listed here gives iron.
        var metal = variant switch { "iron" => iron, "leather" => leather, "stone" => stone, _ => variant == "" ? stone : iron };
        // Anything except "iron", including no variant, gives leather.
        var armour = variant == "iron" ? iron : leather;
        switch (shape)
        {
            case "log": p.Quad(0.12f, 0.58f, 0.72f, 0.22f, 0.86f, 0.42f, 0.26f, 0.78f, wood); p.Disc(0.79f, 0.32f, 0.12f, Rgb(214, 170, 112)); p.Ring(0.79f, 0.32f, 0.07f, 0.02f, woodDark); break;
            case "rock": p.Quad(0.16f, 0.7f, 0.3f, 0.32f, 0.66f, 0.24f, 0.86f, 0.68f, stone); p.Tri(0.3f, 0.32f, 0.66f, 0.24f, 0.5f, 0.45f, Shade(stone, 1.2f)); break;
            case "stick": p.Line(0.2f, 0.82f, 0.8f, 0.18f, 0.08f, wood); p.Line(0.52f, 0.48f, 0.7f, 0.46f, 0.05f, wood); break;
            // Five strands fan out from feet at 0.3 to 0.7 to tips at 0.2 to 0.76, with tip
            // heights alternating between 0.18 and 0.26.
            case "fiber": for (int i = 0; i < 5; i++) p.Line(0.3f + i * 0.1f, 0.85f, 0.2f + i * 0.14f, 0.18f + (i % 2) * 0.08f, 0.045f, Rgb(140, 170, 80)); break;
            // Goes from the outer ring inwards, because each ring clears its inside and would
            // erase a smaller one drawn before it.
            case "rope": for (int i = 0; i < 3; i++) p.Ring(0.5f, 0.52f, 0.34f - i * 0.09f, 0.05f, Rgb(196, 160, 100)); break;
            case "cloth": p.Quad(0.18f, 0.3f, 0.8f, 0.22f, 0.84f, 0.76f, 0.2f, 0.8f, cloth); p.Line(0.2f, 0.5f, 0.82f, 0.46f, 0.03f, Shade(cloth, 0.8f)); break;
            case "leather": p.Quad(0.16f, 0.26f, 0.84f, 0.2f, 0.78f, 0.8f, 0.22f, 0.76f, leather); p.Disc(0.5f, 0.5f, 0.12f, Shade(leather, 0.85f)); break;
            case "feather": p.Quad(0.5f, 0.12f, 0.68f, 0.4f, 0.42f, 0.82f, 0.34f, 0.5f, Rgb(236, 236, 226)); p.Line(0.52f, 0.2f, 0.36f, 0.9f, 0.03f, Rgb(150, 140, 120)); break;
            case "coal": p.Disc(0.4f, 0.56f, 0.22f, Rgb(40, 40, 44)); p.Disc(0.62f, 0.46f, 0.18f, Rgb(56, 56, 60)); break;
            case "ore": p.Disc(0.5f, 0.52f, 0.32f, stone); p.Disc(0.42f, 0.44f, 0.07f, Rgb(200, 120, 80)); p.Disc(0.6f, 0.6f, 0.06f, Rgb(210, 130, 90)); break;
            case "ingot": p.Quad(0.14f, 0.7f, 0.3f, 0.42f, 0.86f, 0.42f, 0.72f, 0.7f, iron); p.Quad(0.3f, 0.42f, 0.4f, 0.3f, 0.76f, 0.3f, 0.86f, 0.42f, Shade(iron, 1.15f)); break;
            case "fat": p.Round(0.22f, 0.34f, 0.56f, 0.4f, 0.12f, Rgb(240, 226, 180)); break;
            case "bone": p.Line(0.28f, 0.72f, 0.72f, 0.28f, 0.1f, Rgb(236, 230, 210)); foreach (var (x, y) in new[] { (0.22f, 0.7f), (0.3f, 0.8f), (0.7f, 0.2f), (0.8f, 0.3f) }) p.Disc(x, y, 0.08f, Rgb(236, 230, 210)); break;
            case "plan": p.Box(0.2f, 0.16f, 0.6f, 0.7f, Rgb(120, 160, 220)); for (int i = 0; i < 4; i++) p.Line(0.28f, 0.3f + i * 0.13f, 0.72f, 0.3f + i * 0.13f, 0.03f, White); break;
            case "torch": p.Line(0.5f, 0.9f, 0.5f, 0.42f, 0.1f, wood); p.Disc(0.5f, 0.3f, 0.15f, Rgb(255, 160, 40)); p.Disc(0.5f, 0.33f, 0.08f, Rgb(255, 232, 120)); break;
            case "pickaxe": p.Line(0.5f, 0.9f, 0.5f, 0.28f, 0.08f, wood); p.Quad(0.14f, 0.34f, 0.5f, 0.16f, 0.86f, 0.34f, 0.5f, 0.28f, metal); break;
            case "hatchet": p.Line(0.42f, 0.9f, 0.42f, 0.14f, 0.08f, wood); p.Quad(0.42f, 0.16f, 0.78f, 0.12f, 0.82f, 0.46f, 0.42f, 0.38f, metal); break;
            // Tests the variant itself instead of using metal, so an unlisted variant gives a
            // stone tip here, not an iron one.
            case "spear": p.Line(0.18f, 0.82f, 0.66f, 0.34f, 0.06f, wood); p.Quad(0.62f, 0.38f, 0.7f, 0.22f, 0.86f, 0.14f, 0.78f, 0.3f, variant == "iron" ? iron : stone); break;
            // Clearing everything left of 0.3 keeps only the right half of the ring as the bow's
            // limb. The string lies on that edge and must be drawn after the cut.
            case "bow": p.Ring(0.3f, 0.5f, 0.4f, 0.07f, wood); p.Box(0f, 0f, 0.3f, 1f, Clear); p.Line(0.3f, 0.1f, 0.3f, 0.9f, 0.02f, cloth); break;
            case "arrow": p.Line(0.2f, 0.8f, 0.74f, 0.26f, 0.04f, wood); p.Tri(0.84f, 0.16f, 0.64f, 0.24f, 0.76f, 0.36f, stone); p.Tri(0.2f, 0.8f, 0.16f, 0.64f, 0.3f, 0.7f, Rgb(220, 60, 50)); break;
            case "crossbow": p.Line(0.5f, 0.9f, 0.5f, 0.2f, 0.09f, wood); p.Line(0.14f, 0.34f, 0.86f, 0.34f, 0.06f, iron); p.Line(0.14f, 0.36f, 0.5f, 0.62f, 0.015f, cloth); p.Line(0.86f, 0.36f, 0.5f, 0.62f, 0.015f, cloth); break;
            case "bolt": p.Line(0.24f, 0.76f, 0.7f, 0.3f, 0.05f, wood); p.Tri(0.82f, 0.18f, 0.62f, 0.28f, 0.72f, 0.38f, iron); p.Tri(0.24f, 0.76f, 0.2f, 0.62f, 0.32f, 0.68f, cloth); break;
            case "sword": p.Line(0.26f, 0.74f, 0.78f, 0.22f, 0.09f, iron); p.Line(0.2f, 0.6f, 0.4f, 0.8f, 0.07f, woodDark); p.Line(0.14f, 0.86f, 0.28f, 0.72f, 0.07f, woodDark); break;
            // The braces give m its own scope, as the sections of a switch otherwise share one.
            // Any variant but "cooked" gets the raw colour.
            case "meat": { var m = variant == "cooked" ? Rgb(150, 82, 44) : Rgb(206, 80, 80); p.Disc(0.44f, 0.46f, 0.28f, m); p.Line(0.62f, 0.64f, 0.84f, 0.86f, 0.07f, Rgb(236, 230, 210)); p.Disc(0.4f, 0.42f, 0.1f, Shade(m, 1.25f)); break; }
            case "fish": { var f = variant == "cooked" ? Rgb(170, 112, 60) : Rgb(110, 150, 190); p.Disc(0.44f, 0.5f, 0.24f, f); p.Tri(0.62f, 0.5f, 0.88f, 0.3f, 0.88f, 0.7f, f); p.Disc(0.32f, 0.44f, 0.035f, Rgb(20, 20, 20)); break; }
            case "berries": foreach (var (x, y) in new[] { (0.38f, 0.56f), (0.6f, 0.58f), (0.5f, 0.38f), (0.48f, 0.72f) }) p.Disc(x, y, 0.13f, Rgb(120, 40, 140)); p.Line(0.5f, 0.26f, 0.62f, 0.12f, 0.04f, Rgb(90, 130, 50)); break;
            case "apple": p.Disc(0.5f, 0.56f, 0.3f, Rgb(200, 40, 40)); p.Line(0.5f, 0.3f, 0.56f, 0.14f, 0.05f, woodDark); p.Tri(0.56f, 0.22f, 0.78f, 0.16f, 0.66f, 0.3f, Rgb(90, 150, 60)); break;
            // Clearing below 0.5 turns the disc into a domed cap but wipes the stem too, so the
            // stem is painted again from 0.5 down.
            case "mushroom": p.Box(0.42f, 0.46f, 0.16f, 0.38f, Rgb(236, 226, 200)); p.Disc(0.5f, 0.5f, 0.32f, Rgb(196, 60, 40)); p.Box(0.1f, 0.5f, 0.8f, 0.4f, Clear); p.Box(0.42f, 0.5f, 0.16f, 0.34f, Rgb(236, 226, 200)); p.Disc(0.4f, 0.36f, 0.05f, White); p.Disc(0.6f, 0.4f, 0.04f, White); break;
            // The contents are a smaller disc set slightly lower: its bottom at 0.86 stays inside
            // the glass, which ends at 0.88, and a wider band of glass shows above.
            case "flask": p.Box(0.42f, 0.14f, 0.16f, 0.26f, Rgb(200, 220, 230)); p.Disc(0.5f, 0.62f, 0.26f, Rgb(200, 220, 230)); p.Disc(0.5f, 0.66f, 0.2f, Rgb(80, 160, 220)); break;
            case "bandage": p.Quad(0.2f, 0.62f, 0.62f, 0.2f, 0.8f, 0.38f, 0.38f, 0.8f, Rgb(236, 232, 220)); p.Line(0.44f, 0.44f, 0.56f, 0.56f, 0.06f, Rgb(210, 50, 50)); p.Line(0.56f, 0.44f, 0.44f, 0.56f, 0.06f, Rgb(210, 50, 50)); break;
            case "herb": p.Line(0.5f, 0.88f, 0.5f, 0.3f, 0.04f, Rgb(70, 120, 50)); p.Quad(0.5f, 0.5f, 0.22f, 0.36f, 0.28f, 0.26f, 0.5f, 0.4f, Rgb(90, 160, 70)); p.Quad(0.5f, 0.42f, 0.78f, 0.24f, 0.74f, 0.36f, 0.5f, 0.54f, Rgb(90, 160, 70)); p.Disc(0.5f, 0.26f, 0.08f, Rgb(110, 180, 80)); break;
            // The brim spans 0.56 to 0.66 and overlaps the area cleared from 0.6 down, so it has
            // to come after the clearing.
            case "helmet": p.Disc(0.5f, 0.56f, 0.32f, armour); p.Box(0.1f, 0.6f, 0.8f, 0.4f, Clear); p.Box(0.16f, 0.56f, 0.68f, 0.1f, Shade(armour, 0.8f)); break;
            case "chest": p.Quad(0.26f, 0.2f, 0.74f, 0.2f, 0.7f, 0.84f, 0.3f, 0.84f, armour); p.Quad(0.1f, 0.24f, 0.26f, 0.2f, 0.3f, 0.48f, 0.14f, 0.5f, armour); p.Quad(0.74f, 0.2f, 0.9f, 0.24f, 0.86f, 0.5f, 0.7f, 0.48f, armour); p.Disc(0.5f, 0.2f, 0.09f, Clear); break;
            case "pants": p.Box(0.26f, 0.16f, 0.48f, 0.16f, armour); p.Quad(0.26f, 0.3f, 0.5f, 0.3f, 0.46f, 0.86f, 0.26f, 0.86f, armour); p.Quad(0.5f, 0.3f, 0.74f, 0.3f, 0.74f, 0.86f, 0.54f, 0.86f, armour); break;
            case "boots": p.Box(0.22f, 0.2f, 0.22f, 0.52f, armour); p.Round(0.22f, 0.6f, 0.42f, 0.2f, 0.06f, armour); p.Box(0.56f, 0.24f, 0.2f, 0.48f, Shade(armour, 0.85f)); p.Round(0.56f, 0.6f, 0.32f, 0.18f, 0.05f, Shade(armour, 0.85f)); break;
            // A diamond for the top and two side faces sharing its lower edges, each 0.1 deep. The
            // darker factors, 0.75 and 0.6, make it read as a solid block.
            case "foundation": p.Quad(0.1f, 0.56f, 0.5f, 0.36f, 0.9f, 0.56f, 0.5f, 0.76f, stone); p.Quad(0.1f, 0.56f, 0.5f, 0.76f, 0.5f, 0.86f, 0.1f, 0.66f, Shade(stone, 0.75f)); p.Quad(0.5f, 0.76f, 0.9f, 0.56f, 0.9f, 0.66f, 0.5f, 0.86f, Shade(stone, 0.6f)); break;
            case "floor": p.Quad(0.1f, 0.56f, 0.5f, 0.36f, 0.9f, 0.56f, 0.5f, 0.76f, wood); p.Line(0.3f, 0.46f, 0.7f, 0.66f, 0.02f, woodDark); p.Line(0.3f, 0.66f, 0.7f, 0.46f, 0.02f, woodDark); break;
            // The seams at 0.345, 0.51 and 0.675 divide the 0.66 height into four equal boards.
            case "wall": p.Box(0.18f, 0.18f, 0.64f, 0.66f, wood); for (int i = 1; i < 4; i++) p.Line(0.18f, 0.18f + i * 0.165f, 0.82f, 0.18f + i * 0.165f, 0.02f, woodDark); break;
            // The opening ends at 0.84, exactly the wall's lower edge, so no strip is left below
            // it.
            case "doorway": p.Box(0.18f, 0.18f, 0.64f, 0.66f, wood); p.Box(0.38f, 0.4f, 0.24f, 0.44f, Clear); break;
            case "door": p.Box(0.3f, 0.14f, 0.4f, 0.72f, wood); p.Disc(0.62f, 0.52f, 0.04f, iron); p.Line(0.3f, 0.3f, 0.7f, 0.3f, 0.02f, woodDark); p.Line(0.3f, 0.7f, 0.7f, 0.7f, 0.02f, woodDark); break;
            case "window_wall": p.Box(0.18f, 0.18f, 0.64f, 0.66f, wood); p.Box(0.36f, 0.34f, 0.28f, 0.24f, Rgb(150, 200, 230)); p.Line(0.5f, 0.34f, 0.5f, 0.58f, 0.02f, woodDark); break;
            // The last corner lies on the line between the first and third, so the quad fills as a
            // plain triangle.
            case "roof": p.Quad(0.1f, 0.62f, 0.5f, 0.22f, 0.9f, 0.62f, 0.5f, 0.62f, Rgb(150, 70, 50)); p.Box(0.2f, 0.6f, 0.6f, 0.22f, wood); break;
            // Each step begins 0.16 further right and higher and is 0.16 narrower, which keeps the
            // right edge at 0.82. The last one is at x 0.66, y 0.22.
            case "stairs": for (int i = 0; i < 4; i++) p.Box(0.18f + i * 0.16f, 0.7f - i * 0.16f, 0.64f - i * 0.16f, 0.16f, Shade(wood, 1f - i * 0.06f)); break;
            case "campfire": p.Line(0.2f, 0.8f, 0.8f, 0.6f, 0.08f, wood); p.Line(0.2f, 0.6f, 0.8f, 0.8f, 0.08f, woodDark); p.Tri(0.5f, 0.2f, 0.3f, 0.66f, 0.7f, 0.66f, Rgb(255, 140, 30)); p.Tri(0.5f, 0.38f, 0.4f, 0.66f, 0.6f, 0.66f, Rgb(255, 220, 90)); break;
            case "furnace": p.Round(0.18f, 0.2f, 0.64f, 0.66f, 0.1f, stone); p.Round(0.34f, 0.46f, 0.32f, 0.28f, 0.06f, Rgb(40, 30, 28)); p.Disc(0.5f, 0.66f, 0.08f, Rgb(255, 140, 40)); break;
            case "anvil": p.Quad(0.12f, 0.34f, 0.84f, 0.34f, 0.72f, 0.5f, 0.28f, 0.5f, Rgb(90, 94, 100)); p.Box(0.4f, 0.5f, 0.2f, 0.2f, Rgb(80, 84, 90)); p.Box(0.26f, 0.7f, 0.48f, 0.12f, Rgb(70, 72, 78)); break;
            case "storage_box": p.Box(0.16f, 0.34f, 0.68f, 0.48f, wood); p.Box(0.14f, 0.26f, 0.72f, 0.14f, woodDark); p.Box(0.46f, 0.36f, 0.08f, 0.12f, iron); break;
            case "sleeping_bag": p.Round(0.14f, 0.3f, 0.72f, 0.42f, 0.18f, Rgb(70, 110, 80)); p.Disc(0.26f, 0.5f, 0.1f, Rgb(230, 226, 210)); break;
            case "lamp": p.Line(0.5f, 0.1f, 0.5f, 0.24f, 0.04f, iron); p.Round(0.32f, 0.24f, 0.36f, 0.56f, 0.08f, iron); p.Round(0.38f, 0.3f, 0.24f, 0.44f, 0.06f, Rgb(255, 214, 110)); break;
            // Reached by any shape without a case above, so a name added to the list before it has
            // a drawing shows this placeholder.
            default:
                p.Round(0.18f, 0.18f, 0.64f, 0.64f, 0.12f, Rgb(120, 120, 130));
                p.Ring(0.5f, 0.42f, 0.14f, 0.05f, White); p.Box(0.36f, 0.42f, 0.14f, 0.12f, Clear); p.Box(0.47f, 0.5f, 0.06f, 0.1f, White); p.Disc(0.5f, 0.69f, 0.04f, White);
                break;
        }
    }
}
