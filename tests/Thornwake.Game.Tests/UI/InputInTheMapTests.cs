/*
 * Runs the player's input path end to end in the real map: fed keys and pointer events go through
 * the desktop or on-screen controls to the input handler, and the tests read the result from the
 * player's event hub. The room must be started first, and frames stepped after each fed event
 * before its effect is checked. Objects are looked up and UI calls made through the client context
 * of the player. Settings changed in the window are expected to reach the running handler without
 * a restart.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.UI.Input;
using Thornwake.Game.UI.Settings;
using Thornwake.Game.UI;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.UI;

/// <summary>The input handler, the on-screen controls and the settings window in the game's own map room.</summary>
public sealed class InputInTheMapTests
{
    /// <summary>
    /// The same sequence runs in both room modes, since the player is spawned in each and must be
    /// wired to the handler either way.
    /// </summary>
    [Theory]
    [InlineData(RoomMode.Solo)]
    [InlineData(RoomMode.Online)]
    public async Task The_spawned_player_takes_the_desktop_keys_through_its_input_handler_and_a_rebound_key_works_at_once(RoomMode mode)
    {
        using var f = await RoomFixture.StartAsync(mode, RoomMap.Real, "Walker");
        var p = f.Players[0];
        var ctx = p.Ctx;
        var player = ctx.Run(() => RoomFixture.Avatar(p).GetComponent<PlayerEventHandler>()!);
        var handler = ctx.Run(() => GameObject.FindObjectOfType<PlayerInputHandler>()!);
        Assert.Same(player, handler.Player);
        // The desktop controls must share the handler that was found in the scene; with another
        // instance, fed keys would not show in the values checked below.
        Assert.Same(handler, ctx.Run(() => player.GetComponent<DesktopControls>()!.Actions));

        ctx.Input.Feed.SetKey(Key.W, true);
        f.H.Step(2);
        Assert.Equal(new Vector2(0, 1), player.MovementInput.Get());
        // Released before the menu part, so a held key cannot disguise the result of the later
        // movement checks.
        ctx.Input.Feed.SetKey(Key.W, false);
        f.H.Step(2);

        // From the pause menu's SETTINGS: the pause panel gives way to the window and comes back after it.
        var pause = ctx.Run(() => GameObject.FindObjectOfType<PauseManager>()!);
        ctx.Run(() => pause.SetPause(true));
        var settingsButton = ctx.Run(() => pause.pauseCanvas!.Transform.Find("SETTINGS Button")!.GetComponent<Button>()!);
        ctx.Run(settingsButton.Press);
        var window = ctx.Run(() => SettingsWindow.Existing!);
        Assert.True(window.IsOpen);
        Assert.False(pause.pauseCanvas!.ActiveSelf);
        // The slider works in tenths: 25 is stored as 2.5, and the handler has it already, with no
        // frame stepped in between.
        ctx.Run(() => window.Manager!.sensSlider!.Value = 25);
        Assert.Equal(2.5f, ctx.Prefs.GetFloat("sensitivity"));
        Assert.Equal(2.5f, handler.sensitivity);

        // Capture is handed the key directly, so this part does not depend on which control is
        // selected in the window.
        ctx.Run(() => { window.BeginCapture(ControlAction.MoveForward); window.Capture(Key.T); });
        Assert.Equal("T", ctx.Prefs.GetString(KeyBindings.PreferenceKey(ControlAction.MoveForward)));
        // Escape closes the window (the topmost panel) and only it: the pause panel is back.
        ctx.Input.Feed.Tap(Key.Escape);
        f.H.Step(2);
        Assert.False(window.IsOpen);
        Assert.True(pause.pauseCanvas.ActiveSelf);
        // The game is unpaused before movement is tested again.
        ctx.Run(() => pause.SetPause(false));
        f.H.Step(2);

        ctx.Input.Feed.SetKey(Key.T, true);
        f.H.Step(2);
        Assert.Equal(new Vector2(0, 1), player.MovementInput.Get());
        ctx.Input.Feed.SetKey(Key.T, false);
        // The old key must be dead after the rebind: with T released, holding W leaves the
        // movement at zero.
        ctx.Input.Feed.SetKey(Key.W, true);
        f.H.Step(2);
        Assert.Equal(Vector2.Zero, player.MovementInput.Get());
        ctx.Input.Feed.SetKey(Key.W, false);
    }

    [Fact]
    public async Task The_on_screen_controls_are_off_by_default_and_when_switched_on_their_stick_moves_the_player()
    {
        using var f = await RoomFixture.StartAsync(RoomMode.Solo, RoomMap.Real, "Thumbs");
        var p = f.Players[0];
        var ctx = p.Ctx;
        var player = ctx.Run(() => RoomFixture.Avatar(p).GetComponent<PlayerEventHandler>()!);
        var touch = ctx.Run(() => GameObject.FindObjectOfType<TouchControls>()!);
        // No preference was written, so this is the default state: controls hidden and the mouse
        // captured for looking around.
        Assert.False(touch.Shown);
        Assert.False(touch.CanvasObject!.ActiveSelf);
        Assert.True(CursorState.Of(ctx).Captured);

        var window = ctx.Run(SettingsWindow.Open);
        ctx.Run(() => window.TouchToggle!.IsOn = true);
        // The window is closed before the cursor is checked, so that a free cursor can be put down
        // to the touch controls and not to an open window.
        ctx.Run(window.Close);
        f.H.Step(2);
        Assert.True(touch.Shown);
        Assert.False(CursorState.Of(ctx).Captured);
        // The cursor is free because the controls are shown, not because something asked for it to
        // be released.
        Assert.False(CursorState.Of(ctx).FreeRequested);

        // The mouse drags the movement stick up: the player walks forward.
        var stick = touch.MoveStick!;
        var centre = ctx.Run(() => stick.RectTransform.ScreenRect.Center);
        var radius = ctx.Run(() => stick.RectTransform.ScreenRect.Width / 2);
        ctx.Input.Feed.MovePointerTo(centre);
        // One frame with the pointer resting on the stick comes before the press, so the press
        // lands on it.
        f.H.Step();
        ctx.Input.Feed.SetButton(PointerButton.Left, true);
        f.H.Step();
        // Screen Y grows downwards, so subtracting the radius takes the pointer to the top edge of
        // the stick, which is full deflection.
        ctx.Input.Feed.MovePointerTo(centre - new Vector2(0, radius));
        f.H.Step(3);
        Assert.True(player.MovementInput.Get().Y > 0.9f, $"moving forward, got {player.MovementInput.Get()}");
        // The free pointer turns nothing while the look stick is idle.
        Assert.Equal(Vector2.Zero, player.LookInput.Get());
        // Letting go must centre the stick again, or the player would keep walking.
        ctx.Input.Feed.SetButton(PointerButton.Left, false);
        f.H.Step(3);
        Assert.Equal(Vector2.Zero, player.MovementInput.Get());

        // Its jump button starts a jump.
        int jumps = 0;
        // Counts starts and not the active state, so a press that triggered twice would show.
        ctx.Run(() => player.Jump.AddStartListener(() => jumps++));
        var jump = ctx.Run(() => touch.m_ButtonsRT[0]);
        ctx.Input.Feed.MovePointerTo(ctx.Run(() => jump.ScreenRect.Center));
        f.H.Step();
        ctx.Input.Feed.SetButton(PointerButton.Left, true);
        f.H.Step();
        ctx.Input.Feed.SetButton(PointerButton.Left, false);
        f.H.Step();
        Assert.Equal(1, jumps);
    }
}
