using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Scenes;
using Thornwake.Game.Startup;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Services;
using Thornwake.Testing;

namespace Thornwake.Game.Tests.Lobby;

/// <summary>A client of the fixture with its signed-in account.</summary>
sealed record Player(ClientContext Ctx, string AccountId)
{
    public NetClient Net => NetClient.For(Ctx);
    public T Run<T>(Func<T> f) => Ctx.Run(f);
    public void Run(Action a) => Ctx.Run(a);
}

/// <summary>A room that another client of the fixture holds open.</summary>
sealed record HostedRoom(string Name, string? Password = null, int Players = 1, byte MaxPlayers = 8, string Owner = "host", string Version = MultiplayerConnector.GameVersion)
{
    /// <summary>"PW" exactly as given (the relay lists "" for an empty value) instead of the password's digest.</summary>
    public object? RawPassword { get; init; }
    public bool HasRawPassword { get; init; }
}

/// <summary>
/// The real relay and backend in the test process, clients signed in through the backend
/// with the scenes of the game registered (a bare first scene and map, and the lobby), and
/// clients that only hold rooms open.
/// </summary>
sealed class LobbyFixture : IDisposable
{
    public const string StartSceneName = "Start";
    public const string MapSceneName = "Map";

    public readonly TestHarness H = new();
    int _hosts;

    public HarnessServices Services => H.Services!;

    public static async Task<LobbyFixture> StartAsync()
    {
        var f = new LobbyFixture();
        await f.H.StartServicesAsync(Link.Memory);
        return f;
    }

    /// <summary>Scene 0 and scene 1 as empty stand-ins, scene 2 the lobby.</summary>
    public static void RegisterScenes(ClientContext ctx)
    {
        ctx.Scenes.Register(MultiplayerConnector.StartScene, StartSceneName, _ => new GameObject("Start marker"));
        ctx.Scenes.Register(MultiplayerConnector.MapScene, MapSceneName, _ => new GameObject("Map marker"));
        LobbyScene.Register(ctx);
    }

    /// <summary>
    /// A client signed in with its device through the backend: the relay token as its network
    /// authentication values and the signed-in record (<see cref="Client"/>) with
    /// <paramref name="nickname"/>, in the first scene.
    /// </summary>
    public async Task<Player> SignInAsync(string name, string nickname, Func<ClientOptions, ClientOptions>? configure = null)
    {
        var ctx = H.AddClient(name, configure);
        var backend = ctx.Run(() => GameServices.Backend);
        string titleId = ctx.Settings.Get(ServiceSettings.TitleId);
        string deviceId = ctx.Profile?.DeviceId ?? "device-" + name;
        var login = await Answer(backend.LoginWithDeviceAsync(titleId, deviceId, "test machine", "test system", true, new ProfileRequest(true, true)), "login of " + name);
        // Rooms show the account's display name, which the relay token carries. A name the
        // backend's rules refuse (too short, a tag) stands for an account named before those
        // rules: its token is signed here with that name.
        bool named = nickname.Length == 0 || (await backend.UpdateDisplayNameAsync(nickname)).IsSuccess;
        var token = named
            ? await Answer(backend.GetNetworkTokenAsync(HarnessServices.AppId), "relay token of " + name)
            : new NetworkTokenResponse(Token(login.AccountId, nickname), DateTimeOffset.UtcNow.AddHours(1));
        ctx.Run(() =>
        {
            NetClient.Current.AuthValues = new AuthValues(AuthType.Custom)
                .AddParameter("username", login.AccountId)
                .AddParameter("token", token.Token);
            var client = new GameObject("Client").AddComponent<Client>();
            client.SetAuthData(login.AccountId, login.SessionTicket, login.Profile?.AvatarUrl);
            client.SetName(nickname);
            RegisterScenes(ctx);
            ctx.Scenes.LoadSceneNow(MultiplayerConnector.StartScene);
        });
        return new Player(ctx, login.AccountId);
    }

    /// <summary>Waits in real time for a backend answer and fails the test on a refusal.</summary>
    public async Task<T> Answer<T>(Task<BackendResult<T>> call, string what) where T : class
    {
        H.WaitFor(() => call.IsCompleted, what);
        var result = await call;
        Assert.True(result.IsSuccess, $"{what}: {result}");
        return result.Value!;
    }

    /// <summary>Loads the lobby scene and steps until its first list is shown.</summary>
    public LobbyView OpenLobby(Player p, bool waitForList = true)
    {
        var view = p.Run(() =>
        {
            p.Ctx.Scenes.LoadSceneNow(LobbyScene.Index);
            return GameObject.FindObjectOfType<LobbyView>()!;
        });
        if (waitForList) H.StepUntil(() => view.Manager!.roomListReceived, what: "the first room list");
        return view;
    }

