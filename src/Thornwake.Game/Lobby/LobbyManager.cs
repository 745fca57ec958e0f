using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Startup;
using Thornwake.Network;

namespace Thornwake.Game.Lobby;

/// <summary>
/// The server browser of the lobby scene. When it opens it connects (through the connection
/// manager) and joins the game's lobby, then shows the lobby's rooms page by page in three
/// groups (all, open, protected) with their statistics, searches them by name, and joins the
/// room an entry asks for (a protected entry opens the password window first). The list on
/// display is a snapshot: the first room-list update after opening builds it, the refresh
/// control rebuilds it, and every other update is ignored.
/// </summary>
public sealed class LobbyManager : NetworkCallbacksBehaviour
{
    /// <summary>Height of one entry of the list; the entry template is this tall.</summary>
    public const float RowHeight = 38f;
    /// <summary>Seconds between choosing a room and joining it.</summary>
    public const float JoinDelay = 2f;
    /// <summary>Preference key of the nickname chosen in the lobby.</summary>
    public const string NicknameKey = "nickname";

    public const string ErrorTitle = "ERROR";
    public const string ConnectionFailedTitle = "CONNECTION FAILED";

    public ScrollRect? serversScrollRect;
    /// <summary>The list content: every room entry is a child of it.</summary>
    public RectTransform? serverListRect;
    /// <summary>Template path of an entry; the template carries a <see cref="LobbyRoomEntry"/>.</summary>
    public string serverEntryTemplate = LobbyRoomEntry.TemplatePath;
    public GameObject? loadingIndicator;
    public GameObject? noServerFound;
    public GameObject? connectionFailed;
    public Button? roomCreateButton;
    public Button? searchButton;
    public LobbyPasswordWindow? passwordWindow;
    public GameObject? prevPageButton, nextPageButton;
    /// <summary>The range of the page shown ("21-35"), the search count, "0" or "-".</summary>
    public Text? displayerServersCount;
    public int roomsPerPage = 20;
    /// <summary>The full-screen overlay shown while joining a room.</summary>
    public GameObject? loadingUI;
    public Text? allServersStats, allPlayersStats;
    public Text? freeServersStats, freePlayersStats;
    public Text? privServersStats, privPlayersStats;

    /// <summary>A list is on display; room-list updates are ignored.</summary>
    public bool roomListReceived;
    /// <summary>The group shown: 0 all, 1 without password, 2 with password.</summary>
    public int displayServersType;
    /// <summary>The index of the shown group's last page.</summary>
    public int pagesCount;
    public int currentPage;
    public List<RoomDescription> allRoomsList = new();
    public List<RoomDescription> freeRoomsList = new();
    public List<RoomDescription> privRoomsList = new();

    Routine? _joinWait;
    Action? _onWrongPassword;
    bool _connectAfterSolo;

    /// <summary>The entries on display, top to bottom.</summary>
    public IReadOnlyList<LobbyRoomEntry> Entries
    {
        get
        {
            var list = new List<LobbyRoomEntry>();
            if (!IsAlive(serverListRect)) return list;
            foreach (var child in serverListRect!.Transform.Children)
            {
                var go = child.GameObject;
                if (go.IsDestroyed || !go.ActiveSelf) continue;
                if (go.GetComponent<LobbyRoomEntry>() is { } e) list.Add(e);
            }
            return list;
        }
    }

    /// <summary>A join is waiting for its delay or for the network layer's answer.</summary>
    public bool IsJoining => _joinWait is { IsRunning: true } || Network.State == ClientState.Joining;

    protected override void OnEnable()
    {
        base.OnEnable();
        var net = Network;
        // A solo session still open ends first; the browser connects once it has.
        _connectAfterSolo = net.IsSolo;
        if (_connectAfterSolo) net.Disconnect();
        else if (MultiplayerConnector.IsConnected) net.JoinLobby(MultiplayerConnector.Lobby);
        else MultiplayerConnector.Instance.Connect();
        if (Client.Instance is { } client) net.NickName = client.Nickname;
        else Log.LogWarning("The server browser opened without a signed-in client record; the nickname stays as it was");
    }

