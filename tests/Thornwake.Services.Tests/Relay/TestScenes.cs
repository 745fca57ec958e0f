/*
 * Supplies what the relay tests' clients have in common: three scenes, three spawnable templates
 * and the Probe component that records what the network delivers. Register runs once for a context
 * and ends by loading the start scene, so a client begins with every scene and template known.
 * Tests then find a Probe through its view id and compare its lists with what was sent.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Services.Tests.Relay;

/// <summary>Scenes and templates the test clients share: a start scene, a map with scene views, a lobby.</summary>
public static class TestScenes
{
    /// <summary>
    /// The values are the build indexes the tests compare with ActiveScene.BuildIndex, so they must
    /// stay distinct.
    /// </summary>
    public const int Start = 0, Map = 1, LobbyScene = 2;
    /// <summary>View ids placed in the map scene.</summary>
    public const int ControllerView = 1, ScenePickupView = 2;

    public static void Register(ClientContext ctx)
    {
        ctx.Scenes.Register(Start, "Start", _ => new GameObject("StartCanvas"));
        ctx.Scenes.Register(Map, "Map", _ =>
        {
            var controller = new GameObject("GameController") { Tag = "GameController" };
            // The view is added, with its id, before the Probe, because Probe.Awake looks for
            // both.
            controller.AddComponent<NetworkView>(v => v.ViewId = ControllerView);
            controller.AddComponent<Probe>();
            var pickup = new GameObject("ScenePickup");
            pickup.AddComponent<NetworkView>(v => v.ViewId = ScenePickupView);
            pickup.AddComponent<Probe>();
        });
        ctx.Scenes.Register(LobbyScene, "Lobby", _ => new GameObject("LobbyCanvas"));
        ctx.Templates.Register("Bot", () =>
        {
            var go = new GameObject("Bot");
            // No id is given here, since two copies of a template would clash; spawning assigns
            // it.
            go.AddComponent<NetworkView>();
            go.AddComponent<Probe>();
            return go;
        });
        ctx.Templates.Register("Pickups/Stone", () =>
        {
            var go = new GameObject("Stone");
            // Streaming is off, so this Probe sees calls but no state updates.
            go.AddComponent<NetworkView>(v => v.Synchronization = StreamMode.Off);
            go.AddComponent<Probe>();
            return go;
        });
        ctx.Templates.Register("Twin", () =>
        {
            var go = new GameObject("Twin");
            go.AddComponent<NetworkView>();
            go.AddComponent<Probe>();
            // A second view below the first, so one spawn has to hand out two ids, such as 20001
            // for the parent and 20002 for the child.
            var child = new GameObject("TwinChild", go.Transform);
            child.AddComponent<NetworkView>();
            child.AddComponent<Probe>();
            return go;
        });
        ctx.Run(() => ctx.Scenes.LoadSceneNow(Start));
    }
}

/// <summary>A component of the test objects that records what reaches it.</summary>
public sealed class Probe : Component, IStreamObserver, INetworkInstantiated
{
    public List<string> Calls { get; } = new();
    public List<object?[]> Arguments { get; } = new();
    public List<int> StreamCounters { get; } = new();
    /// <summary>
    /// Moves only when this copy writes, so an owner sends 1, 2, 3 and so on, and a reader can tell
    /// lost, repeated or overtaken updates from the numbers.
    /// </summary>
    public int Counter;
    public float Value;
    public RpcInfo? Instantiation;
    /// <summary>
    /// True only if the view already had a nonzero id when this component woke.
    /// </summary>
    public bool AwokeWithView;

    protected override void Awake()
    {
        // Components read their view's identity when they wake (the game's avatars do).
        var v = GetComponent<NetworkView>();
        AwokeWithView = v is not null && v.ViewId != 0;
    }

    [RemoteCall]
    void PingRPC(int n, RpcInfo info) => Calls.Add($"Ping {n} from {info.SenderActor}");

    [RemoteCall]
    void NoteRPC(string text) => Calls.Add("Note " + text);

    [RemoteCall]
    void KickRPC(RpcInfo info) => Calls.Add("Kick from " + info.SenderActor); // ignored: a client that does not obey

    [RemoteCall]
    void TypesRPC(int i, float f, bool b, string s, byte by, long l, double d, Vector2 v2, Vector3 v3, Quaternion q,
        bool[] ba, int[] ia, float[] fa, string[] sa, byte[] bya, object?[] oa, string? none)
        => Arguments.Add([i, f, b, s, by, l, d, v2, v3, q, ba, ia, fa, sa, bya, oa, none]);

    /// <summary>Not marked: the network must never call it.</summary>
    public void SecretRPC() => Calls.Add("Secret");

    public void OnSerialize(NetStream stream, RpcInfo info)
    {
        // Both branches must keep the order int, then float. Reading leaves Counter alone, so
        // after a change of owner the new owner counts from its own value.
        if (stream.IsWriting)
        {
            stream.Write(++Counter);
            stream.Write(Value);
        }
        else
        {
            StreamCounters.Add(stream.ReadInt());
            Value = stream.ReadFloat();
        }
    }

    public void OnNetworkInstantiate(RpcInfo info) => Instantiation = info;
}
