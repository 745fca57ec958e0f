/*
 * Drives sliders, input fields, buttons, toggles, scroll views and windows, and checks the state
 * and events that follow. Each test builds its own UIFixture, creates widgets through UIFactory,
 * then either sets properties from code or sends pointer and keyboard input. The fixture's input
 * helpers run at least one frame per action, so their effects can be asserted straight away. Timed
 * behaviour, such as a fade or a glide, is advanced with Step at 1/60 of a second per frame.
 */
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// The value starts at min, and the range applies with or without whole numbers. A half rounds
    /// to the even neighbour, so 2.5 gives 2 rather than 3, and NaN ends up at 0 instead of being
    /// stored.
    /// </summary>
    [Theory]
    [InlineData(1, 8, false, 12, 8)]
    [InlineData(1, 8, false, -3, 1)]
    [InlineData(1, 8, false, 4.4f, 4.4f)]
    [InlineData(1, 8, true, 4.4f, 4)]
    [InlineData(1, 8, true, 4.6f, 5)]
    [InlineData(1, 8, true, 2.5f, 2)]
    [InlineData(0, 1, false, float.NaN, 0)]
    public void Value_is_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        using var f = new UIFixture();
        var s = UIFactory.Slider(f.Root, min, max, min, whole);
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void Changes_notify_once_and_range_changes_reclamp()
    {
        using var f = new UIFixture();
        var s = UIFactory.Slider(f.Root, 0, 10, 5, true);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 5.2f;            // rounds to the same value: no event
        s.Value = 7;
        // Stores 9 silently, so the list of events skips from 7 to 6. Lowering the maximum below 9
        // then does notify, and 6 out of 0 to 6 normalizes to 1.
        s.SetValueWithoutNotify(9);
        s.MaxValue = 6;            // the value is pulled into the new range
        Assert.Equal(new[] { 7f, 6f }, seen);
        Assert.Equal(1f, s.NormalizedValue, 4);
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_from_the_pointer()
    {
        using var f = new UIFixture();
        var s = UIFactory.Slider(f.Root, 0, 100, 0, true);
        s.RectTransform.Place(100, 100, 220, 28); // the handle slides over 110..310
        // The press alone must set the value, before any drag: (210 - 110) / 200 = 0.5 of the
        // range, which is 50.
        f.MoveTo(210, 114);
        f.Down();
        Assert.Equal(50, s.Value);
        f.MoveTo(260, 114);
        Assert.Equal(75, s.Value);
        // The pointer is now far outside the slider, but the held drag still controls it and the
        // value stops at the maximum.
        f.MoveTo(900, 114);
        Assert.Equal(100, s.Value);
        f.Up();
        Assert.Equal(1f, s.HandleRect!.AnchorMin.X);
        Assert.Equal(1f, s.FillRect!.AnchorMax.X);
    }
}

public class InputFieldTests
{
    /// <summary>
    /// Limit 0 means no limit. The fixed rectangle gives Click a known area to hit.
    /// </summary>
    static InputField Field(UIFixture f, InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var field = UIFactory.InputField(f.Root, "Name", type, limit);
        field.RectTransform.Place(100, 100, 300, 40);
        return field;
    }

