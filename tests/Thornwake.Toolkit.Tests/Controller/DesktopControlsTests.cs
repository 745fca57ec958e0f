/*
 * Checks how desktop input reaches the player. Tests feed keys, buttons, wheel and pointer motion
 * through rig.Feed, advance the simulation with Frames or Seconds, and then read the player's
 * values and activities or count its signals. Fed input shows its effect once a frame has run, so
 * a frame comes between the two. Other tests cover when CursorState or a locked view holds input
 * back, and how KeyBindings are changed, stored and loaded through a preference store.
 */
using System.Numerics;
using Thornwake.Engine;
using static Thornwake.Toolkit.Tests.Controller.PlayerRig;

namespace Thornwake.Toolkit.Tests.Controller;

public sealed class DesktopControlsTests
{
    /// <summary>
    /// The five frames let the player settle on the floor from slightly above it, so tests begin
    /// grounded; running, for one, does not start in the air.
    /// </summary>
    static PlayerRig Rig(IPreferenceStore? prefs = null)
    {
        var rig = new PlayerRig(new Vector3(0f, 0.05f, 0f), desktop: true, prefs: prefs, world: _ => Floor());
        rig.Frames(5);
        return rig;
    }

    /// <summary>
    /// X is sideways with right positive, and Y is forward. UpArrow works as a second forward key
    /// beside W until forward is rebound.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.UpArrow, 0f, 1f)]
    public void Movement_keys_fill_the_movement_input_through_the_named_axes(Key key, float x, float y)
    {
        using var rig = Rig();
        rig.Feed.SetKey(key, true);
        rig.Frames(1);
        // The exact comparison after one frame means the keys give full values at once, without
        // smoothing; the release below is just as immediate.
        Assert.Equal(new Vector2(x, y), rig.Player.MovementInput.Value);

        rig.Feed.SetKey(key, false);
        rig.Frames(1);
        Assert.Equal(Vector2.Zero, rig.Player.MovementInput.Value);
    }

    [Fact]
    public void W_walks_the_player_forward()
    {
        using var rig = Rig();
        rig.Feed.SetKey(Key.W, true);
        rig.Seconds(1f);
        Assert.True(rig.Feet.Z > 3f, $"walked forward, got {rig.Feet}");
    }

    [Fact]
    public void Space_jumps_and_c_toggles_crouching()
    {
        using var rig = Rig();
        rig.Feed.Tap(Key.Space);
        rig.Frames(1);
        Assert.True(rig.Player.Jump.Active);
        // Leaves time to land, after which Jump must have ended by itself.
        rig.Seconds(1.5f);
        Assert.False(rig.Player.Jump.Active);

        rig.Feed.Tap(Key.C);
        rig.Frames(1);
        Assert.True(rig.Player.Crouch.Active);
        // Ten frames without the key show that crouching is a toggle and not a hold.
        rig.Frames(10);
        Assert.True(rig.Player.Crouch.Active);
        rig.Feed.Tap(Key.C);
        rig.Frames(1);
        Assert.False(rig.Player.Crouch.Active);
    }

    [Fact]
    public void Holding_shift_runs_forward_at_full_input_and_releasing_it_stops_at_once()
    {
        using var rig = Rig();
        int stops = 0;
        rig.Player.Run.AddStopListener(() => stops++);
        // This tryer refuses every stop, so Run ending on release shows that the controls force
        // the stop rather than ask for it. The stop listener must still run once.
        rig.Player.Run.AddStopTryer(() => false);
        rig.Feed.SetKey(Key.S, true);
        rig.Feed.SetKey(Key.LeftShift, true);
        rig.Frames(1);
        Assert.True(rig.Player.Run.Active);
        // Running overrides the held S with full forward input; once shift is released, S counts
        // again in that same frame.
        Assert.Equal(new Vector2(0f, 1f), rig.Player.MovementInput.Value);

        rig.Feed.SetKey(Key.LeftShift, false);
        rig.Frames(1);
        Assert.False(rig.Player.Run.Active);
        Assert.Equal(1, stops);
        Assert.Equal(new Vector2(0f, -1f), rig.Player.MovementInput.Value);
    }

    [Fact]
    public void Run_held_in_the_air_starts_on_the_first_grounded_frame()
    {
        // Does not use the Rig helper, because its settling frames and low start would put the
        // player on the ground before shift is pressed.
        using var rig = new PlayerRig(new Vector3(0f, 2f, 0f), desktop: true, world: _ => Floor());
        rig.Feed.SetKey(Key.LeftShift, true);
        rig.Frames(2);
        Assert.False(rig.Player.IsGrounded.Value);
        Assert.False(rig.Player.Run.Active);
        while (!rig.Player.IsGrounded.Value) rig.Frames(1);
        // The loop ends on the frame in which the player lands. Run is still off there and starts
        // on the following frame, with shift held throughout and no new press.
        Assert.False(rig.Player.Run.Active);
        rig.Frames(1);
        Assert.True(rig.Player.Run.Active);
    }

