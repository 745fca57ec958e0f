/*
 * Puts one authenticated player alone in a room on the in-memory relay and checks key handling and
 * the pause panel on the map. Set-up is asynchronous because the services start first; then come
 * connecting, creating the room, loading the map and waiting for the spawn, each step depending on
 * the one before. The tests then feed keys or press buttons, step the harness and read the result
 * inside the client's context.
 */
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Lobby;
using Thornwake.Game.Room.Chat;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Network;
using Thornwake.Testing;

namespace Thornwake.Game.Tests.Room;

/// <summary>The map's keys and panels alone on the map: typed keys are a text field's alone; the pause panel.</summary>
public sealed class MapInputTests : IAsyncLifetime
{
    readonly TestHarness _h = new();
    ClientContext _ctx = null!;

    /// <summary>One player alone in a room on the real relay, on the game's own map.</summary>
    public async Task InitializeAsync()
    {
        // Backend and relay must be running before the client is configured, since the token below
        // is made with this backend's secret.
        var services = await _h.StartServicesAsync(Link.Memory);
        _ctx = _h.AddClient("solo");
        MapRoom.Register(_ctx);
        var net = NetClient.For(_ctx);
        _ctx.Run(() =>
        {
            // The token is made for the same name that is sent as the username, and it expires an
            // hour from the real clock, far longer than a test runs.
            string token = NetworkToken.Create(services.Host.Backend.TokenSecret.Span, "solo", DateTimeOffset.UtcNow.AddHours(1));
            net.AuthValues = new AuthValues(AuthType.Custom).AddParameter("username", "solo").AddParameter("token", token);
            net.NickName = "Solo";
            net.ConnectUsingSettings(MultiplayerConnector.GameVersion);
        });
        // Connecting only begins in the block above; a room can be created once the client has
        // reached the master state.
        _h.StepUntil(() => net.State == ClientState.ConnectedToMaster, what: "connected");
        _ctx.Run(() => Assert.True(net.CreateRoom("camp", new RoomOptions { MaxPlayers = 4 })));
        _h.StepUntil(() => net.InRoom, what: "the room");
        _ctx.Run(() => _ctx.Scenes.LoadScene(MapScene.Index));
        // Entering the room does not start play. The map has to load and spawn the avatar before
        // game keys mean anything.
        _h.StepUntil(() => _ctx.Run(() => GameController.isPlaying), what: "the first spawn");
        _h.Step(2);
    }

