using System.Collections;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Network;

namespace Thornwake.Game.Startup;

/// <summary>
/// The main menu's buttons: solo play, the online lobby, the settings panel, the community
/// pages and quitting. Escape (the device's back key) closes the topmost panel first (the
/// settings, a popup: <see cref="CloseOnEscape"/>); at the bare menu it asks before quitting
/// (<see cref="QuitUI"/>, whose Escape cancels).
/// </summary>
public sealed class MenuManager : Component
{
    public const int MapScene = 1;
    public const int LobbyScene = 2;
    /// <summary>Seconds between the play button and the map.</summary>
    public const float PlayDelay = 2f;
    /// <summary>Name of the room of one that solo play runs in.</summary>
    public const string SoloRoomName = "solo";

    static readonly string[] s_secondSocialLanguages = ["Russian", "Ukrainian", "Belarusian"];

    public GameObject? mainUI;
    public GameObject? serversUI;
    public GameObject? settingsUI;
    /// <summary>The first community button, shown by default.</summary>
    public GameObject? fbButon;
    /// <summary>The second community button, shown instead for some languages.</summary>
    public GameObject? vkButon;
    /// <summary>Shown while solo play waits for the map.</summary>
    public GameObject? PlayLoading;
    /// <summary>The "Quit Thornwake?" question Escape asks at the bare menu; without one, Escape quits at once.</summary>
    public GameObject? QuitUI;

    public const string QuitQuestion = "Quit Thornwake?";

    Routine? _play;

    protected override void Start()
    {
        string language = Context.App.SystemLanguage;
        if (s_secondSocialLanguages.Contains(language, StringComparer.OrdinalIgnoreCase))
        {
            Show(fbButon, false);
            Show(vkButon, true);
        }
    }

    /// <summary>
    /// Solo play: hides the menu, ends any online connection and connects to a relay of this
    /// player's own; 2 seconds after the button it opens a private room of one there, and the
    /// connection manager loads the map as for any room this client creates.
    /// </summary>
    public void Play()
    {
        Show(mainUI, false);
        if (_play is { IsRunning: true }) return;
        Show(PlayLoading, true);
        _play = StartRoutine(C_Play());
    }

    IEnumerator C_Play()
    {
        double openAt = Time.SecondsAsDouble + PlayDelay;
        var net = NetClient.Current;
        // Entering the room makes the connection manager load the map.
        MultiplayerConnector.CreateInstance();
        if (!net.IsSolo && net.State != ClientState.Disconnected)
        {
            net.Disconnect();
            yield return new WaitUntil(() => net.State == ClientState.Disconnected);
        }
        if (net.State == ClientState.Disconnected) net.ConnectSolo(MultiplayerConnector.GameVersion);
        yield return new WaitUntil(() => Time.SecondsAsDouble >= openAt && net.State != ClientState.Connecting);
        if (net.IsSolo && net.State is ClientState.ConnectedToMaster)
        {
            net.CreateRoom(SoloRoomName, new RoomOptions { MaxPlayers = 1, IsOpen = false, IsVisible = false });
            yield return new WaitWhile(() => net.State == ClientState.Joining);
        }
        if (net.InRoom) yield break;
        Log.LogWarning("Solo play could not open its room ({State}); back to the menu", net.State);
        if (net.IsSolo) net.Disconnect();
        Show(PlayLoading, false);
        Show(mainUI, true);
    }

    /// <summary>Hides the menu and loads the lobby scene (the server browser ends a solo session still open).</summary>
    public void PlayOnline()
    {
        if (!Context.Scenes.IsRegistered(LobbyScene))
        {
            Log.LogError("Scene {Index} (the lobby) is not part of this build", LobbyScene);
            return;
        }
        Show(mainUI, false);
        Show(serversUI, false);
        Context.Scenes.LoadScene(LobbyScene);
    }

    /// <summary>Opens the settings window over the menu.</summary>
    public void Settings() => UI.Settings.SettingsWindow.Open();

    public void Menu() => Show(settingsUI, false);

    public const string NoBrowserTitle = "INFORMATION";
    public const string NoBrowserText = "No web browser could be opened.\nThe page is at ";

    /// <summary>Opens a web address with the system's handler; when none can be opened, a popup shows the address.</summary>
    public void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        if (!Context.App.OpenUrl(url)) MessageManager.Show(NoBrowserTitle, NoBrowserText + RichText.Escape(url.Trim()));
    }

    public void Exit() => Context.App.Quit();

    /// <summary>Asks "Quit Thornwake?" (or quits, when the menu has no such question).</summary>
    public void AskToQuit()
    {
        if (QuitUI is null || !IsAlive(QuitUI)) Exit();
        else QuitUI.SetActive(true);
    }

    /// <summary>The question's cancel: back to the menu.</summary>
    public void CancelQuit() => Show(QuitUI, false);

    protected override void Update()
    {
        // Escape that closed a field's edit or a panel this frame is not the menu's; the menu
        // asks only while it shows itself (not while solo play loads).
        if (!Input.GetKeyDown(Key.Escape) || EventSystem.Current is { KeyboardUsedThisFrame: true }) return;
        if (mainUI is not null && IsAlive(mainUI) && !mainUI.ActiveSelf) return;
        if (QuitUI is not null && IsAlive(QuitUI) && QuitUI.ActiveSelf) return;
        if (UI.Settings.SettingsWindow.Existing is { IsOpen: true }) return;
        AskToQuit();
    }

    static void Show(GameObject? go, bool active)
    {
        if (go is not null && IsAlive(go)) go.SetActive(active);
    }
}