    [Fact]
    public void E_uses_once_on_press_and_holds_while_down()
    {
        using var rig = Rig();
        int uses = 0;
        rig.Player.InteractOnce.AddListener(() => uses++);
        rig.Feed.SetKey(Key.E, true);
        // Three frames with E down give one InteractOnce, from the press, while the continuous
        // value stays true until release.
        rig.Frames(3);
        Assert.Equal(1, uses);
        Assert.True(rig.Player.InteractContinuously.Value);
        rig.Feed.SetKey(Key.E, false);
        rig.Frames(1);
        Assert.False(rig.Player.InteractContinuously.Value);
        Assert.Equal(1, uses);
    }

    [Fact]
    public void The_left_button_attacks_once_on_press_and_on_every_frame_while_held()
    {
        using var rig = Rig();
        int once = 0, continuous = 0;
        rig.Player.AttackOnce.AddListener(() => once++);
        rig.Player.AttackContinuously.AddListener(() => continuous++);
        rig.Feed.SetButton(PointerButton.Left, true);
        // The press frame counts as held too, so four frames give four continuous attacks, and the
        // two frames after release add none.
        rig.Frames(4);
        rig.Feed.SetButton(PointerButton.Left, false);
        rig.Frames(2);
        Assert.Equal(1, once);
        Assert.Equal(4, continuous);
    }

    [Fact]
    public void A_press_that_opens_the_building_menu_does_not_attack_on_and_places_a_previewed_piece_first()
    {
        using var rig = Rig();
        var order = new List<string>();
        rig.Player.AttackOnce.AddListener(() => order.Add("attack"));
        rig.Player.PlaceObject.AddListener(() => order.Add("place"));
        // Accepts the start, so the press really opens the building menu.
        rig.Player.SelectBuildable.AddStartTryer(() => true);
        rig.Player.SelectBuildable.AddStartListener(() => order.Add("menu"));
        int continuous = 0;
        rig.Player.AttackContinuously.AddListener(() => continuous++);
        // With a preview showing, the same press also places the piece. Placing has to come before
        // the menu opens, which the order list checks.
        rig.Player.CanShowObjectPreview.Set(true);

        rig.Feed.SetButton(PointerButton.Left, true);
        rig.Frames(3);

        Assert.Equal(["attack", "place", "menu"], order);
        // The button stays down for three frames, but the opened menu suppresses continuous
        // attacks from the press frame on.
        Assert.Equal(0, continuous);
    }

    [Fact]
    public void The_right_button_aims_while_held()
    {
        using var rig = Rig();
        rig.Player.Aim.AddStartTryer(() => true);
        // As with Run, the stop is refused here, so Aim must be ended by force when the button is
        // released.
        rig.Player.Aim.AddStopTryer(() => false);
        rig.Feed.SetButton(PointerButton.Right, true);
        rig.Frames(2);
        Assert.True(rig.Player.Aim.Active);
        rig.Feed.SetButton(PointerButton.Right, false);
        rig.Frames(1);
        Assert.False(rig.Player.Aim.Active);
    }

    [Fact]
    public void Menu_keys_the_wheel_and_rotation_reach_their_signals_and_values()
    {
        using var rig = Rig();
        var c = rig.Controls!;
        int inventory = 0, pause = 0;
        var slots = new List<int>();
        var rotations = new List<float>();
        c.InventoryToggleRequested.AddListener(() => inventory++);
        c.PauseRequested.AddListener(() => pause++);
        c.HotbarSlotRequested.AddListener(slots.Add);
        // Accepts each rotation, so the listener receives the direction.
        rig.Player.RotateObject.SetTryer(_ => true);
        rig.Player.RotateObject.AddListener(rotations.Add);

        rig.Feed.Tap(Key.Tab);
        rig.Feed.Tap(Key.Alpha1);
        rig.Feed.Tap(Key.Alpha6);
        rig.Feed.AddScroll(0.5f);
        rig.Feed.SetKey(Key.R, true);
        rig.Frames(1);
        // The wheel value lasts for the frame it was scrolled in; it is back at 0 by the end of
        // the test.
        Assert.Equal(0.5f, rig.Player.ScrollValue.Value);
        rig.Feed.SetKey(Key.R, false);
        rig.Feed.SetKey(Key.F, true);
        rig.Feed.Tap(Key.I);
        rig.Feed.Tap(Key.Escape);
        rig.Frames(1);
        rig.Feed.SetKey(Key.F, false);
        rig.Frames(1);

        Assert.Equal(2, inventory);
        Assert.Equal(1, pause);
        // Slot requests are zero-based: Alpha1 asks for 0 and Alpha6 for 5.
        Assert.Equal([0, 5], slots);
        // R was down for one frame and gave -1, then F for one frame and gave 1.
        Assert.Equal([-1f, 1f], rotations);
        Assert.Equal(0f, rig.Player.ScrollValue.Value);
    }

