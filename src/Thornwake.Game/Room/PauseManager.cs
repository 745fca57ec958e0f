using Thornwake.Engine;
using Thornwake.Game.Room.Chat;
using Thornwake.Game.Scenes;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Room;

/// <summary>
/// The pause controls: the pause panel (Escape), the players and map panels, leaving the room
/// and quitting; M toggles the map. While a panel is open the view is locked and the control buttons are hidden.
/// </summary>
public sealed class PauseManager : Component
{
    public GameObject? controlButtons;
    public GameObject? pauseCanvas;
    public GameObject? playersCanvas;
    public GameObject? mapCanvas;
    /// <summary>The local avatar's view (set at each spawn).</summary>
    public MouseLook? mouseLook;

    public bool IsPaused => IsAlive(pauseCanvas) && pauseCanvas!.ActiveSelf;

    /// <summary>Windows of the room that Escape closes before anything else (crafting, the shop): each answers whether it closed.</summary>
    public readonly List<Func<bool>> EscapeClosers = new();

    // The panels take clicks: the cursor is free while any of them shows.
    protected override void Awake()
    {
        FreeCursorWhileActive.AddTo(pauseCanvas);
        FreeCursorWhileActive.AddTo(playersCanvas);
        FreeCursorWhileActive.AddTo(mapCanvas);
        GameController.PlayerSpawned.Bind(this, SpawnSlot.Pause, p => mouseLook = p.Look);
    }

    protected override void Update()
    {
        var input = Context.Input;
        bool escape = input.GetKeyDown(Key.Escape), map = input.GetKeyDown(Key.M);
        if (!escape && !map) return;
        if (ChatManager.Instance is { } chat && (chat.IsTyping || chat.LastClosedFrame == Context.Time.FrameCount)) return;
        if (map)
        {
            ShowMap(!(IsAlive(mapCanvas) && mapCanvas!.ActiveSelf));
            return;
        }
        foreach (var close in EscapeClosers)
            if (close()) return;
        // Escape closes the inventory window first.
        if (Inventory.InventoryController.Instance is { IsClosed: false } inventory) inventory.SetState.Try(Inventory.InventoryMode.Closed);
        else if (IsAlive(mapCanvas) && mapCanvas!.ActiveSelf) ShowMap(false);
        else if (IsAlive(playersCanvas) && playersCanvas!.ActiveSelf) ShowPlayersList(false);
        else SetPause(!IsPaused);
    }

    void Lock(bool on)
    {
        if (IsAlive(mouseLook)) mouseLook!.Locked = on;
    }

    static void Show(GameObject? panel, bool on)
    {
        if (IsAlive(panel)) panel!.SetActive(on);
    }

    public void SetPause(bool on)
    {
        Lock(on);
        Show(controlButtons, !on);
        Show(pauseCanvas, on);
    }

    public void ShowPlayersList(bool on)
    {
        Lock(on);
        Show(controlButtons, !on);
        Show(playersCanvas, on);
    }

    public void ShowMap(bool on)
    {
        Show(mapCanvas, on);
        Lock(on);
        Show(controlButtons, !on);
        Show(pauseCanvas, false);
    }

    /// <summary>Leaves the room (solo or online alike); the connection manager then goes back to the first scene.</summary>
    public void LeaveRoom() => NetClient.For(Context).LeaveRoom();

    public void Exit() => Context.App.Quit();
}
