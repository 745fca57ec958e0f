/*
 * Drives the interface with simulated pointer moves, presses and keys, and checks which object
 * reacts and in what order. The pointer tests attach EventProbe components that write lines such
 * as "click inner" to a shared list, which is then compared with the expected sequence. The
 * keyboard tests focus input fields or buttons and check text, caret, selection and the reason an
 * edit ended. The last groups cover text scrolling, closing panels with Escape, select-all and the
 * character limit. Input goes through the fixture's helpers, and Step lets frames pass where
 * timing or state needs them.
 */
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Builds a box covering 100 to 300 on both axes with a child covering 150 to 200, since child
    /// positions count from the parent's corner. Both probes write to one list, so the order
    /// between the two objects can be checked.
    /// </summary>
    static (EventProbe Outer, EventProbe Inner, List<string> Log) Nested(UIFixture f)
    {
        var log = new List<string>();
        var outer = f.Box("outer", 100, 100, 200, 200);
        var inner = f.Box("inner", 50, 50, 50, 50, outer.Transform);
        return (outer.GameObject.AddComponent<EventProbe>(p => p.Events = log), inner.GameObject.AddComponent<EventProbe>(p => p.Events = log), log);
    }

    [Fact]
    public void Enter_exit_down_up_and_click_arrive_in_order()
    {
        using var f = new UIFixture();
        var (_, _, log) = Nested(f);
        f.MoveTo(110, 110);
        f.MoveTo(170, 170);   // into the inner box: the outer one stays entered
        f.Down();
        f.Up();
        // Back at (110, 110) the pointer is over the outer box alone. That box was never left, so
        // just the inner one exits and no second "enter outer" is logged.
        f.MoveTo(110, 110);
        f.MoveTo(10, 10);
        Assert.Equal(new[]
        {
            "enter outer",
            "enter inner",
            "down inner", "up inner", "click inner",
            "exit inner",
            "exit outer",
        }, log);
    }

    [Fact]
    public void Events_bubble_to_the_first_handler_up_the_parents()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        var outer = f.Box("outer", 100, 100, 200, 200);
        outer.GameObject.AddComponent<EventProbe>(p => p.Events = log);
        // This box is hit at (120, 120) but has no handler of its own, so the events climb to its
        // parent.
        f.Box("plain", 10, 10, 50, 50, outer.Transform);
        f.Click(120, 120);
        Assert.Equal(new[] { "enter outer", "down outer", "up outer", "click outer" }, log);
    }

    [Fact]
    public void Releasing_elsewhere_is_not_a_click()
    {
        using var f = new UIFixture();
        var (_, _, log) = Nested(f);
        f.MoveTo(170, 170);
        f.Down();
        f.MoveTo(500, 500);
        f.Up();
        // The release is reported to the object that was pressed, wherever the pointer is by then;
        // a click also needs the pointer to be over it still.
        Assert.Contains("up inner", log);
        Assert.DoesNotContain("click inner", log);
    }

    [Fact]
    public void The_topmost_target_wins_and_non_targets_let_the_pointer_through()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        f.Box("first", 0, 0, 100, 100).GameObject.AddComponent<EventProbe>(p => p.Events = log);
        f.Box("second", 50, 0, 100, 100).GameObject.AddComponent<EventProbe>(p => p.Events = log);
        var glass = f.Box("glass", 0, 0, 200, 200);
        glass.RaycastTarget = false;
        var other = UIFactory.Canvas("other", sortOrder: -1);
        f.Box("behind", 0, 0, 300, 300, other.Transform).GameObject.AddComponent<EventProbe>(p => p.Events = log);

        // x 75 lies in both boxes and the later sibling wins; x 25 lies in "first" alone; x 250 is
        // past both, so the canvas with the lower sort order gets it. The glass box covers the
        // first two points and must not catch them.
        f.Click(75, 50);
        f.Click(25, 50);
        f.Click(250, 50);
        Assert.Equal(new[] { "click second", "click first", "click behind" }, log.Where(l => l.StartsWith("click")));
    }

    [Fact]
    public void Groups_that_do_not_block_and_masks_hide_targets()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        f.Box("under", 0, 0, 300, 300).GameObject.AddComponent<EventProbe>(p => p.Events = log);
        var ghost = f.Box("ghost", 0, 0, 100, 100);
        ghost.GameObject.AddComponent<EventProbe>(p => p.Events = log);
        ghost.GameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var view = f.Box("view", 150, 150, 50, 50);
        view.RaycastTarget = false;
        view.GameObject.AddComponent<RectMask>();
        // The box reaches from 150 to 300 but its mask ends at 200, so (260, 260) is within its
        // rectangle yet hidden, and "under" gets that click.
        f.Box("clipped", 0, 0, 150, 150, view.Transform).GameObject.AddComponent<EventProbe>(p => p.Events = log);

        f.Click(50, 50);     // through the ghost
        f.Click(260, 260);   // outside the mask: the clipped box does not catch it
        f.Click(170, 170);   // inside the mask
        Assert.Equal(new[] { "click under", "click under", "click clipped" }, log.Where(l => l.StartsWith("click")));
    }

    [Fact]
    public void A_drag_begins_only_beyond_the_threshold()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        f.Box("item", 0, 0, 300, 300).GameObject.AddComponent<EventProbe>(p => p.Events = log);
        var target = f.Box("slot", 400, 0, 100, 100);
        target.GameObject.AddComponent<EventProbe>(p => p.Events = log);

        // Eight pixels are too few to start a drag, so the press still ends as a click.
        f.Drag(new Vector2(100, 100), new Vector2(108, 100), steps: 2);
        Assert.DoesNotContain("begin item", log);
        Assert.Contains("click item", log);

        log.Clear();
        f.Drag(new Vector2(100, 100), new Vector2(450, 50), steps: 5);
        // Enter and exit lines depend on where the steps between the two points fall, so they are
        // left out before the order is checked.
        var drag = log.Where(l => !l.StartsWith("enter") && !l.StartsWith("exit")).ToList();
        Assert.Equal("down item", drag[0]);
        Assert.Equal("begin item", drag[1]);
        // The drop comes before the end of the drag, so the receiver acts while the drag is still
        // open.
        Assert.Equal(new[] { "up item", "drop slot", "end item" }, drag.TakeLast(3));
        Assert.DoesNotContain("click item", drag);
        Assert.True(f.Events.IsPointerOverUI);
    }

    [Fact]
    public void A_scroll_view_dragged_from_a_button_cancels_the_buttons_click()
    {
        using var f = new UIFixture();
        int clicks = 0;
        var scroll = UIFactory.ScrollView(f.Root, out var content);
        scroll.RectTransform.Place(0, 0, 300, 200);
        // Ten rows of 40 need at least 400 units in a view 200 high, which leaves room to scroll.
        for (int i = 0; i < 10; i++)
        {
            var b = UIFactory.Button(content.Transform, "Row " + i, () => clicks++);
            b.RectTransform.SizeDelta = new Vector2(0, 40);
        }
        f.Step();
        // Moves 60 pixels upwards from a row. The content follows, so its top goes above the
        // view's top at 0, and the press no longer counts as a click.
        f.Drag(new Vector2(100, 100), new Vector2(100, 40));
        Assert.Equal(0, clicks);
        Assert.True(content.WorldRect.Y < 0);
        // A plain click at the same place works again, so the cancellation was limited to the
        // press that became a drag.
        f.Click(100, 100);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_over_ui_covers_hovering_and_held_presses()
    {
        using var f = new UIFixture();
        f.Box("panel", 0, 0, 100, 100);
        f.MoveTo(500, 500);
        Assert.False(f.Events.IsPointerOverUI);
        f.MoveTo(50, 50);
        Assert.True(f.Events.IsPointerOverUI);
        f.Down();
        f.MoveTo(500, 500);
        Assert.True(f.Events.IsPointerOverUI);   // the press began on the interface
        // The two properties part here: IsPointerOverUI stays true for a press that began on the
        // interface, while this one looks just at what lies under the pointer now.
        Assert.False(f.Events.IsPointerOverGameObject);
        f.Up();
        Assert.False(f.Events.IsPointerOverUI);
    }

    [Fact]
    public void A_second_event_system_waits_while_the_first_lives()
    {
        using var f = new UIFixture();
        var first = f.Events;
        var second = new GameObject("second").AddComponent<EventSystem>();
        Assert.Same(first, EventSystem.Current);
        EngineObject.DestroyImmediate(first.GameObject);
        // The second system takes over as soon as the first is destroyed, with no frame in
        // between.
        Assert.Same(second, EventSystem.Current);
    }
}