    [Fact]
    public void While_a_window_wants_the_cursor_nothing_moves_but_menus_wheel_and_rotation_still_work()
    {
        using var rig = Rig();
        var cursor = CursorState.Of(rig.Ctx);
        Assert.True(cursor.Captured);
        var window = new object();
        int inventory = 0, uses = 0, rotations = 0;
        rig.Controls!.InventoryToggleRequested.AddListener(() => inventory++);
        rig.Player.InteractOnce.AddListener(() => uses++);
        rig.Player.RotateObject.SetTryer(_ => true);
        rig.Player.RotateObject.AddListener(() => rotations++);

        rig.Feed.SetKey(Key.W, true);
        rig.Feed.SetKey(Key.LeftShift, true);
        rig.Frames(2);
        Assert.True(rig.Player.Run.Active);

        // The window object identifies the request, and the same object must be passed to
        // ReleaseFree to end it.
        cursor.RequestFree(window);
        Assert.False(cursor.Captured);
        var feet = rig.Feet;
        rig.Feed.AddPointerMotion(new Vector2(50f, 50f));
        // Gameplay and menu keys arrive in the same frame, so the assertions show that E and Space
        // are dropped while Tab still gets through.
        rig.Feed.Tap(Key.E);
        rig.Feed.Tap(Key.Tab);
        rig.Feed.Tap(Key.Space);
        rig.Feed.SetKey(Key.F, true);
        rig.Feed.AddScroll(-1f);
        rig.Frames(1);

        Assert.Equal(Vector2.Zero, rig.Player.MovementInput.Value);
        Assert.Equal(Vector2.Zero, rig.Player.LookInput.Value);
        Assert.False(rig.Player.Run.Active);
        Assert.False(rig.Player.Jump.Active);
        Assert.Equal(0, uses);
        Assert.Equal(1, inventory);
        Assert.Equal(1, rotations);
        Assert.Equal(-1f, rig.Player.ScrollValue.Value);
        rig.Seconds(1f);
        // Input is zero at once, but the body may coast a little, hence a tolerance instead of an
        // exact position.
        Assert.True(Vector3.Distance(feet, rig.Feet) < 0.3f, $"stopped, moved from {feet} to {rig.Feet}");

        cursor.ReleaseFree(window);
        Assert.True(cursor.Captured);
        // W and shift were never released, so movement and running resume within one frame without
        // a new press.
        rig.Frames(1);
        Assert.Equal(new Vector2(0f, 1f), rig.Player.MovementInput.Value);
        Assert.True(rig.Player.Run.Active);
    }

    [Fact]
    public void The_cursor_is_captured_only_while_the_controls_are_enabled()
    {
        using var rig = Rig();
        var cursor = CursorState.Of(rig.Ctx);
        var changes = new List<bool>();
        cursor.CapturedChanged += changes.Add;
        rig.Ctx.Run(() => rig.Controls!.Enabled = false);
        Assert.False(cursor.Captured);
        // Requested while the controls are off, so enabling them again cannot capture the cursor
        // until this request is released.
        cursor.RequestFree("pause");
        rig.Ctx.Run(() => rig.Controls!.Enabled = true);
        Assert.False(cursor.Captured);
        Assert.True(cursor.IsFreeRequestedBy("pause"));
        cursor.ReleaseFree("pause");
        Assert.True(cursor.Captured);
        // Only real transitions are reported: enabling the controls while the request stood
        // changed nothing and raised no event.
        Assert.Equal([false, true], changes);
    }

    [Fact]
    public void A_locked_view_clears_the_input()
    {
        using var rig = Rig();
        rig.Feed.SetKey(Key.D, true);
        rig.Frames(1);
        Assert.Equal(new Vector2(1f, 0f), rig.Player.MovementInput.Value);
        // D stays down, so the zero below shows that the input is cleared, not left at its last
        // value.
        rig.Player.ViewLocked.Set(true);
        rig.Feed.AddPointerMotion(new Vector2(10f, 0f));
        rig.Frames(1);
        Assert.Equal(Vector2.Zero, rig.Player.MovementInput.Value);
        Assert.Equal(Vector2.Zero, rig.Player.LookInput.Value);
    }

