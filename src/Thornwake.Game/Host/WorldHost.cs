using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Host;

/// <summary>
/// The host's keeper of the shared world: the room's shared objects (dropped stacks today) are
/// room objects that the host makes and that stay when the player who caused them leaves.
/// <para>
/// Any client asks with <see cref="RequestSpawn"/>. A client that is not the host sends
/// "SpawnRequestRPC"(request, path, position, rotation, data, velocity, spin) to the master
/// client; the host checks that the sender is a player with an avatar, that every number is
/// finite, that the place is inside the map and within reach of that avatar and that the
/// throw is not too fast, hands the rest to the rule of the path's kind
/// (<see cref="IHostSpawnRule"/>), makes the room object and answers the requester with
/// "SpawnAnsweredRPC"(request, view id, refusal): the view id of the new object and an empty
/// refusal, or 0 and why not. Answers count only from the host. The host's own requests are
/// decided at once. Every refusal is counted in the deciding client's <see cref="RefusalLog"/>.
/// </para>
/// </summary>
public sealed class WorldHost : NetworkBehaviour
{
    public const string RequestCall = nameof(SpawnRequestRPC);
    public const string AnswerCall = nameof(SpawnAnsweredRPC);
    public const string ObjectName = "World Host";
    /// <summary>Longest path a request may name.</summary>
    public const int MaxPathLength = 128;

    static readonly ContextStatic<WorldHost> s_instance = new();

    /// <summary>The world host of the current scene, or null.</summary>
    public static WorldHost? Instance => IsAlive(s_instance.Value) ? s_instance.Value : null;

    /// <summary>Farthest a requested object may appear from the requester's avatar.</summary>
    public float m_Reach = 6f;
    /// <summary>Fastest throw a request may ask for, in units per second.</summary>
    public float m_MaxThrowSpeed = 30f;
    /// <summary>The part of the world requested objects may appear in.</summary>
    public Vector3 m_BoundsMin = new(-MapTerrain.HalfSize, -20f, -MapTerrain.HalfSize);
    public Vector3 m_BoundsMax = new(MapTerrain.HalfSize, MapTerrain.MaxHeight + 100f, MapTerrain.HalfSize);

    readonly Dictionary<string, IHostSpawnRule> _rules = new(StringComparer.Ordinal);
    readonly Dictionary<int, Action<SpawnAnswer>?> _pending = new();
    int _nextRequest;

    /// <summary>Room objects this client made as the host.</summary>
    public int MadeCount { get; private set; }

    /// <summary>Requests of this client that wait for the host's answer.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Builds the world host on its scene view in the current scene, with the rule for dropped stacks.</summary>
    public static WorldHost Build()
    {
        var go = new GameObject(ObjectName);
        go.AddComponent<NetworkView>(v => { v.ViewId = SceneViews.WorldHost; v.Synchronization = StreamMode.Off; });
        var host = go.AddComponent<WorldHost>();
        host.AddRule(new PickupSpawnRule());
        return host;
    }

    protected override void Awake()
    {
        if (Instance is null) s_instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }

    /// <summary>Sets the rule of a kind (replacing an earlier one of the same kind).</summary>
    public void AddRule(IHostSpawnRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        _rules[rule.Kind] = rule;
    }

    /// <summary>The kind of a path: its first folder with the "/" ("Pickups/"), or "" when it has none.</summary>
    public static string KindOf(string path)
    {
        int slash = path.IndexOf('/');
        return slash > 0 ? path[..(slash + 1)] : "";
    }

    /// <summary>The room objects this client knows of (each object once).</summary>
    public IReadOnlyList<GameObject> RoomObjectsHere()
    {
        var list = new List<GameObject>();
        foreach (var view in Network.Views)
        {
            if (view.IsDestroyed || !view.IsRoomObject) continue;
            var root = view.Transform.Root.GameObject;
            if (!list.Contains(root)) list.Add(root);
        }
        return list;
    }

    /// <summary>
    /// Asks the host for a room object of <paramref name="path"/>. On the host it is decided at
    /// once (and <paramref name="answered"/> runs before this returns); elsewhere the request
    /// travels and <paramref name="answered"/> runs when the answer arrives. False when the
    /// request could not be sent or, on the host, was refused.
    /// </summary>
    public bool RequestSpawn(string path, Vector3 position, Quaternion rotation, object?[]? data,
        SpawnThrow thrown = default, Action<SpawnAnswer>? answered = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var net = Network;
        if (!net.InRoom || View is not { } view)
        {
            Log.LogWarning("\"{Path}\" cannot be requested outside a room", path);
            return false;
        }
        if (net.IsMasterClient)
        {
            var info = new RpcInfo(net.LocalPlayer, net.LocalPlayer.ActorNumber, view, Time.UnscaledSeconds);
            var answer = Decide(info, path, position, rotation, data, thrown);
            answered?.Invoke(answer);
            return answer.Accepted;
        }
        if (net.MasterClient is null) return false;
        int id = ++_nextRequest;
        _pending[id] = answered;
        object?[] payload = data ?? [];
        view.RPC(RequestCall, RpcTarget.MasterClient, id, path, position, rotation, payload, thrown.Velocity, thrown.SpinDegrees);
        return true;
    }