public class KeyboardTests
{
    /// <summary>
    /// Places a field 300 by 40 at x 100. Callers keep y values 50 apart so that fields do not
    /// overlap.
    /// </summary>
    static InputField Field(UIFixture f, float y, string name)
    {
        var field = UIFactory.InputField(f.Root, name, name: name);
        field.RectTransform.Place(100, y, 300, 40);
        return field;
    }

    [Fact]
    public void Typing_goes_to_the_focused_field_with_caret_editing()
    {
        using var f = new UIFixture();
        var field = Field(f, 100, "name");
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // Nothing has the focus yet, so this text must be dropped; if it were held back, it would
        // turn up in the field later.
        f.Type("ignored");
        f.Click(field);
        Assert.True(field.IsFocused);
        Assert.True(f.Events.IsTextInputActive);
        // The text runs from "helo" to "hello" with the l put before the o, then "hello!",
        // "ello!", "Hello!" and at last "Hello", with the caret at 5.
        f.Type("helo");
        f.Tap(Key.LeftArrow);
        f.Type("l");
        f.Tap(Key.End);
        f.Type("!");
        f.Tap(Key.Home);
        f.Tap(Key.Delete);
        f.Type("H");
        f.Tap(Key.End);
        f.Tap(Key.Backspace);
        Assert.Equal("Hello", field.Text);
        Assert.Equal(5, field.CaretPosition);
        Assert.Equal("helo", changes[0]);   // one change for what a frame typed
        Assert.Equal("Hello", changes[^1]);
    }

