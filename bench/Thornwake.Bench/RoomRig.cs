using System.Diagnostics;
using System.Numerics;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Bench;

/// <summary>
/// A room of players in one process: the real relay on the harness's in-memory link, every
/// client in the map room (scene 1) with the avatar its game controller spawned, each
/// walking its keyboard controls from spawn point to spawn point. <see cref="Frame"/> steps
/// the relay and then every client by one 60 Hz frame. Whatever the avatars and the room
/// stream is what travels; the clients' own counters give the traffic.
/// </summary>
public sealed class RoomRig : IDisposable
{
    public const float Dt = 1f / 60f;
    public const string RoomName = "Bench Room";

    readonly TestHarness _h = new();
    HarnessServices _services = null!;
    readonly List<Walker> _walkers = new();

    sealed record Walker(ClientContext Ctx, NetClient Net, Transform Body, MouseLook Look, DesktopControls Controls, Vector3[] Route)
    {
        public int Next;
    }

    RoomRig() { }

    public int Players => _walkers.Count;
    public IReadOnlyList<NetClient> Clients => _walkers.Select(w => w.Net).ToArray();
    public IReadOnlyList<ClientContext> Contexts => _walkers.Select(w => w.Ctx).ToArray();
    /// <summary>Where each player's own avatar stands now.</summary>
    public IReadOnlyList<System.Numerics.Vector3> Positions => _walkers.Select(w => w.Body.Position).ToArray();

    public static async Task<RoomRig> StartAsync(int players)
    {
        var rig = new RoomRig();
        rig._services = await rig._h.StartServicesAsync(Link.Memory);
        var contexts = new List<ClientContext>();
        for (int i = 0; i < players; i++)
        {
            string account = "bench-" + i;
            var ctx = rig._h.AddClient(account);
            MapRoom.Register(ctx);
            var secret = rig._services.Host.Backend.TokenSecret;
            ctx.Run(() =>
            {
                var net = NetClient.Current;
                string token = NetworkToken.Create(secret.Span, account, DateTimeOffset.UtcNow.AddHours(2), displayName: "Walker " + (i + 1));
                net.AuthValues = new AuthValues(AuthType.Custom).AddParameter("username", account).AddParameter("token", token);
                net.NickName = "Walker " + (i + 1);
                net.ConnectUsingSettings(MultiplayerConnector.GameVersion);
            });
            contexts.Add(ctx);
        }
        var h = rig._h;
        h.StepUntil(() => contexts.All(c => NetClient.For(c).State == ClientState.ConnectedToMaster), 20f, "everyone connected");
        var host = NetClient.For(contexts[0]);
        contexts[0].Run(() =>
        {
            if (!host.CreateRoom(RoomName, new RoomOptions { MaxPlayers = (byte)Math.Max(8, players) })) throw new InvalidOperationException("the room was refused");
        });
        h.StepUntil(() => host.InRoom, 20f, "the room");
        contexts[0].Run(() => host.LoadLevel(MapScene.Index));
        foreach (var ctx in contexts.Skip(1))
        {
            var net = NetClient.For(ctx);
            ctx.Run(() => { if (!net.JoinRoom(RoomName)) throw new InvalidOperationException("the join was refused"); });
        }
        h.StepUntil(() => contexts.All(c => c.Run(() => GameController.isPlaying)), 60f, "every avatar spawned");
        foreach (var ctx in contexts)
        {
            var walker = ctx.Run(() =>
            {
                var avatar = GameController.LocalPlayer!.GameObject;
                // the spawn points in walking order; the walk starts toward the one after the nearest
                var route = GameController.m_SpawnPoint.Select(p => p.Transform.Position).ToArray();
                var w = new Walker(ctx, NetClient.Current, avatar.Transform, avatar.GetComponent<MouseLook>()!, avatar.GetComponent<DesktopControls>()!, route);
                var feet = avatar.Transform.Position;
                w.Next = route.Length == 0 ? 0 : Array.IndexOf(route, route.MinBy(p => Vector3.Distance(p, feet))) + 1;
                return w;
            });
            ctx.Input.Feed.SetKey(Key.W, true);
            rig._walkers.Add(walker);
        }
        h.StepUntil(() => contexts.All(c => c.Run(() => GameObject.FindObjectsOfType<PlayerEventHandler>().Length) == players), 20f, "every avatar on every client");
        for (int i = 0; i < 120; i++) rig.Frame();
        return rig;
    }

    /// <summary>One frame of the whole room: the relay, then each client walking on.</summary>
    public void Frame()
    {
        Steer();
        _h.Step();
    }

    /// <summary>Like <see cref="Frame"/>, with the time and the allocations of the clients' frames (not the relay's) added up.</summary>
    public void Frame(Stopwatch clients, ref long allocated)
    {
        Steer();
        _services.Host.Relay.Pump();
        _services.RelayTime!.Advance(TimeSpan.FromSeconds(Dt));
        foreach (var w in _walkers)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clients.Start();
            w.Ctx.Loop.Step(Dt);
            clients.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>Like <see cref="Frame"/>, with each client's frame time added to its own stopwatch.</summary>
    public void Frame(Stopwatch[] perClient)
    {
        Steer();
        _services.Host.Relay.Pump();
        _services.RelayTime!.Advance(TimeSpan.FromSeconds(Dt));
        for (int i = 0; i < _walkers.Count; i++)
        {
            perClient[i].Start();
            _walkers[i].Ctx.Loop.Step(Dt);
            perClient[i].Stop();
        }
    }

    /// <summary>Each player turns its view toward its next spawn point and keeps walking.</summary>
    void Steer()
    {
        foreach (var w in _walkers)
        {
            var route = w.Route;
            if (route.Length == 0) continue;
            var feet = w.Body.Position;
            var target = route[w.Next % route.Length];
            var flat = new Vector2(target.X - feet.X, target.Z - feet.Z);
            if (flat.Length() < 3f) w.Next++;
            float error = Mathf.DeltaAngle(w.Look.Yaw, MathF.Atan2(flat.X, flat.Y) * Mathf.Rad2Deg);
            w.Ctx.Input.Feed.SetAxis("Mouse X", Math.Clamp(error, -6f, 6f) / (w.Look.m_DegreesPerUnit * w.Controls.Sensitivity));
        }
    }

    public void Dispose() => _h.Dispose();
}
