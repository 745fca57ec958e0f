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
    /// <summary>Asks before EXIT quits; without one, EXIT quits at once.</summary>
    public Thornwake.Game.UI.Common.ConfirmDialog? ConfirmDialog;

    public const string ExitQuestion = "Quit Thornwake?";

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
        // Keys typed into a field (or the key that just ended the chat's edit) are not the panels'.
        if (EventSystem.IsKeyboardCaptured || EventSystem.Current is { KeyboardUsedThisFrame: true }) return;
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

    /// <summary>
    /// Leaves the room (solo or online alike; the connection manager then goes back to the first
    /// scene); a client no longer in a room (a lost connection) goes back itself: leaving always works.
    /// </summary>
    public void LeaveRoom()
    {
        var net = NetClient.For(Context);
        if (!net.InRoom)
        {
            Context.Scenes.LoadScene(StartScene.Index);
            return;
        }
        net.LeaveRoom();
    }

    public void Exit() => Context.App.Quit();

    /// <summary>The pause panel's EXIT: asks "Quit Thornwake?" first.</summary>
    public void AskToExit()
    {
        if (IsAlive(ConfirmDialog)) ConfirmDialog!.Ask(ExitQuestion, "QUIT", Exit);
        else Exit();
    }
}