    [Fact]
    public void Held_keys_repeat_after_a_pause()
    {
        using var f = new UIFixture();
        var field = Field(f, 100, "name");
        f.Click(field);
        f.Type("abcdefghij");
        // The key is set directly so that it stays down over many frames.
        f.Context.Input.Feed.SetKey(Key.Backspace, true);
        f.Step();                       // one at once
        Assert.Equal("abcdefghi", field.Text);
        f.Step(20);                     // a third of a second: still the pause
        Assert.Equal("abcdefghi", field.Text);
        f.Step(18);                     // past half a second: repeating every 0.04 s
        f.Context.Input.Feed.SetKey(Key.Backspace, false);
        f.Step();
        // After about 39 frames, some 0.65 s, the key has been repeating for 0.15 s, or around
        // four times: 9 letters become about 5. The range allows for rounding in the frame times.
        Assert.InRange(field.Text.Length, 3, 7);
    }

    [Fact]
    public void Enter_submits_and_escape_cancels_to_the_text_before_the_edit()
    {
        using var f = new UIFixture();
        var field = Field(f, 100, "name");
        var log = new List<string>();
        field.OnEndEdit.AddListener(t => log.Add($"end {t} {field.LastEndEditReason}"));
        field.OnSubmit.AddListener(t => log.Add("submit " + t));
        f.Click(field);
        f.Type("Ann");
        f.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        // Enter ends the edit but the field stays selected, so focus and selection are separate
        // states.
        Assert.Equal(f.Events.CurrentSelectedGameObject, field.GameObject);

        f.Click(field);
        f.Type("ette");
        f.Tap(Key.Escape);
        // Escape brings back the text from the start of this edit, not an empty field, and the end
        // event already carries the restored text. No submit follows it.
        Assert.Equal("Ann", field.Text);
        Assert.True(field.WasCanceled);
        Assert.Equal(new[] { "end Ann Submit", "submit Ann", "end Ann Cancel" }, log);
    }

    [Fact]
    public void Tab_moves_through_the_controls_and_shift_tab_goes_back()
    {
        using var f = new UIFixture();
        var a = Field(f, 100, "a");
        var b = Field(f, 150, "b");
        var off = Field(f, 200, "off");
        // Tab must pass over a field that cannot be used, so the order is a, b, OK and round to a
        // again; going back from a wraps to OK.
        off.Interactable = false;
        var ok = UIFactory.Button(f.Root, "OK");
        f.Click(a);
        f.Type("1");
        f.Tap(Key.Tab);
        Assert.False(a.IsFocused);
        Assert.True(b.IsFocused);
        f.Type("2");
        f.Tap(Key.Tab);
        Assert.Same(ok.GameObject, f.Events.CurrentSelectedGameObject);
        f.Tap(Key.Tab);
        Assert.True(a.IsFocused);
        f.Chord(Key.LeftShift, Key.Tab);
        Assert.Same(ok.GameObject, f.Events.CurrentSelectedGameObject);
        // Tab itself leaves no character in a field, and each typed digit went to the field
        // focused at that moment.
        Assert.Equal(("1", "2"), (a.Text, b.Text));
    }