    /// <summary>
    /// In the last row the newline is removed before the limit is counted. Otherwise it would use
    /// up a place and the result would be shorter than "abc".
    /// </summary>
    [Theory]
    [InlineData(5, "abcdefgh", "abcde")]
    [InlineData(0, "abcdefgh", "abcdefgh")]
    [InlineData(3, "ab\ncd", "abc")]
    public void Text_from_code_is_cut_to_the_limit(int limit, string set, string expected)
    {
        using var f = new UIFixture();
        var field = Field(f, limit: limit);
        field.Text = set;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Typing_stops_at_the_limit_and_a_lower_limit_cuts_the_text()
    {
        using var f = new UIFixture();
        var field = Field(f, limit: 4);
        // Typed text goes to the focused field, so the click has to come first.
        f.Click(field);
        f.Type("abcdef");
        Assert.Equal("abcd", field.Text);
        field.CharacterLimit = 2;
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void Password_fields_show_asterisks_and_never_copy()
    {
        using var f = new UIFixture();
        var field = Field(f, InputContentType.Password);
        // A known clipboard value makes a leak visible: after Ctrl+C it must still read "before".
        f.UI.Clipboard.SetText("before");
        f.Click(field);
        f.Type("s3cret");
        Assert.Equal("s3cret", field.Text);
        Assert.Equal("******", field.DisplayText);
        Assert.Equal("******", field.TextComponent!.Value);
        // Looks at what is actually drawn, in addition to the field's own properties.
        Assert.DoesNotContain("s3cret", f.Draw().AllText());
        f.Chord(Key.LeftControl, Key.C);
        Assert.Equal("before", f.UI.Clipboard.GetText());
    }

    /// <summary>
    /// A rejected character is skipped and typing goes on after it. The minus counts only at the
    /// front, so the second one in "-12a3-4" is dropped, and a decimal keeps just its first point.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3-4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "3.1.4x", "3.14")]
    [InlineData(InputContentType.Alphanumeric, "ab_c d9!", "abcd9")]
    public void Content_types_filter_what_is_typed(InputContentType type, string typed, string expected)
    {
        using var f = new UIFixture();
        var field = Field(f, type);
        f.Click(field);
        f.Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty()
    {
        using var f = new UIFixture();
        var field = Field(f);
        Assert.True(field.Placeholder!.Enabled);
        field.Text = "x";
        Assert.False(field.Placeholder.Enabled);
        // The match is exact, so a placeholder still being drawn would add its "Name" to the text
        // and fail the test.
        Assert.Equal("x", f.Draw().AllText());
    }

    [Fact]
    public void A_non_interactable_field_takes_no_keyboard()
    {
        using var f = new UIFixture();
        var field = Field(f);
        field.Interactable = false;
        f.Click(field);
        f.Type("abc");
        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Locking_a_focused_field_ends_the_edit()
    {
        using var f = new UIFixture();
        var field = Field(f);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        f.Click(field);
        f.Type("hey");
        // No frame runs between this line and the checks, so the setter itself has to end the
        // edit. The text typed so far is handed to OnEndEdit once and stays a normal result, with
        // FocusLost as the reason.
        field.Interactable = false;
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "hey" }, ended);
        Assert.Equal(EndEditReason.FocusLost, field.LastEndEditReason);
    }
}

public class ButtonAndToggleTests
{
    [Fact]
    public void Clicks_run_listeners_only_while_interactable()
    {
        using var f = new UIFixture();
        int clicks = 0;
        var b = UIFactory.Button(f.Root, "Go", () => clicks++);
        b.RectTransform.Place(0, 0, 100, 40);
        f.Click(50, 20);
        b.Interactable = false;
        f.Click(50, 20);
        // Press from code obeys Interactable just as a pointer click does. Of the four attempts,
        // only the first click and the last Press count.
        b.Press();
        b.Interactable = true;
        b.Press();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Listeners_can_be_removed_and_a_failing_one_does_not_stop_the_rest()
    {
        using var f = new UIFixture();
        var calls = new List<string>();
        var b = UIFactory.Button(f.Root, "Go");
        // A named local function lets RemoveListener receive a delegate equal to the one that was
        // added, which a second lambda would not be.
        void A() => calls.Add("a");
        b.OnClick.AddListener(A);
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => calls.Add("c"));
        // The first press records a and c around the exception, the second only c, and the third
        // nothing, which gives a, c, c.
        b.Press();
        b.OnClick.RemoveListener(A);
        b.Press();
        b.OnClick.RemoveAllListeners();
        b.Press();
        Assert.Equal(new[] { "a", "c", "c" }, calls);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var f = new UIFixture();
        var group = UIFactory.CreateObject("group", f.Root).AddComponent<ToggleGroup>();
        var a = UIFactory.Toggle(f.Root, "A", true, group);
        var b = UIFactory.Toggle(f.Root, "B", false, group);
        a.RectTransform.Place(0, 0, 200, 30);
        b.RectTransform.Place(0, 40, 200, 30);
        var seen = new List<string>();
        a.OnValueChanged.AddListener(v => seen.Add("a" + v));
        b.OnValueChanged.AddListener(v => seen.Add("b" + v));

        f.Click(b);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        f.Click(b);            // the last one on stays on
        Assert.True(b.IsOn);
        // Sorting keeps the test independent of which toggle notifies first. Having just two
        // entries also shows that the refused second click raised no event.
        Assert.Equal(new[] { "aFalse", "bTrue" }, seen.OrderBy(s => s));
        Assert.False(a.Graphic!.Enabled);
        Assert.True(b.Graphic!.Enabled);

        group.AllowSwitchOff = true;
        f.Click(b);
        Assert.False(group.AnyTogglesOn);
    }
}

public class ScrollRectTests
{
    /// <summary>
    /// Builds a scroll view with rows 36 tall and gaps of 4. Inertia is off so that positions after
    /// a wheel turn or drag are exact, and the closing frame lets the content take its size before
    /// a test reads it.
    /// </summary>
    static (ScrollRect Scroll, RectTransform Content) List(UIFixture f, int rows)
    {
        var scroll = UIFactory.ScrollView(f.Root, out var content);
        scroll.RectTransform.Place(100, 100, 308, 208); // viewport 300 x 200 at (104, 104)
        scroll.Inertia = false;
        for (int i = 0; i < rows; i++)
        {
            var row = UIFactory.Panel(content.Transform, "row" + i);
            row.RectTransform.SizeDelta = new Vector2(0, 36);
        }
        f.Step();
        return (scroll, content);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_content()
    {
        using var f = new UIFixture();
        var (scroll, content) = List(f, 10); // 10 * 36 + 9 * 4 = 396 tall
        // The wheel acts on what lies under the pointer, so the pointer is first moved into the
        // viewport.
        f.MoveTo(200, 200);
        Assert.Equal(104, content.WorldRect.Y, 3);
        f.Wheel(-1);
        Assert.Equal(104 - 40, content.WorldRect.Y, 3);
        f.Wheel(-100);
        // Fully scrolled, the content's bottom meets the viewport's bottom at 304, so its top is
        // at 304 - 396 = -92. The normalized position is 0 here and 1 at the top.
        Assert.Equal(104 + 200 - 396, content.WorldRect.Y, 3);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        f.Wheel(100);
        Assert.Equal(104, content.WorldRect.Y, 3);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Short_content_stays_at_the_top()
    {
        using var f = new UIFixture();
        // Two rows make 2 * 36 + 4 = 76, less than the 200 of the viewport, so neither wheel nor
        // drag has any room to move.
        var (_, content) = List(f, 2);
        f.MoveTo(200, 200);
        f.Wheel(-3);
        f.Drag(new Vector2(200, 200), new Vector2(200, 100));
        Assert.Equal(104, content.WorldRect.Y, 3);
    }

    [Fact]
    public void Dragging_moves_the_content_and_a_glide_can_be_stopped()
    {
        using var f = new UIFixture();
        var (scroll, content) = List(f, 10);
        // The content follows the pointer one to one: 80 up on screen moves it 80 up, well within
        // the 196 it can scroll.
        f.Drag(new Vector2(200, 250), new Vector2(200, 170));
        Assert.Equal(104 - 80, content.WorldRect.Y, 3);

        scroll.Inertia = true;
        // Returns to the top, so that any position below 104 after the next frame comes from the
        // velocity alone. A negative Y velocity moves the content up.
        scroll.VerticalNormalizedPosition = 1;
        scroll.Velocity = new Vector2(0, -600);
        f.Step();
        float moved = content.WorldRect.Y;
        Assert.True(moved < 104);
        scroll.StopMovement();
        // Five frames would show any remaining glide.
        f.Step(5);
        Assert.Equal(moved, content.WorldRect.Y, 3);
    }
}

public class WindowTests
{
    [Fact]
    public void Open_and_close_switch_the_window_and_fade_when_asked()
    {
        using var f = new UIFixture();
        var w = UIFactory.Window(f.Root, "Settings", 400, 300, out _);
        Assert.True(w.IsOpen);
        // With no fade duration set, closing deactivates the object at once. The second half sets
        // one and expects the object to outlive IsOpen.
        w.Close();
        Assert.False(w.IsOpen);
        Assert.False(w.GameObject.ActiveSelf);

        w.FadeDuration = 0.25f;
        w.Open();
        Assert.True(w.GameObject.ActiveSelf);
        var group = w.GetComponent<CanvasGroup>()!;
        Assert.Equal(0, group.Alpha);
        // Eight frames are 8/60 ≈ 0.133 s of the 0.25 s fade, so alpha should be near 0.53. The
        // range leaves room for a frame either way, and ten more frames pass the end of the fade.
        f.Step(8);
        Assert.InRange(group.Alpha, 0.4f, 0.7f);
        f.Step(10);
        Assert.Equal(1, group.Alpha);

        w.Close();
        Assert.False(w.IsOpen);
        Assert.True(w.GameObject.ActiveSelf);   // still fading out
        // Twenty frames last about 0.33 s, longer than the fade, after which the object is
        // switched off.
        f.Step(20);
        Assert.False(w.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_close_button_closes_the_window()
    {
        using var f = new UIFixture();
        var w = UIFactory.Window(f.Root, "Info", 400, 300, out _);
        // Single throws unless exactly one button has this name, so the lookup is itself a check.
        var close = w.GameObject.GetComponentsInChildren<Button>().Single(b => b.Name == "Close Button");
        // Click reads the button's screen rectangle before running a frame of its own, so one is
        // run here first.
        f.Step();
        f.Click(close);
        Assert.False(w.IsOpen);
    }
}