    // ---- network events ----

    public override void OnConnectedToMaster() => Network.JoinLobby(MultiplayerConnector.Lobby);

    public override void OnJoinedLobby() => SetLobbyButtons(true);

    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed)
    {
        if (roomListReceived) return;
        Rebuild();
    }

    public override void OnConnectionFailed(DisconnectCause cause)
    {
        SetActive(loadingIndicator, false);
        SetActive(connectionFailed, true);
        SetLobbyButtons(false);
        ClearEntries();
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        _onWrongPassword = null;
        if (_connectAfterSolo)
        {
            _connectAfterSolo = false;
            MultiplayerConnector.Instance.Connect();
            return;
        }
        // The disconnect control's own disconnect is not a lost connection.
        if (cause == DisconnectCause.DisconnectByClient) return;
        SetActive(loadingUI, false);
        SetActive(noServerFound, false);
        SetActive(connectionFailed, true);
        MessageManager.Show(ConnectionFailedTitle, cause.ToString());
    }

    public override void OnJoinRoomFailed(ErrorCode code, string message) => JoinFailed(code, message);

    public override void OnCreateRoomFailed(ErrorCode code, string message) => JoinFailed(code, message);

    void JoinFailed(ErrorCode code, string message)
    {
        var onWrongPassword = _onWrongPassword;
        _onWrongPassword = null;
        SetActive(loadingUI, false);
        // A refused password is the password field's to show; every other refusal is a popup.
        if (code == ErrorCode.WrongPassword && onWrongPassword is not null)
        {
            onWrongPassword();
            return;
        }
        MessageManager.Show(ConnectionFailedTitle, "Error: " + message);
    }

    /// <summary>
    /// Runs <paramref name="onRefused"/> (instead of the join-failed popup) when the next join
    /// or join-or-create is refused for a wrong password.
    /// </summary>
    public void ListenForWrongPassword(Action onRefused) => _onWrongPassword = onRefused;

    /// <summary>A join that the network layer would not even send: the overlay goes and the popup tells why.</summary>
    internal void JoinNotSent()
    {
        _onWrongPassword = null;
        SetActive(loadingUI, false);
        MessageManager.Show(ConnectionFailedTitle, "Error: Connection state: " + Network.State);
    }

    // ---- the list ----

    /// <summary>The refresh control: a new snapshot now when connected, else after connecting.</summary>
    public void RefreshServerList()
    {
        roomListReceived = false;
        SetActive(loadingIndicator, true);
        ShowLoadingCaption(LookingText, spinner: true);
        var state = Network.State;
        if (state == ClientState.Connecting) return;
        if (state != ClientState.Disconnected)
        {
            Rebuild();
            return;
        }
        SetActive(noServerFound, false);
        SetActive(connectionFailed, false);
        MultiplayerConnector.Instance.Connect();
    }

    void Rebuild()
    {
        currentPage = 0;
        BuildLists();
        ShowStatistics();
        ShowPage();
    }

    void BuildLists()
    {
        allRoomsList = Network.RoomList.Select(RoomDescription.From).ToList();
        freeRoomsList = allRoomsList.Where(r => !r.IsProtected).ToList();
        privRoomsList = allRoomsList.Where(r => r.IsProtected).ToList();
    }

    void ShowStatistics()
    {
        SetStats(allServersStats, allPlayersStats, allRoomsList);
        SetStats(freeServersStats, freePlayersStats, freeRoomsList);
        SetStats(privServersStats, privPlayersStats, privRoomsList);
    }

    static void SetStats(Text? servers, Text? players, List<RoomDescription> rooms)
    {
        SetText(servers, rooms.Count.ToString(CultureInfo.InvariantCulture) + " servers");
        SetText(players, rooms.Sum(r => r.PlayerCount).ToString(CultureInfo.InvariantCulture) + " players");
    }

    List<RoomDescription> ShownGroup => displayServersType switch
    {
        0 => allRoomsList,
        1 => freeRoomsList,
        _ => privRoomsList,
    };

    int PerPage => Math.Max(1, roomsPerPage);

    void ShowPage()
    {
        roomListReceived = true;
        SetActive(loadingIndicator, false);
        ClearEntries();

        var group = ShownGroup;
        int n = group.Count;
        int first = currentPage * PerPage;
        int shown = Math.Max(0, Math.Min(n - first, PerPage));
        for (int i = first; i < first + shown; i++) CreateEntry(group[i]);

        pagesCount = n > 0 ? (n - 1) / PerPage : 0;
        SetActive(prevPageButton, currentPage > 0);
        SetActive(nextPageButton, currentPage < pagesCount);
        SetActive(noServerFound, n == 0);

        if (IsAlive(serverListRect))
        {
            serverListRect!.SizeDelta = new Vector2(0, shown * RowHeight);
            serverListRect.AnchoredPosition = Vector2.Zero;
        }
        if (IsAlive(serversScrollRect)) serversScrollRect!.StopMovement();

        SetText(displayerServersCount, n > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{first + 1}-{first + shown}")
            : "0");
    }

    public void NextPage()
    {
        if (currentPage >= pagesCount) return;
        currentPage++;
        ShowPage();
    }

    public void PrevPage()
    {
        if (currentPage <= 0) return;
        currentPage--;
        ShowPage();
    }

    /// <summary>The group tabs: 0 all, 1 without password, 2 with password; back to the first page.</summary>
    public void SetDisplayServersType(int t)
    {
        currentPage = 0;
        displayServersType = t;
        if (roomListReceived) ShowPage();
    }

    /// <summary>Shows every room of the snapshot whose name contains <paramref name="name"/> (any letter case, every group, no page limit).</summary>
    public void SearchServer(string name)
    {
        ClearEntries();
        string needle = (name ?? "").ToLower(CultureInfo.CurrentCulture);
        int count = 0;
        foreach (var room in allRoomsList)
        {
            if (!room.Name.ToLower(CultureInfo.CurrentCulture).Contains(needle, StringComparison.Ordinal)) continue;
            CreateEntry(room);
            count++;
        }
        SetActive(noServerFound, count == 0);
        SetText(displayerServersCount, "Found: " + count.ToString(CultureInfo.InvariantCulture));
    }

    void CreateEntry(RoomDescription room)
    {
        if (!IsAlive(serverListRect)) return;
        var go = Context.Templates.TryInstantiate(serverEntryTemplate, Vector3.Zero, Quaternion.Identity);
        if (go is null)
        {
            Log.LogError("The server browser has no entry template at \"{Path}\"", serverEntryTemplate);
            return;
        }
        var entry = go.GetComponent<LobbyRoomEntry>();
        if (entry is null) Log.LogError("The entry template \"{Path}\" has no LobbyRoomEntry", serverEntryTemplate);
        else entry.Populate(this, room);
        go.Transform.SetParent(serverListRect!.Transform, false);
    }

    void ClearEntries()
    {
        if (!IsAlive(serverListRect)) return;
        foreach (var child in serverListRect!.Transform.Children.ToArray())
        {
            var go = child.GameObject;
            if (go.IsDestroyed) continue;
            // Hidden at once, so a list rebuilt in the same frame never shows the old entries.
            go.SetActive(false);
            Destroy(go);
        }
    }

    // ---- joining ----

    public void DisplayPasswordWindow(RoomDescription room)
    {
        if (!IsAlive(passwordWindow)) return;
        if (passwordWindow!.GetComponent<UIWindow>() is { } window) window.Open();
        else passwordWindow.GameObject.SetActive(true);
        passwordWindow.InitWindow(room);
    }

    /// <summary>Shows the loading overlay and joins the room 2 seconds later.</summary>
    public void JoinRoom(RoomDescription room) => JoinRoom(room, null, null);

    /// <summary>
    /// As <see cref="JoinRoom(RoomDescription)"/>, offering <paramref name="passwordDigest"/>
    /// for a protected room; when the relay refuses the password, <paramref name="onWrongPassword"/>
    /// runs instead of the join-failed popup. A second join while one is under way is ignored.
    /// </summary>
    public void JoinRoom(RoomDescription room, string? passwordDigest, Action? onWrongPassword)
    {
        if (room is null || IsJoining) return;
        SetActive(loadingUI, true);
        _joinWait = StartRoutine(JoinAfterDelay(room, passwordDigest, onWrongPassword));
    }

    IEnumerator JoinAfterDelay(RoomDescription room, string? digest, Action? onWrongPassword)
    {
        yield return new WaitForSeconds(JoinDelay);
        _joinWait = null;
        _JoinRoom(room, digest, onWrongPassword);
    }

    /// <summary>The join itself: asks the network layer for the room by name, or connects when disconnected.</summary>
    public void _JoinRoom(RoomDescription room) => _JoinRoom(room, null, null);

    void _JoinRoom(RoomDescription room, string? digest, Action? onWrongPassword)
    {
        var net = Network;
        if (net.State == ClientState.Disconnected)
        {
            // The join is not repeated once connected: the user picks the room again from the new list.
            SetActive(loadingUI, false);
            MultiplayerConnector.Instance.Connect();
            return;
        }
        _onWrongPassword = onWrongPassword;
        if (!net.JoinRoom(room.Name, digest)) JoinNotSent();
    }

    // ---- other controls ----

    /// <summary>Keeps <paramref name="nick"/> under "nickname" and shows it to rooms from now on.</summary>
    public void ChangeNickname(string nick)
    {
        nick ??= "";
        Context.Prefs.SetString(NicknameKey, nick);
        Context.Prefs.Save();
        Network.NickName = nick;
    }

    /// <summary>The disconnect control: empties the browser and disconnects.</summary>
    public void Disconnect()
    {
        ClearEntries();
        foreach (var t in new[] { allServersStats, freeServersStats, privServersStats }) SetText(t, "- servers");
        foreach (var t in new[] { allPlayersStats, freePlayersStats, privPlayersStats }) SetText(t, "- players");
        SetText(displayerServersCount, "-");
        roomListReceived = false;
        pagesCount = 0;
        currentPage = 0;
        SetActive(loadingIndicator, true);
        ShowLoadingCaption(DisconnectedText, spinner: false);
        SetActive(noServerFound, false);
        SetActive(connectionFailed, false);
        SetLobbyButtons(false);
        Network.Disconnect();
    }

    public const string LookingText = "Looking for servers...";
    public const string DisconnectedText = "Disconnected. Press refresh to connect again.";

    /// <summary>
    /// The loading indicator's caption ("Title") and spinner: after the disconnect control it
    /// says how to come back instead of seeming to look for servers.
    /// </summary>
    void ShowLoadingCaption(string caption, bool spinner)
    {
        if (!IsAlive(loadingIndicator)) return;
        var t = loadingIndicator!.Transform;
        if (t.Find("Title")?.GetComponent<Text>() is { } title) title.Value = caption;
        if (t.Find("Spinner")?.GameObject is { } s) s.SetActive(spinner);
    }

    /// <summary>Shows the popup titled "ERROR".</summary>
    public void ShowError(string s) => MessageManager.Show(ErrorTitle, s);

    void SetLobbyButtons(bool interactable)
    {
        if (IsAlive(roomCreateButton)) roomCreateButton!.Interactable = interactable;
        if (IsAlive(searchButton)) searchButton!.Interactable = interactable;
    }

    static void SetActive(GameObject? go, bool active)
    {
        if (IsAlive(go)) go!.SetActive(active);
    }

    static void SetText(Text? label, string value)
    {
        if (IsAlive(label)) label!.Value = value;
    }
}
