/*
 * Checks how the screen for arranging on-screen buttons stores, reads, resets and drags its
 * layout. Layout builds three buttons on the fixture's canvas, gives the screen their default
 * positions and attaches a drag component to each. Layout tests write the preference first and
 * then show the screen, because the stored text is applied when the screen comes up. Drag tests
 * feed pointer events and step frames, so that input and physics bodies advance together.
 */
using System.Globalization;
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.UI.Input;
using Thornwake.Game.UI;

namespace Thornwake.Game.Tests.UI;

public sealed class ButtonLayoutTests : IDisposable
{
    readonly GameFixture _f = new();
    /// <summary>
    /// Captured by the field initializer, which runs before the constructor body replaces the
    /// culture, so Dispose can put the real one back.
    /// </summary>
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Numbers are formatted with a point under the invariant culture. Under a culture with a
    /// decimal comma, -150.5 could come out as -150,5 in anything that follows the current culture.
    /// </summary>
    public ButtonLayoutTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _f.Dispose();
    }

    IPreferenceStore Prefs => _f.Context.Prefs;

    /// <summary>
    /// The middle X has a fraction so that saving and loading must keep decimals. Buttons are
    /// matched to these positions by index.
    /// </summary>
    static readonly Vector2[] Defaults = [new(120, -80), new(-150.5f, 60), new(0, 0)];

    /// <summary>A layout screen of three 60×40 buttons centred on the canvas, shown.</summary>
    (SetButtonsManager Screen, RectTransform[] Buttons) Layout(bool show = true)
    {
        var root = UIFactory.CreateObject("Layout", _f.Canvas.Transform);
        var rootRect = root.GetRectTransform().Stretch();
        var buttons = Defaults.Select((p, i) =>
        {
            var b = UIFactory.Panel(root.Transform, "Button " + i);
            b.RectTransform.Center(60, 40, p);
            return b.RectTransform;
        }).ToArray();
        // The root is inactive while components are added, so the screen is enabled only once its
        // fields are set and each button has its drag component.
        root.SetActive(false);
        var screen = root.AddComponent<SetButtonsManager>(m => { m.m_ButtonsRT = buttons; m.m_DefaultPos = Defaults; m.m_ParentCanvasRT = rootRect; });
        foreach (var b in buttons)
        {
            // The drag component moves the physics body that the screen keeps for this button, not
            // the button's own rectangle.
            var body = screen.BodyOf(b);
            b.GameObject.AddComponent<ButtonDrag>(d => { d.m_DraggedButtonRT = body; d.m_ParentCanvasRT = rootRect; });
        }
        if (show) root.SetActive(true);
        _f.Step();
        return (screen, buttons);
    }

    [Fact]
    public void Saving_three_buttons_writes_three_entries_each_ending_with_a_bar_and_resetting_deletes_the_key()
    {
        var (screen, buttons) = Layout();
        buttons[2].AnchoredPosition = new Vector2(33.25f, -7);
        screen.SaveCustomPos();
        // Each entry is x/y followed by a bar, in button order. The moved third button gives
        // 33.25/-7 and the other two still give their defaults.
        Assert.Equal("120/-80|-150.5/60|33.25/-7|", Prefs.GetString(SetButtonsManager.LayoutKey));

        screen.SetDefaultPos();
        Assert.False(Prefs.HasKey(SetButtonsManager.LayoutKey));
        Assert.Equal(Defaults, buttons.Select(b => b.AnchoredPosition));

        // Shown again without a stored layout, the buttons stay where the scene put them.
        screen.GameObject.SetActive(false);
        screen.GameObject.SetActive(true);
        Assert.Equal(Defaults, buttons.Select(b => b.AnchoredPosition));
    }

    /// <summary>
    /// Entries beyond the third are ignored. A number that cannot be read, or is not finite (1e40
    /// overflows a float), becomes 0 while its partner is kept, so x/20 gives (0, 20). An entry
    /// without a slash, such as 5, leaves that button at its default, and a third number, as in
    /// 30/40/9, is dropped.
    /// </summary>
    [Theory]
    [InlineData("10/20|30/40|50/60|70/80|90/100|", new[] { 10f, 20f, 30f, 40f, 50f, 60f })]
    [InlineData("x/20|30/y|", new[] { 0f, 20f, 30f, 0f, 0f, 0f })]
    [InlineData("5|30/40/9||", new[] { 120f, -80f, 30f, 40f, 0f, 0f })]
    [InlineData("", new[] { 120f, -80f, -150.5f, 60f, 0f, 0f })]
    [InlineData("1e40/NaN|", new[] { 0f, 0f, -150.5f, 60f, 0f, 0f })]
    public void A_stored_layout_is_read_as_far_as_it_makes_sense(string stored, float[] expected)
    {
        Prefs.SetString(SetButtonsManager.LayoutKey, stored);
        var (_, buttons) = Layout();
        // The expected values are a flat list of x, y pairs: button 1 takes elements 2 and 3.
        var want = Enumerable.Range(0, 3).Select(i => new Vector2(expected[2 * i], expected[2 * i + 1]));
        Assert.Equal(want, buttons.Select(b => b.AnchoredPosition));
    }

    [Fact]
    public void A_stored_layout_that_is_not_a_text_leaves_the_buttons_in_place()
    {
        // The key exists but holds an int, so a check for the key alone would not be enough to
        // read it as text.
        Prefs.SetInt(SetButtonsManager.LayoutKey, 12);
        var (_, buttons) = Layout();
        Assert.Equal(Defaults, buttons.Select(b => b.AnchoredPosition));
    }

    [Fact]
    public void A_dragged_button_pushes_another_instead_of_overlapping_it()
    {
        var (screen, buttons) = Layout();
        // The third button (at the centre) is dragged right, into the first (120 to the right, 80 up).
        buttons[0].AnchoredPosition = new Vector2(80, 0);
        // The first button was moved by setting its position directly, so its body must be brought
        // to the same place before physics can collide with it.
        screen.SyncBodies();
        var start = buttons[2].ScreenRect.Center;
        Feed.MovePointerTo(start);
        _f.Step();
        Feed.SetButton(PointerButton.Left, true);
        _f.Step();
        // The pointer covers 120 pixels in 20 frames of 6, which gives the physics a step for each
        // small move instead of one jump across the other button.
        for (int i = 1; i <= 20; i++)
        {
            Feed.MovePointerTo(start + new Vector2(6 * i, 0));
            _f.Step();
        }
        var dragged = buttons[2].WorldRect;
        var other = buttons[0].WorldRect;
        Assert.True(dragged.Center.X > 60, $"the dragged button followed the pointer, at {dragged.Center}");
        Assert.False(dragged.Overlaps(other), $"{dragged} overlaps {other}");
        Assert.True(buttons[0].AnchoredPosition.X > 80, $"the other button was pushed, at {buttons[0].AnchoredPosition}");
        // Both buttons are at height 0 and the drag is horizontal, so the push must not shift the
        // other one up or down.
        Assert.Equal(0f, buttons[0].AnchoredPosition.Y, 3);

        Feed.SetButton(PointerButton.Left, false);
        _f.Step();
        var drag = buttons[2].GetComponent<ButtonDrag>()!;
        Assert.False(drag.m_Dragging);
        // Letting go makes the body static again, so a later drag of another button cannot push
        // this one.
        Assert.Equal(BodyType2D.Static, drag.m_DraggedButtonRT!.Type);
    }

    [Fact]
    public void A_drag_begun_with_two_fingers_is_ignored()
    {
        var (_, buttons) = Layout();
        var drag = buttons[2].GetComponent<ButtonDrag>()!;
        // Replaces the finger count the drag component asks for, since the feed here only drives a
        // mouse pointer.
        drag.FingerCount = () => 2;
        var start = buttons[2].ScreenRect.Center;
        Feed.MovePointerTo(start);
        _f.Step();
        Feed.SetButton(PointerButton.Left, true);
        _f.Step();
        Feed.MovePointerTo(start + new Vector2(100, 0));
        _f.Step(5);
        Assert.False(drag.m_Dragging);
        Assert.Equal(Defaults[2], buttons[2].AnchoredPosition);
    }

    InputFeed Feed => _f.Context.Input.Feed;
}