    /// <summary>Relay tokens for clients that only hold rooms, signed with the backend's secret.</summary>
    string Token(string account, string nickname) => NetworkToken.Create(Services.Host.Backend.TokenSecret.Span, account, DateTimeOffset.UtcNow.AddHours(1), nickname);

    /// <summary>A client that is connected to the relay (not through the game's components) with <paramref name="version"/>.</summary>
    public NetClient RawClient(string nickname, string version = MultiplayerConnector.GameVersion)
    {
        string account = "host-" + (++_hosts);
        var ctx = H.AddClient(account);
        var net = ctx.Run(() =>
        {
            var n = NetClient.Current;
            n.AuthValues = new AuthValues(AuthType.Custom).AddParameter("username", account).AddParameter("token", Token(account, nickname));
            n.NickName = nickname;
            n.ConnectUsingSettings(version);
            return n;
        });
        return net;
    }

    /// <summary>Opens the rooms, each by a client of its own (and its extra players), in order, and waits until every lobby has heard of them.</summary>
    public List<NetClient> HostRooms(params HostedRoom[] rooms)
    {
        var owners = rooms.Select(r => RawClient(r.Owner, r.Version)).ToList();
        H.StepUntil(() => owners.All(o => o.State == ClientState.ConnectedToMaster), what: "the hosts connected");
        for (int i = 0; i < rooms.Length; i++)
        {
            var r = rooms[i];
            var props = new Dictionary<string, object?>(StringComparer.Ordinal) { [RoomProperty.Owner] = r.Owner };
            if (r.HasRawPassword) props[RoomProperty.Password] = r.RawPassword;
            else if (r.Password is not null) props[RoomProperty.Password] = RoomProperty.Digest(r.Password);
            var options = new RoomOptions
            {
                MaxPlayers = r.MaxPlayers,
                PublishUserId = true,
                CustomRoomProperties = props,
                CustomRoomPropertiesForLobby = [RoomProperty.Password, RoomProperty.Owner],
            };
            var owner = owners[i];
            owner.Context.Run(() => Assert.True(owner.CreateRoom(r.Name, options, MultiplayerConnector.Lobby)));
            // Rooms are listed in the order they were made.
            H.StepUntil(() => owner.InRoom, what: "room " + r.Name);
        }
        var guests = new List<NetClient>();
        foreach (var r in rooms.Where(r => r.Players > 1))
            for (int k = 1; k < r.Players; k++)
                guests.Add(RawClient("guest", r.Version));
        H.StepUntil(() => guests.All(g => g.State == ClientState.ConnectedToMaster), what: "the guests connected");
        int at = 0;
        foreach (var r in rooms.Where(r => r.Players > 1))
            for (int k = 1; k < r.Players; k++)
            {
                var g = guests[at++];
                string? digest = r.Password is null ? null : RoomProperty.Digest(r.Password);
                g.Context.Run(() => Assert.True(g.JoinRoom(r.Name, digest)));
            }
        H.StepUntil(() => guests.All(g => g.InRoom), what: "the guests in their rooms");
        // One push interval of the relay, so lobbies hear of every change.
        H.StepFor(1f);
        owners.AddRange(guests);
        return owners;
    }

    /// <summary>The relay's number of the connection accepted last.</summary>
    public int LatestConnection => (int)Services.Host.Relay.Counters.Snapshot().ConnectionsTotal;

    /// <summary>The relay's end drops a connection without a word, as a lost network would.</summary>
    public void DropConnection(int connection)
        => ((InMemoryServerTransport)Services.Host.Relay.Transport).Disconnect(connection, []);

    public void Dispose() => H.Dispose();
}

static class LobbyViewExtensions
{
    public static string[] EntryNames(this LobbyView v) => v.Manager!.Entries.Select(e => e.serverName!.Value).ToArray();

    public static LobbyRoomEntry Entry(this LobbyView v, string name) => v.Manager!.Entries.Single(e => e.serverName!.Value == name);

    public static string Counter(this LobbyView v) => v.Manager!.displayerServersCount!.Value;

    public static string[] Popups(this LobbyView v)
        => v.Messages!.Popups.Select(p => p.GetComponent<MessageTemplate>()!).Select(m => m.title!.Value + ": " + m.description!.Value).ToArray();

    public static bool Flashing(this InputField? field) => Thornwake.Game.UI.Common.FieldFlash.Of(field) is not null;
}