    [Fact]
    public void Enter_on_a_selected_button_clicks_it()
    {
        using var f = new UIFixture();
        int clicks = 0;
        var ok = UIFactory.Button(f.Root, "OK", () => clicks++);
        ok.Select();
        f.Tap(Key.Enter);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_clicked_button_does_not_keep_the_keyboard()
    {
        using var f = new UIFixture();
        int clicks = 0;
        var ok = UIFactory.Button(f.Root, "OK", () => clicks++);
        ok.RectTransform.Place(0, 0, 100, 40);
        f.Click(ok);
        f.Tap(Key.Enter);
        // Had the click left the button selected, Enter would have pressed it again and the count
        // would be 2.
        Assert.Equal(1, clicks);
        Assert.Null(f.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Clearing_the_selection_or_clicking_elsewhere_ends_the_edit()
    {
        using var f = new UIFixture();
        var field = Field(f, 100, "name");
        var reasons = new List<EndEditReason>();
        field.OnEndEdit.AddListener(_ => reasons.Add(field.LastEndEditReason));
        f.Click(field);
        f.Events.SetSelectedGameObject(null);
        // The edit ends within the call that clears the selection, before another frame runs.
        Assert.False(field.IsFocused);
        Assert.Null(f.Events.CurrentSelectedGameObject);
        f.Type("x");
        Assert.Equal("", field.Text);

        f.Click(field);
        f.Click(900, 600);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { EndEditReason.FocusLost, EndEditReason.FocusLost }, reasons);
    }

    [Fact]
    public void Ctrl_v_pastes_one_line_within_the_limit()
    {
        using var f = new UIFixture();
        var field = Field(f, 100, "name");
        field.CharacterLimit = 8;
        f.UI.Clipboard = new MemoryClipboard();
        f.UI.Clipboard.SetText("ab\ncdefghijk");
        f.Click(field);
        f.Type("<");
        f.Chord(Key.LeftControl, Key.V);
        // The line break becomes a space and the paste is cut where the field is full: "<" plus
        // seven characters makes 8.
        Assert.Equal("<ab cdef", field.Text);
        // Nothing was selected beforehand, so copying takes the whole text.
        f.Chord(Key.LeftControl, Key.C);
        Assert.Equal("<ab cdef", f.UI.Clipboard.GetText());
    }

    [Fact]
    public void The_focused_field_draws_a_caret_that_blinks()
    {
        using var f = new UIFixture();
        var field = Field(f, 100, "name");
        f.Click(field);
        f.Type("abc");
        // Counts the quads that belong to the field's own object in a fresh drawing, so text and
        // other objects stay out of the count.
        int Quads() => f.Draw().Items.Count(i => i.Kind == UIDrawKind.Quad && i.Source == field.GameObject);
        Assert.Equal(3, Quads());  // background, focus outline, caret
        f.Step(40);                // 0.66 s: the caret is in its hidden half
        Assert.Equal(2, Quads());
    }
}

public class InputFieldScrollingTests
{
    [Fact]
    public void Long_text_scrolls_to_keep_the_caret_in_view()
    {
        using var f = new UIFixture();
        var field = UIFactory.InputField(f.Root, "");
        field.RectTransform.Place(20, 20, 200, 40);       // text area 176 wide from x = 32
        f.Click(field);
        f.Type(new string('w', 40));                     // 40 × 9 = 360 wide at size 18
        var text = field.TextComponent!;
        // The offset is 186, which leaves 2 units free after the last letter. The text then starts
        // at 32 - 186 = -154, while the clip stays fixed on the text area.
        Assert.Equal(360 - 176 + 2, text.ScrollOffset, 3);
        var run = f.Draw().Items.Single(i => i.Kind == UIDrawKind.Text);
        Assert.Equal(32 - text.ScrollOffset, run.Rect.X, 3);
        Assert.Equal(new Rect(32, 20, 176, 40), run.Clip);

        f.Tap(Key.Home);
        Assert.Equal(0, text.ScrollOffset);
    }

    [Fact]
    public void Keys_the_interface_used_are_flagged_for_game_code()
    {
        using var f = new UIFixture();
        var field = UIFactory.InputField(f.Root, "");
        field.RectTransform.Place(20, 20, 200, 40);
        f.Tap(Key.Escape);
        Assert.False(f.Events.KeyboardUsedThisFrame);
        f.Click(field);
        f.Tap(Key.Escape);                               // cancels the edit: not a "back" for the game
        Assert.True(f.Events.KeyboardUsedThisFrame);
        // With the edit over, the same key is left to the game, so the flag does not carry over
        // from the frame before.
        f.Tap(Key.Escape);
        Assert.False(f.Events.KeyboardUsedThisFrame);
    }
}

public class CloseOnEscapeTests
{
    [Fact]
    public void Escape_closes_the_topmost_panel_with_a_field_edited_inside_it_but_not_over_one_outside()
    {
        using var f = new UIFixture();
        var low = f.Box("low", 0, 0, 400, 400).GameObject;
        CloseOnEscape.AddTo(low);
        var outside = UIFactory.InputField(f.Root, "outside", name: "Outside Field");
        outside.RectTransform.Place(500, 500, 200, 40);
        var high = UIFactory.Canvas("High", 5);
        var window = UIFactory.Window(high.Transform, "HIGH", 300, 200, out var body, name: "High Window");
        var field = UIFactory.InputField(body.Transform, "text", name: "Field");
        var later = f.Box("later in the low canvas", 0, 0, 50, 50).GameObject;
        var closed = new List<string>();
        // Given a callback, closing is left to it, so it has to hide the object itself; "low" was
        // added without one and is simply deactivated. This box is made after the window but sits
        // in a lower canvas, so the window still closes first.
        CloseOnEscape.AddTo(later, () => { closed.Add("later"); later.SetActive(false); });
        f.Step();

        // A field being edited outside the topmost panel takes its own Escape only.
        outside.ActivateInputField();
        f.Step();
        Assert.True(f.Events.KeyboardCaptured);
        f.Tap(Key.Escape);
        Assert.False(outside.IsFocused);
        Assert.True(window.IsOpen, "the outside field's Escape ends its edit only");
        Assert.True(f.Events.KeyboardUsedThisFrame);

        // One inside the panel ends its edit and the panel closes with it.
        field.ActivateInputField();
        f.Step();
        f.Tap(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.False(window.IsOpen, "the higher canvas's window first");
        f.Tap(Key.Escape);
        Assert.Equal(["later"], closed);
        // One press closes one panel, so "low" must outlast the press that closed "later".
        Assert.True(low.ActiveSelf);
        f.Tap(Key.Escape);
        Assert.False(low.ActiveSelf);
        f.Tap(Key.Escape);
        Assert.False(f.Events.KeyboardUsedThisFrame, "with nothing to close, Escape is the game's");
    }
}

public class InputFieldEditingTests
{
    [Fact]
    public void Ctrl_A_selects_the_whole_text_which_typing_replaces_and_backspace_clears()
    {
        using var f = new UIFixture();
        var field = UIFactory.InputField(f.Root, "name", name: "Field");
        field.RectTransform.Place(100, 100, 300, 40);
        f.Click(field);
        f.Type("hello");
        f.Chord(Key.LeftControl, Key.A);
        Assert.True(field.AllSelected);
        f.Type("bye");
        Assert.Equal("bye", field.Text);
        Assert.False(field.AllSelected);

        f.Chord(Key.LeftControl, Key.A);
        f.Tap(Key.Backspace);
        Assert.Equal("", field.Text);

        f.Type("abc");
        f.Chord(Key.LeftControl, Key.A);
        f.Tap(Key.LeftArrow);
        Assert.False(field.AllSelected);
        f.Type("x");
        // The arrow drops the selection and moves the caret from the end, 3, to 2, so x lands
        // before the c. Had the selection stayed, x would have replaced the whole text.
        Assert.Equal("abxc", field.Text);
    }

    [Fact]
    public void A_text_at_its_limit_shows_a_counter_and_a_cut_is_reported()
    {
        using var f = new UIFixture();
        var field = UIFactory.InputField(f.Root, "name", characterLimit: 5, name: "Field");
        field.RectTransform.Place(100, 100, 300, 40);
        int cuts = 0;
        field.LimitReached.AddListener(() => cuts++);
        f.Click(field);
        f.Type("abcd");
        Assert.False(field.AtLimit);
        Assert.DoesNotContain("/5", f.Draw().AllText());
        // Just the "e" still fits, and the three lost letters are reported once for the whole
        // input, not once per letter.
        f.Type("efgh");
        Assert.Equal("abcde", field.Text);
        Assert.True(field.AtLimit);
        Assert.Equal(1, cuts);
        Assert.Contains("5/5", f.Draw().AllText());
    }
}
