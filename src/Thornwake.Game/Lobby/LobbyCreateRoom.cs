using System.Collections;
using System.Globalization;
using Thornwake.Engine;
using Thornwake.Game.UI.Common;
using Thornwake.Network;

namespace Thornwake.Game.Lobby;

/// <summary>
/// The create window: opens a room of the game's lobby with a name, a maximum number of
/// players, an optional password (only its digest leaves the device) and whether
/// players hurt each other (friendly fire, on by default). The creator enters
/// the room as master client and loads the map for everyone. A name that belongs to a listed
/// protected room joins that room instead, when the relay accepts the password.
/// </summary>
public sealed class LobbyCreateRoom : Component
{
    public const int MinPlayers = 2;
    public const int MaxPlayersLimit = 8;
    /// <summary>Seconds between the create button and the request.</summary>
    public const float CreateDelay = 2f;

    public LobbyManager? lobbyManager;
    public InputField? serverName;
    public Slider? maxPlayersSlider;
    public Text? maxPlayersValue;
    /// <summary>
    /// The password option of the layout; the password itself comes from <see cref="passwordField"/>.
    /// Ticked with an empty field, the create is refused (the field flashes): it would make an open room.
    /// </summary>
    public Toggle? passwordToggle;
    public InputField? passwordField;
    /// <summary>The friendly-fire option: off, players of the room do not hurt each other. On when there is no toggle.</summary>
    public Toggle? FriendlyFireToggle;
    public GameObject? loadingUI;
    /// <summary>The chosen maximum, 2 to 8.</summary>
    public byte maxPlayers = 4;
    /// <summary>A field-error flash is running.</summary>
    public bool inputAnimated;

    Routine? _createWait;

    /// <summary>A create request is waiting for its delay.</summary>
    public bool IsCreating => _createWait is { IsRunning: true };

    protected override void Start()
    {
        if (IsAlive(serverName)) serverName!.Text = "Room " + Random.Range(100, 999).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Follows the slider: its whole value, 9 and above as 8, 1 and below as 2.</summary>
    public void ChangeMaxPlayers()
    {
        if (!IsAlive(maxPlayersSlider)) return;
        float raw = maxPlayersSlider!.Value;
        int v = float.IsNaN(raw) ? MinPlayers : (int)Math.Clamp(MathF.Truncate(raw), int.MinValue, int.MaxValue);
        if (v >= MaxPlayersLimit + 1) v = MaxPlayersLimit;
        if (v <= MinPlayers - 1) v = MinPlayers;
        maxPlayers = (byte)v;
        if (IsAlive(maxPlayersValue)) maxPlayersValue!.Value = v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The create button.</summary>
    public void StartServer()
    {
        if (IsCreating || lobbyManager is { IsJoining: true } || !IsAlive(serverName)) return;
        string name = serverName!.Text;
        if (name.Length == 0)
        {
            FlashName();
            return;
        }
        var net = NetClient.For(Context);
        if (!MultiplayerConnector.IsConnected)
        {
            lobbyManager?.ShowError("Connection state: Disconnected");
            return;
        }
        string password = IsAlive(passwordField) ? passwordField!.Text : "";
        if (password.Length == 0 && IsAlive(passwordToggle) && passwordToggle!.IsOn)
        {
            Flash(passwordField);
            return;
        }
        string? digest = RoomProperty.CreateDigest(password);

        // A listed protected room of this name is joined, not created, and only with its password.
        // The list shows only whether a password is set ("*") or empty (""); the relay checks the digest.
        var listed = net.RoomList.FirstOrDefault(r => r.Name == name && r.CustomProperties.ContainsKey(RoomProperty.Password));
        if (listed is not null)
        {
            string marker = RoomDescription.From(listed).Password ?? "";
            if (marker.Length == 0 || digest is null)
            {
                FlashName();
                return;
            }
        }

        if (IsAlive(loadingUI)) loadingUI!.SetActive(true);
        _createWait = StartRoutine(CreateAfterDelay(name, digest));
    }

    protected override void OnDisable()
    {
        // Closing the window drops a request still waiting for its delay, and with it the overlay.
        if (_createWait is null) return;
        _createWait = null;
        if (IsAlive(loadingUI)) loadingUI!.SetActive(false);
    }

    IEnumerator CreateAfterDelay(string name, string? digest)
    {
        yield return new WaitForSeconds(CreateDelay);
        _createWait = null;
        CreateRoom(name, digest);
    }

    /// <summary>The join-or-create request for <paramref name="name"/> in the game's lobby; <paramref name="password"/> is the digest or null.</summary>
    public void CreateRoom(string name, string? password)
    {
        var net = NetClient.For(Context);
        var properties = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (password is not null) properties[RoomProperty.Password] = password;
        properties[RoomProperty.Owner] = net.NickName;
        properties[RoomProperty.FriendlyFire] = !IsAlive(FriendlyFireToggle) || FriendlyFireToggle!.IsOn;
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayers,
            PublishUserId = true,
            CustomRoomProperties = properties,
            CustomRoomPropertiesForLobby = [.. RoomProperty.ListedInLobby],
        };
        if (IsAlive(lobbyManager)) lobbyManager!.ListenForWrongPassword(FlashName);
        if (!net.JoinOrCreateRoom(name, options, MultiplayerConnector.Lobby, password))
        {
            if (IsAlive(lobbyManager)) lobbyManager!.JoinNotSent();
            else if (IsAlive(loadingUI)) loadingUI!.SetActive(false);
        }
    }

    void FlashName() => Flash(serverName);

    void Flash(InputField? field)
    {
        if (inputAnimated) return;
        inputAnimated = true;
        FieldFlash.Start(field, onEnd: () => inputAnimated = false);
    }
}