    /// <summary>At the host: a player asks for a room object.</summary>
    [RemoteCall]
    void SpawnRequestRPC(int request, string path, Vector3 position, Quaternion rotation, object?[] data, Vector3 velocity, Vector3 spin, RpcInfo info)
    {
        if (View is not { } view) return;
        var answer = Authority.IsHost
            ? Decide(info, path, position, rotation, data, new SpawnThrow(velocity, spin))
            : Refused(info, "this client is not the host");
        if (info.Sender is { IsLocal: false } requester)
            view.RpcTo(requester, AnswerCall, request, answer.ViewId, answer.Refusal ?? "");
    }

    /// <summary>At the requester: the host's answer.</summary>
    [RemoteCall]
    void SpawnAnsweredRPC(int request, int viewId, string refusal, RpcInfo info)
    {
        if (!Authority.CheckFromHost(info, AnswerCall)) return;
        if (!_pending.Remove(request, out var answered))
        {
            Authority.Refuse(info, AnswerCall, $"request {request} is not waiting for an answer");
            return;
        }
        var answer = string.IsNullOrEmpty(refusal) && viewId > 0 ? new SpawnAnswer(viewId, null) : new SpawnAnswer(0, refusal ?? "");
        if (!answer.Accepted) Log.LogInformation("The host refused request {Request}: {Refusal}", request, answer.Refusal);
        answered?.Invoke(answer);
    }

    SpawnAnswer Decide(RpcInfo info, string path, Vector3 position, Quaternion rotation, object?[]? data, SpawnThrow thrown)
    {
        if (info.Sender is not { } requester) return Refused(info, "not from a player in the room");
        if (string.IsNullOrEmpty(path) || path.Length > MaxPathLength) return Refused(info, "no path");
        if (!_rules.TryGetValue(KindOf(path), out var rule)) return Refused(info, $"\"{path}\" is of no kind this host makes");
        if (!Context.Templates.Has(path)) return Refused(info, $"there is no template \"{path}\"");
        if (!Finite(position) || !Finite(thrown.Velocity) || !Finite(thrown.SpinDegrees) || !Finite(rotation) || !FiniteData(data))
            return Refused(info, "a number is not finite");
        if (rotation.LengthSquared() < 1e-6f) return Refused(info, "the rotation is empty");
        if (!Inside(position)) return Refused(info, $"{Show(position)} is outside the map");
        if (AvatarOf(requester.ActorNumber) is not { } avatar) return Refused(info, "the requester has no avatar");
        float distance = Vector3.Distance(avatar.Transform.Position, position);
        if (distance > m_Reach) return Refused(info, $"{Show(position)} is {distance:0.0} from the requester's avatar, out of reach");
        if (thrown.Velocity.Length() > m_MaxThrowSpeed) return Refused(info, "thrown too fast");

        var request = new SpawnRequest(requester, avatar, path, position, Quaternion.Normalize(rotation), data is { Length: > 0 } ? data : null, thrown);
        if (!rule.Allows(request, out string why)) return Refused(info, why);

        var made = Network.InstantiateRoomObject(path, request.Position, request.Rotation, 0, request.Data);
        if (made?.GetComponent<NetworkView>() is not { } view)
        {
            Log.LogWarning("\"{Path}\" could not be made for {Requester}", path, requester);
            return new SpawnAnswer(0, "it could not be made");
        }
        MadeCount++;
        rule.Made(made, request);
        return new SpawnAnswer(view.ViewId, null);
    }

    static SpawnAnswer Refused(RpcInfo info, string reason)
    {
        Authority.Refuse(info, RequestCall, reason);
        return new SpawnAnswer(0, reason);
    }

    /// <summary>The avatar of actor <paramref name="actor"/> on this client: the networked player object it owns.</summary>
    GameObject? AvatarOf(int actor)
    {
        foreach (var view in Network.Views)
        {
            if (view.IsDestroyed || view.IsSceneView || view.IsRoomObject || view.OwnerActorNr != actor) continue;
            if (view.GetComponent<PlayerEventHandler>() is { } player && player.IsActiveAndEnabled) return player.GameObject;
        }
        return null;
    }

    bool Inside(Vector3 p) => p.X >= m_BoundsMin.X && p.Y >= m_BoundsMin.Y && p.Z >= m_BoundsMin.Z
        && p.X <= m_BoundsMax.X && p.Y <= m_BoundsMax.Y && p.Z <= m_BoundsMax.Z;

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    static bool FiniteData(object?[]? data)
    {
        if (data is null) return true;
        foreach (var value in data)
        {
            switch (value)
            {
                case float f when !float.IsFinite(f):
                case double d when !double.IsFinite(d):
                case Vector3 v when !Finite(v):
                case Quaternion q when !Finite(q):
                case float[] floats when !Array.TrueForAll(floats, float.IsFinite):
                    return false;
                case object?[] nested when !FiniteData(nested):
                    return false;
            }
        }
        return true;
    }

    static string Show(Vector3 p) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");
}
