/*
 * Checks where UI rectangles end up by comparing computed positions and sizes with numbers worked
 * out by hand. Each test builds its own UIFixture, which starts at 1280×720 with one canvas unit
 * per pixel, and Y grows downwards. Rectangles placed by anchors are read straight after the call.
 * The layout group and size fitter tests run UpdateLayout before reading, because their results
 * come from a layout pass, and run it again after changing a setting.
 */
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Engine.Tests.UI;

public class RectAndCanvasTests
{
    /// <summary>
    /// The 2560×720 rows pull the two ratios apart: width is 2 times the reference and height 1
    /// times. Match 0 takes 2, match 1 takes 1, and 0.5 gives the geometric mean √2, not the
    /// average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void Canvas_scales_with_the_screen(float w, float h, float match, float scale)
    {
        using var f = new UIFixture();
        var c = f.Canvas;
        c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        c.ReferenceResolution = new Vector2(1280, 720);
        c.MatchWidthOrHeight = match;
        f.UI.ScreenSize = new Vector2(w, h);
        Assert.Equal(scale, c.ScaleFactor, 4);
        Assert.Equal(w / scale, c.CanvasRect.Width, 0);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_the_rectangle()
    {
        using var f = new UIFixture();
        var parent = f.Box("parent", 100, 50, 400, 200).RectTransform;
        var child = UIFactory.CreateObject("child", parent.Transform).GetRectTransform();

        // The arguments run left, top, right, bottom: x = 100 + 10, y = 50 + 20, width = 400 - 10
        // - 30, height = 200 - 20 - 40.
        child.Stretch(10, 20, 30, 40);
        Assert.Equal(new Rect(110, 70, 360, 140), child.WorldRect);

        // Anchor (1, 1) is the parent's bottom-right corner (500, 250) and also acts as the
        // child's pivot, so the offset puts the child's own bottom-right corner at (495, 245).
        child.Anchor(new Vector2(1, 1), new Vector2(50, 20), new Vector2(-5, -5));
        Assert.Equal(new Rect(445, 225, 50, 20), child.WorldRect);

        child.Center(100, 40);
        Assert.Equal(new Rect(250, 130, 100, 40), child.WorldRect);

        child.TopStretch(30, top: 8);
        Assert.Equal(new Rect(100, 58, 400, 30), child.WorldRect);

        // Only the horizontal axis changes: the right edge sits at 500 - 10 = 490, while y 58 and
        // height 30 carry over from TopStretch, so this check depends on the call before it.
        child.SetInsetAndSizeFromParentEdge(RectEdge.Right, 10, 60);
        Assert.Equal(new Rect(430, 58, 60, 30), child.WorldRect);
    }

    [Fact]
    public void Screen_points_convert_through_the_canvas_scale()
    {
        using var f = new UIFixture();
        f.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        f.UI.ScreenSize = new Vector2(1920, 1080);
        var box = f.Box("box", 100, 100, 200, 100).RectTransform;
        Assert.Equal(new Rect(150, 150, 300, 150), box.ScreenRect);
        Assert.True(box.ContainsScreenPoint(new Vector2(160, 160)));
        // x = 140 lies inside the box in canvas units (100 to 300) but left of its screen edge at
        // 150, so a missing conversion would show here.
        Assert.False(box.ContainsScreenPoint(new Vector2(140, 160)));
        Assert.Equal(new Vector2(0.5f, 0.5f), box.ScreenToNormalizedPoint(new Vector2(300, 225)));
    }
}

public class LayoutGroupTests
{
    [Fact]
    public void Vertical_group_stacks_children_with_padding_and_spacing()
    {
        using var f = new UIFixture();
        var list = f.Box("list", 0, 0, 300, 400).RectTransform;
        // Padding runs left, right, top, bottom, which leaves 300 - 10 - 20 = 270 for the
        // children. They keep their own heights, so b starts at 5 + 38 + 4 = 47.
        var g = list.GameObject.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Padding = new Padding(10, 20, 5, 0);
            v.Spacing = 4;
            v.ControlChildHeight = false;
        });
        var a = f.Box("a", 0, 0, 50, 38, list.Transform).RectTransform;
        var b = f.Box("b", 0, 0, 50, 20, list.Transform).RectTransform;
        var hidden = f.Box("hidden", 0, 0, 50, 99, list.Transform);
        // An inactive child must take neither height nor spacing: c follows b directly at 47 + 20
        // + 4 = 71.
        hidden.GameObject.SetActive(false);
        var c = f.Box("c", 0, 0, 50, 38, list.Transform).RectTransform;

