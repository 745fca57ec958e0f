/*
 * Drives a single client in an offline room on the map with simulated keys, and checks that an
 * open chat field keeps them from the roster, inventory, map and hotbar. The constructor brings
 * the client into play before each test, because xUnit builds a new instance per test. Input goes
 * through the two feeding helpers, which step the harness, and state is read back inside the
 * client's context.
 */
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes;
using Thornwake.Network;
using Thornwake.Testing;

namespace Thornwake.Game.Tests.Room;

/// <summary>Keys typed into a text field of the map are the field's alone.</summary>
public sealed class KeyboardCaptureTests : IDisposable
{
    readonly TestHarness _h = new();
    readonly ClientContext _ctx;

    public KeyboardCaptureTests()
    {
        _ctx = _h.AddClient("solo");
        MapRoom.Register(_ctx);
        var net = NetClient.For(_ctx);
        _ctx.Run(() =>
        {
            // Offline mode is set before the room is created, so no services have to be started
            // for this client.
            net.NickName = "Solo";
            net.OfflineMode = true;
            Assert.True(net.CreateRoom("solo"));
        });
        _h.StepUntil(() => net.InRoom, what: "the offline room");
        _ctx.Run(() => _ctx.Scenes.LoadScene(MapScene.Index));
        // The room, the scene load and the first spawn follow in that order; keys are only fed
        // once play has begun.
        _h.StepUntil(() => _ctx.Run(() => GameController.isPlaying), what: "the first spawn");
        _h.Step(2);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The step after the tap lets the client process the key before the caller asserts anything.
    /// </summary>
    void Tap(Key k)
    {
        _ctx.Input.Feed.Tap(k);
        _h.Step();
    }

    /// <summary>
    /// Steps once per character. For example, '3' taps Alpha0 + 3 and 'm' taps A + 12, while a
    /// space sends only its character. The arithmetic relies on digit and letter keys being
    /// consecutive in the enum.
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
    /// Also false when there is no inventory instance.
    /// </summary>
    bool InventoryOpen => _ctx.Run(() => InventoryController.Instance is { IsClosed: false });
    int Slot => _ctx.Run(() => GameObject.FindObjectOfType<Hotbar>()!.GetSelectedItemIndex());

    [Fact]
    public void After_the_roster_opened_and_closed_Enter_opens_the_chat_and_the_typing_goes_there()
    {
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
        int before = Slot;
        Tap(Key.Enter);
        Assert.True(_ctx.Run(() => Chat.IsTyping));
        // The text mixes digits, which would pick hotbar slots, with letters such as p, which
        // toggles the roster in play.
        Type("3m4 pi");
        Assert.Equal("3m4 pi", _ctx.Run(() => Chat.chatInput!.Text));
        Assert.Equal(before, Slot);
        Assert.False(InventoryOpen);
        _ctx.Run(() =>
        {
            Assert.False(GameObject.FindObjectOfType<MapManager>(true)!.GameObject.ActiveInHierarchy && GameObject.FindObjectOfType<PauseManager>()!.mapCanvas!.ActiveSelf);
            Assert.False(GameObject.FindObjectOfType<PauseManager>()!.playersCanvas!.ActiveSelf);
        });
        // A second Enter ends the typing and must release the keyboard capture too.
        Tap(Key.Enter);
        Assert.False(_ctx.Run(() => Chat.IsTyping));
        Assert.False(_ctx.Run(() => EventSystem.Current!.KeyboardCaptured));
        // Back in play, the same keys act again.
        Type("3");
        // The slot index counts from zero, so key 3 gives index 2.
        Assert.Equal(2, Slot);
    }
}
