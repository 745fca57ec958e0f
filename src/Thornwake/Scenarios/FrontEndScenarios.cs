using System.Collections;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Startup;
using Thornwake.Network;

namespace Thornwake.Scenarios;

/// <summary>
/// The front end as a returning player sees it: the main menu, the server browser with rooms
/// that other players hold open, and the browser's create and password windows with text typed.
/// </summary>
public static class FrontEndScenarios
{
    const string PlayerNickname = "Wren";
    /// <summary>Frames the finished screen is left to settle before the picture (spinners stop, fields redraw).</summary>
    const int SettleFrames = 30;

    /// <summary>A room another player holds open, with its other players.</summary>
    sealed record BotRoom(string Name, string Owner, byte MaxPlayers, string[] Guests, string? Password = null);

    static readonly BotRoom[] s_rooms =
    [
        new("Pine Hollow", "Rowan", 8, ["Hazel", "Corvin"]),
        new("Wolfsbane Keep", "Ashgrove", 6, ["Linnea"], Password: "wolfsbane"),
        new("Ember Ridge", "Kestrel", 4, []),
        new("Frostfall Camp", "Mirela", 8, ["Bram", "Sorrel", "Idris", "Yarrow"]),
        new("Driftwood Bay", "Tamsin", 2, ["Oskar"]),
    ];

    static readonly string[] s_bots = s_rooms.SelectMany(r => r.Guests.Prepend(r.Owner)).ToArray();

    public static readonly IReadOnlyList<Scenario> All =
    [
        new("menu", "the main menu of a signed-in player", PlayerNickname, [], _ => Menu()),
        new("browser", "the server browser with rooms of other players, one locked", PlayerNickname, s_bots, Browser),
        new("create", "the browser's create window filled in", PlayerNickname, s_bots, Create),
        new("password", "the browser's password window for the locked room", PlayerNickname, s_bots, Password),
        new("solo", "solo play: the player on the map with the HUD", PlayerNickname, [], _ => Solo()),
    ];

    /// <summary>Every scenario of the game: these, the in-room ones, the play ones and the input checks.</summary>
    public static IEnumerable<Scenario> Every => All.Concat(RoomScenarios.All).Concat(PlayScenarios.All).Concat(StationScenarios.All).Concat(InputScenarios.All).Concat(BuildingScenarios.All);

    public static Scenario? Find(string name) => Every.FirstOrDefault(s => s.Name == name);

    static IEnumerator Menu()
    {
        yield return MainMenu(_ => { });
        yield return new WaitFrames(SettleFrames);
    }

    internal static IEnumerator Solo()
    {
        MenuManager menu = null!;
        yield return MainMenu(m => menu = m);
        menu.Play();
        yield return new WaitFor("the player on the map", () => Thornwake.Game.Room.GameController.isPlaying);
        yield return new WaitFrames(SettleFrames * 2);
    }

    static IEnumerator Browser(ScenarioRun run)
    {
        yield return ServerBrowser(run, _ => { });
        yield return new WaitFrames(SettleFrames);
    }

    static IEnumerator Create(ScenarioRun run)
    {
        LobbyView view = null!;
        yield return ServerBrowser(run, v => view = v);
        view.CreateButton!.Press();
        var create = view.Create!;
        // The window names the room when it starts; the typing comes after.
        yield return new WaitFor("the create window", () => view.CreateWindow!.IsOpen && create.serverName!.Text.Length > 0);
        create.serverName!.Text = "Night Watch";
        create.maxPlayersSlider!.Value = 6;
        create.passwordToggle!.IsOn = true;
        create.passwordField!.Text = "emberlight";
        create.passwordField.ActivateInputField();
        yield return new WaitFrames(SettleFrames);
    }

    static IEnumerator Password(ScenarioRun run)
    {
        LobbyView view = null!;
        yield return ServerBrowser(run, v => view = v);
        view.Manager!.Entries.First(e => e.isPrivate).ConnectToRoom();
        yield return new WaitFor("the password window", () => view.PasswordWindow!.IsOpen);
        var field = view.Password!.passwordField!;
        field.Text = "wolfsbane";
        field.ActivateInputField();
        yield return new WaitFrames(SettleFrames);
    }

