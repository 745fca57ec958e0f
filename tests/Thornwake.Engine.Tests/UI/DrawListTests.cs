/*
 * Checks the flat list of draw items that the interface produces from its tree of objects. Each
 * test builds a small scene in a UIFixture, calls Draw and compares the order, rectangles, clips,
 * colours or text of the items. Later items lie on top of earlier ones, so order in the list
 * stands for depth on screen. Draw is called again after a change, as a list already taken is not
 * expected to follow the scene.
 */
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Gives the source object names in drawing order; an object that draws several items appears
    /// once per item, and an item without a source would throw.
    /// </summary>
    static List<string> Names(UIDrawList list) => list.Items.Select(i => i.Source!.Name).ToList();

    [Fact]
    public void Items_follow_hierarchy_order_with_the_newest_child_on_top()
    {
        using var f = new UIFixture();
        var a = f.Box("a", 0, 0, 100, 100);
        f.Box("a1", 0, 0, 10, 10, a.Transform);
        f.Box("a2", 0, 0, 10, 10, a.Transform);
        var b = f.Box("b", 0, 0, 100, 100);
        f.Box("hidden", 0, 0, 10, 10, b.Transform).GameObject.SetActive(false);
        Assert.Equal(new[] { "a", "a1", "a2", "b" }, Names(f.Draw()));

        // Moving "a" to the end takes its children along, so the whole group now comes after "b".
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "b", "a", "a1", "a2" }, Names(f.Draw()));
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_scale_to_screen_pixels()
    {
        using var f = new UIFixture();
        var top = UIFactory.Canvas("top", sortOrder: 5);
        top.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        top.ConstantScaleFactor = 2;
        // "over" is created before "under", so its later place in the list comes from the canvas
        // sort order alone. The factor 2 turns position 10 and size 20 into 20 and 40.
        f.Box("over", 10, 10, 20, 20, top.Transform);
        f.Box("under", 0, 0, 20, 20);
        var list = f.Draw();
        Assert.Equal(new[] { "under", "over" }, Names(list));
        Assert.Equal(new Rect(20, 20, 40, 40), list[1].Rect);
    }

    [Fact]
    public void Canvas_order_follows_a_changed_sort_order_and_drops_a_destroyed_canvas()
    {
        using var f = new UIFixture();
        var other = UIFactory.Canvas("other", sortOrder: 5);
        other.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        f.Box("over", 0, 0, 20, 20, other.Transform);
        f.Box("under", 0, 0, 20, 20);
        Assert.Equal(new[] { "under", "over" }, Names(f.Draw()));
        f.Step();
        // The point lies inside both boxes, so the hit shows which canvas is on top and that
        // picking agrees with the drawing order.
        Assert.Equal("over", f.UI.Raycast(new Vector2(5, 5))?.GameObject.Name);

        other.SortOrder = -1;
        Assert.Equal(new[] { "over", "under" }, Names(f.Draw()));
        f.Step();
        Assert.Equal("under", f.UI.Raycast(new Vector2(5, 5))?.GameObject.Name);

        EngineObject.Destroy(other.GameObject);
        f.Step();
        Assert.Equal(new[] { "under" }, Names(f.Draw()));
    }

    [Fact]
    public void Masks_clip_children_and_groups_fade_them()
    {
        using var f = new UIFixture();
        var view = f.Box("view", 100, 100, 200, 50);
        view.GameObject.AddComponent<RectMask>();
        view.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        f.Box("row", 0, 0, 200, 30, view.Transform);
        var items = f.Draw().Items;
        // The mask limits its children, not its own graphic, so "view" has no clip while "row"
        // gets the rectangle of "view".
        Assert.False(items[0].HasClip);
        Assert.True(items[1].HasClip);
        Assert.Equal(new Rect(100, 100, 200, 50), items[1].Clip);
        Assert.Equal(0.5f, items[1].Color.A, 4);
    }

    [Fact]
    public void Text_runs_carry_their_style_position_and_size()
    {
        using var f = new UIFixture();
        f.Canvas.ConstantScaleFactor = 2;
        var label = UIFactory.Label(f.Root, "Hi <color=#FF4040><b>there</b></color>", 10, TextAnchor.UpperLeft, Color.White);
        label.RectTransform.Place(5, 5, 200, 40);
        var runs = f.Draw().Items.Where(i => i.Kind == UIDrawKind.Text).ToList();
        Assert.Equal(new[] { "Hi ", "there" }, runs.Select(r => r.Text));
        Assert.Equal(20, runs[0].FontSize);
        Assert.Equal(10, runs[0].Rect.X, 3);
        // The markup splits the label into two runs. The second starts where the first ends: x 5
        // and width 15, both doubled by the scale, give 10 + 30 = 40.
        Assert.Equal(10 + 2 * 15, runs[1].Rect.X, 3); // "Hi " is 15 units wide
        Assert.Equal(FontStyle.Bold, runs[1].FontStyle);
        Assert.Equal(UITheme.Hex("#FF4040"), runs[1].Color);
    }

    /// <summary>
    /// The bar is 100 by 40. A quarter from origin 0 is 25 wide at x 0, and from origin 1 it starts
    /// at 100 - 25 = 75. Since y grows downwards, vertical origin 0 fills from the bottom: half is
    /// 20 high at y 20.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 40)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75, 0, 25, 40)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 20, 100, 20)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 0, 100, 20)]
    public void Linear_fills_shrink_the_drawn_rectangle(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var f = new UIFixture();
        var img = f.Box("bar", 0, 0, 100, 40);
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        Assert.Equal(new Rect(x, y, w, h), f.Draw()[0].Rect);
    }

    [Fact]
    public void A_buttons_graphic_takes_the_colour_of_its_state()
    {
        using var f = new UIFixture();
        var button = UIFactory.Button(f.Root, "OK");
        button.RectTransform.Place(0, 0, 100, 40);
        var colors = new ColorBlock(Color.Blue, Color.Green, Color.Red, Color.Blue, Color.Gray);
        button.Colors = colors;
        // Draws anew on each call, so it reports the colour for the button's state at that moment.
        Color Bg() => f.Draw().Items.First(i => i.Source == button.GameObject).Color;

        Assert.Equal(Color.Blue, Bg());
        f.MoveTo(50, 20);
        Assert.Equal(Color.Green, Bg());
        f.Down();
        Assert.Equal(Color.Red, Bg());
        f.Up();
        // The pointer is still over the button, so grey here also shows that the disabled state
        // wins over hovering.
        button.Interactable = false;
        Assert.Equal(Color.Gray, Bg());
    }
}