        f.UI.UpdateLayout();
        Assert.Equal(new Rect(10, 5, 270, 38), a.WorldRect);
        Assert.Equal(new Rect(10, 47, 270, 20), b.WorldRect);
        Assert.Equal(new Rect(10, 71, 270, 38), c.WorldRect);

        g.ChildAlignment = TextAnchor.UpperCenter;
        g.ControlChildWidth = false;
        // The first pass left this child 270 wide, and centring it at that width would give x =
        // 10, so the width is set back by hand.
        a.SizeDelta = a.SizeDelta with { X = 50 };
        f.UI.UpdateLayout();
        Assert.Equal(120, a.WorldRect.X, 3); // (270 - 50) / 2 + 10
    }

    [Fact]
    public void Content_size_fitter_grows_a_list_with_its_entries()
    {
        using var f = new UIFixture();
        // The height starts at 0, so the height read below comes from the fitter. The width has no
        // fit mode and stays stretched over the 1280 canvas.
        var content = UIFactory.CreateObject("content", f.Root).GetRectTransform().TopStretch(0);
        content.GameObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 2; v.ControlChildHeight = false; });
        content.GameObject.AddComponent<ContentSizeFitter>(x => x.VerticalFit = FitMode.PreferredSize);
        for (int i = 0; i < 5; i++) f.Box("row" + i, 0, 0, 10, 38, content.Transform);
        f.UI.UpdateLayout();
        Assert.Equal(5 * 38 + 4 * 2, content.WorldRect.Height, 3);
        Assert.Equal(1280, content.WorldRect.Width, 3);
    }

    [Fact]
    public void Controlled_heights_follow_text_and_layout_elements_and_share_spare_space()
    {
        using var f = new UIFixture();
        var col = f.Box("col", 0, 0, 100, 300).RectTransform;
        var g = col.GameObject.AddComponent<VerticalLayoutGroup>(v => { v.ControlChildHeight = true; });
        var label = UIFactory.Label(col.Transform, "aaaa bbbb cccc", 10); // 20 wide words of 5 per char
        var fixedRow = f.Box("fixed", 0, 0, 10, 10, col.Transform);
        fixedRow.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 30);
        f.UI.UpdateLayout();
        // 100 wide: "aaaa bbbb" (45) + " cccc" would be 70... all fits in one line of 12.5
        Assert.Equal(13, label.RectTransform.WorldRect.Height, 3);
        Assert.Equal(new Rect(0, 13, 100, 30), fixedRow.RectTransform.WorldRect);

        // At 40 wide, two words with their space need 9 * 5 = 45, so each word takes its own line.
        col.SizeDelta = new Vector2(40, 300);
        f.UI.UpdateLayout();
        Assert.Equal(38, label.RectTransform.WorldRect.Height, 3); // three lines of 12.5, rounded up

        // The contents need 38 + 30 of the 300, and the spare 232 is shared out until the last
        // child ends at the bottom edge.
        g.ChildForceExpandHeight = true;
        f.UI.UpdateLayout();
        Assert.Equal(300, fixedRow.RectTransform.WorldRect.Bottom, 3);
    }

    [Fact]
    public void A_label_with_a_size_fitter_takes_the_size_of_its_text()
    {
        using var f = new UIFixture();
        var label = UIFactory.Label(f.Root, "two\nlines of text", 10);
        label.GameObject.AddComponent<ContentSizeFitter>(x => { x.HorizontalFit = FitMode.PreferredSize; x.VerticalFit = FitMode.PreferredSize; });
        f.UI.UpdateLayout();
        Assert.Equal(new Vector2(65, 25), label.RectTransform.Size); // 13 characters of 5, two lines of 12.5
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left()
    {
        using var f = new UIFixture();
        // Four columns fit exactly: 4 * 50 + 3 * 10 = 230. The fifth cell therefore wraps to y =
        // 50 + 10.
        var grid = f.Box("grid", 0, 0, 230, 400).RectTransform;
        grid.GameObject.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(50, 50); g.Spacing = new Vector2(10, 10); });
        var cells = Enumerable.Range(0, 5).Select(i => f.Box("c" + i, 0, 0, 1, 1, grid.Transform).RectTransform).ToArray();
        f.UI.UpdateLayout();
        Assert.Equal(new Rect(0, 0, 50, 50), cells[0].WorldRect);
        Assert.Equal(new Rect(180, 0, 50, 50), cells[3].WorldRect);
        Assert.Equal(new Rect(0, 60, 50, 50), cells[4].WorldRect);
    }
}