    /// <summary>
    /// Disposing the harness is synchronous, so a completed task satisfies the interface.
    /// </summary>
    public Task DisposeAsync()
    {
        _h.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Feeds the key and steps once, so its effect is visible to the next assertion.
    /// </summary>
    void Tap(Key k)
    {
        _ctx.Input.Feed.Tap(k);
        _h.Step();
    }

    /// <summary>
    /// Each character gets its own step, as separate keystrokes would. For example, 'p' taps A + 15
    /// and then sends the character, while a space has no key tap.
    /// </summary>
    void Type(string text)
    {
        foreach (char c in text)
        {
            // A window reports both: the key going down and the character it types.
            if (char.IsAsciiLetterOrDigit(c)) _ctx.Input.Feed.Tap(char.IsAsciiDigit(c) ? Key.Alpha0 + (c - '0') : Key.A + (char.ToUpperInvariant(c) - 'A'));
            _ctx.Input.Feed.Type(c.ToString());
            _h.Step();
        }
    }

    ChatManager Chat => _ctx.Run(() => ChatManager.Instance!);
    /// <summary>
    /// A missing inventory counts as closed, because the pattern does not match null.
    /// </summary>
    bool InventoryOpen => _ctx.Run(() => InventoryController.Instance is { IsClosed: false });
    int Slot => _ctx.Run(() => GameObject.FindObjectOfType<Hotbar>()!.GetSelectedItemIndex());

    [Fact]
    public void After_the_roster_opened_and_closed_Enter_opens_the_chat_and_the_typing_goes_there()
    {
        // Opening and closing the roster first checks that a closed panel does not hold on to the
        // keyboard and block Enter.
        Tap(Key.P);
        _h.Step();
        Tap(Key.P);
        _h.Step();
        Tap(Key.Enter);
        Assert.True(_ctx.Run(() => Chat.chatInput!.GameObject.ActiveInHierarchy), "the chat box shows");
        Assert.True(_ctx.Run(() => Chat.IsTyping), "the chat box has the keyboard");
        Type("hi");
        Assert.Equal("hi", _ctx.Run(() => Chat.chatInput!.Text));
        Assert.False(InventoryOpen);
        Assert.True(_ctx.Run(() => EventSystem.Current!.KeyboardCaptured));
    }

    [Fact]
    public void Digits_typed_into_the_chat_do_not_switch_the_hotbar_slot_and_no_game_key_acts()
    {
        // Remembered before typing, so the test does not depend on which slot is selected at the
        // start.
        int before = Slot;
        Tap(Key.Enter);
        Assert.True(_ctx.Run(() => Chat.IsTyping));
        Type("3m4 pi");
        Assert.Equal("3m4 pi", _ctx.Run(() => Chat.chatInput!.Text));
        Assert.Equal(before, Slot);
        Assert.False(InventoryOpen);
        _ctx.Run(() =>
        {
            // The map counts as open only if both its manager and its canvas are active. The
            // search includes inactive objects, because a closed map would otherwise not be found.
            Assert.False(GameObject.FindObjectOfType<MapManager>(true)!.GameObject.ActiveInHierarchy && GameObject.FindObjectOfType<PauseManager>()!.mapCanvas!.ActiveSelf);
            Assert.False(GameObject.FindObjectOfType<PauseManager>()!.playersCanvas!.ActiveSelf);
        });
        Tap(Key.Enter);
        Assert.False(_ctx.Run(() => Chat.IsTyping));
        Assert.False(_ctx.Run(() => EventSystem.Current!.KeyboardCaptured));
        // Back in play, the same keys act again.
        Type("3");
        // Key 3 selects the third slot, index 2, which shows that the hotbar listens again once
        // the chat is closed.
        Assert.Equal(2, Slot);
    }

    [Fact]
    public void The_pause_panel_has_resume_on_top_and_exit_asks_before_quitting()
    {
        Tap(Key.Escape);
        var pause = _ctx.Run(() => GameObject.FindObjectOfType<PauseManager>()!);
        Assert.True(_ctx.Run(() => pause.IsPaused));
        // Inactive buttons are searched too, and First throws if no button has exactly this name.
        Button Named(string name) => _ctx.Run(() => GameObject.FindObjectsOfType<Button>(includeInactive: true).First(b => b.GameObject.Name == name));
        float Y(string name) => _ctx.Run(() => Named(name).RectTransform.ScreenRect.Y);
        // A smaller Y is higher on the screen. Only two pairs are compared: RESUME above PLAYERS,
        // and LEAVE above EXIT.
        Assert.True(Y("RESUME Button") < Y("PLAYERS Button") && Y("LEAVE Button") < Y("EXIT Button"), "RESUME on top, EXIT at the bottom");

        // Pressing EXIT may only open the question; the quit request has to wait for the
        // confirmation.
        _ctx.Run(Named("EXIT Button").Press);
        _h.Step();
        var confirm = _ctx.Run(() => pause.ConfirmDialog!);
        Assert.True(_ctx.Run(() => confirm.IsOpen));
        Assert.False(_ctx.App.IsQuitRequested);
        Assert.Equal(PauseManager.ExitQuestion, _ctx.Run(() => confirm.Question!.Value));
        // With the question open over the pause panel, one Escape must close just the question and
        // count as a refusal, so no quit is requested.
        Tap(Key.Escape);
        Assert.False(_ctx.Run(() => confirm.IsOpen));
        Assert.True(_ctx.Run(() => pause.IsPaused), "Escape closed the question, not the pause panel");
        Assert.False(_ctx.App.IsQuitRequested);

        // Asks a second time, to show that a refused question can be opened again and then
        // accepted.
        _ctx.Run(Named("EXIT Button").Press);
        _h.Step();
        // Uses the dialog reference from the first opening. The quit request is checked without
        // another step, so confirming has to set it at once.
        _ctx.Run(confirm.Confirm);
        Assert.True(_ctx.App.IsQuitRequested);
    }
}