    [Fact]
    public void A_rebound_key_is_used_at_once_and_by_the_next_client_on_the_same_store()
    {
        // The store outlives the first rig, which is disposed before the second one loads the same
        // keys.
        var prefs = new MemoryPreferenceStore();
        using (var rig = Rig(prefs))
        {
            Assert.True(rig.Controls!.Rebind(ControlAction.Jump, Key.J));
            // UpArrow already moved forward as the second key. Binding it as the main key must
            // free W, which the next client checks.
            Assert.True(rig.Controls.Rebind(ControlAction.MoveForward, Key.UpArrow));
            rig.Feed.Tap(Key.Space);
            rig.Frames(1);
            Assert.False(rig.Player.Jump.Active);
            rig.Feed.Tap(Key.J);
            rig.Frames(1);
            Assert.True(rig.Player.Jump.Active);
        }
        // The entry is named KEY_ plus the action, and its value is the key's name.
        Assert.Equal("J", prefs.GetString("KEY_Jump"));

        using var next = Rig(prefs);
        Assert.Equal(Key.J, next.Controls!.Bindings[ControlAction.Jump]);
        Assert.Equal(Key.UpArrow, next.Controls.Bindings[ControlAction.MoveForward]);
        next.Feed.SetKey(Key.W, true);
        next.Frames(1);
        Assert.Equal(Vector2.Zero, next.Player.MovementInput.Value);
        next.Feed.SetKey(Key.UpArrow, true);
        next.Frames(1);
        Assert.Equal(new Vector2(0f, 1f), next.Player.MovementInput.Value);
        next.Feed.SetKey(Key.UpArrow, false);
        next.Feed.Tap(Key.J);
        next.Frames(1);
        Assert.True(next.Player.Jump.Active);
    }

    [Fact]
    public void Taking_another_actions_key_swaps_the_two_and_a_reset_deletes_the_stored_keys()
    {
        var prefs = new MemoryPreferenceStore();
        using var rig = Rig(prefs);
        var b = rig.Controls!.Bindings;
        Assert.True(rig.Controls.Rebind(ControlAction.Crouch, Key.E));
        Assert.Equal(Key.E, b[ControlAction.Crouch]);
        // E belonged to Interact, so Interact gets Crouch's old C in exchange. Both actions keep a
        // key, and both changes are stored.
        Assert.Equal(Key.C, b[ControlAction.Interact]);
        Assert.Equal("C", prefs.GetString("KEY_Interact"));

        // Key.None, an undefined action and an undefined key are each refused, and Jump keeps
        // Space.
        Assert.False(rig.Controls.Rebind(ControlAction.Jump, Key.None));
        Assert.False(rig.Controls.Rebind((ControlAction)999, Key.K));
        Assert.False(rig.Controls.Rebind(ControlAction.Jump, (Key)9999));
        Assert.Equal(Key.Space, b[ControlAction.Jump]);

        // The same Bindings object shows the defaults again, and the stored entries are deleted
        // rather than overwritten with defaults.
        rig.Controls.ResetBindings();
        Assert.Equal(Key.C, b[ControlAction.Crouch]);
        Assert.False(prefs.HasKey("KEY_Crouch"));
        Assert.False(prefs.HasKey("KEY_Interact"));
    }

    /// <summary>
    /// Enum.TryParse accepts numbers and comma-separated names, so "5" and "A,B" need a stricter
    /// check than parsing. "space" fails on case, and "None" is a name but not a usable key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Spacebar")]
    [InlineData("space")]
    [InlineData("5")]
    [InlineData("None")]
    [InlineData("A,B")]
    public void A_stored_key_that_names_no_key_is_ignored(string stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("KEY_Jump", stored);
        // An entry stored as an int instead of a string also falls back to the default.
        prefs.SetInt("KEY_Crouch", 12);
        var b = KeyBindings.Load(prefs);
        Assert.Equal(Key.Space, b[ControlAction.Jump]);
        Assert.Equal(Key.C, b[ControlAction.Crouch]);
    }

    [Fact]
    public void Every_action_has_a_distinct_default_key()
    {
        var keys = KeyBindings.Actions.Select(KeyBindings.DefaultOf).ToList();
        Assert.DoesNotContain(Key.None, keys);
        // If two actions shared a default, one press would trigger both; equal counts before and
        // after Distinct rule that out.
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }
}