    /// <summary>The start-up scene signs the player in and shows the main menu.</summary>
    static IEnumerator MainMenu(Action<MenuManager> found)
    {
        Bootstrap boot = null!;
        yield return new WaitFor("the start-up scene", () => (boot = GameObject.FindObjectOfType<Bootstrap>()!) is not null);
        yield return new WaitFor("sign-in and the main menu", () =>
            boot.menuUI is { ActiveSelf: true }
            && boot.loadingUI is { ActiveSelf: false }
            && boot.privacyTermsPanel is { ActiveSelf: false }
            && boot.nicknamePanel is { ActiveSelf: false }
            && Client.Instance?.Nickname == PlayerNickname
            && NetClient.Current.AuthValues is not null);
        found(GameObject.FindObjectOfType<MenuManager>()!);
    }

    /// <summary>The bots open their rooms; then the player goes online from the main menu and the browser lists every room.</summary>
    static IEnumerator ServerBrowser(ScenarioRun run, Action<LobbyView> found)
    {
        yield return OpenRooms(run);
        yield return BrowserOf(run, found, s_rooms.Length);
    }

    /// <summary>The player goes online from the main menu; the browser is up once it lists <paramref name="waitForRooms"/> rooms.</summary>
    internal static IEnumerator BrowserOf(ScenarioRun run, Action<LobbyView> found, int waitForRooms)
    {
        MenuManager menu = null!;
        yield return MainMenu(m => menu = m);
        menu.PlayOnline();

        LobbyView view = null!;
        yield return new WaitFor("the server browser", () => (view = GameObject.FindObjectOfType<LobbyView>()!) is not null);
        var manager = view.Manager!;
        double refreshAt = 0;
        yield return new WaitFor("the room list", () =>
        {
            if (!manager.roomListReceived) return false;
            if (manager.Entries.Count == waitForRooms) return true;
            // A list taken before the relay had told the lobby of every room: ask again now and then.
            double now = run.Client.Time.UnscaledSeconds;
            if (now >= refreshAt)
            {
                refreshAt = now + 1.0;
                manager.RefreshServerList();
            }
            return false;
        });
        found(view);
    }

    /// <summary>Each owner creates its room in turn (the list shows them in that order); then the guests join.</summary>
    static IEnumerator OpenRooms(ScenarioRun run)
    {
        var bots = run.Bots.ToDictionary(b => b.Nickname);
        foreach (var bot in run.Bots) bot.Connect(MultiplayerConnector.GameVersion);
        yield return new WaitFor("the bots connected", () => run.Bots.All(b => b.Net.State == ClientState.ConnectedToMaster));

        foreach (var room in s_rooms)
        {
            var owner = bots[room.Owner];
            string? digest = RoomProperty.CreateDigest(room.Password);
            var properties = new Dictionary<string, object?>(StringComparer.Ordinal) { [RoomProperty.Owner] = owner.Nickname };
            if (digest is not null) properties[RoomProperty.Password] = digest;
            var options = new RoomOptions
            {
                MaxPlayers = room.MaxPlayers,
                PublishUserId = true,
                CustomRoomProperties = properties,
                CustomRoomPropertiesForLobby = [.. RoomProperty.ListedInLobby],
            };
            owner.Ctx.Run(() =>
            {
                if (!owner.Net.JoinOrCreateRoom(room.Name, options, MultiplayerConnector.Lobby, digest))
                    throw new ScenarioException($"{owner.Nickname} could not ask for room {room.Name}");
            });
            yield return new WaitFor("room " + room.Name, () => owner.Net.InRoom);
        }

        foreach (var room in s_rooms)
            foreach (string guest in room.Guests)
            {
                var g = bots[guest];
                string? digest = RoomProperty.CreateDigest(room.Password);
                g.Ctx.Run(() =>
                {
                    if (!g.Net.JoinRoom(room.Name, digest)) throw new ScenarioException($"{guest} could not ask to join {room.Name}");
                });
            }
        yield return new WaitFor("the guests in their rooms", () => run.Bots.All(b => b.Net.InRoom));
    }
}
