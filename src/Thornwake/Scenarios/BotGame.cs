using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Game.Room.Chat;
using Thornwake.Game.Startup;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Scenarios;

/// <summary>
/// What a bot script's steps reach in the game it drives: the client, its scenes and the
/// pieces of the map, found afresh whenever asked (scenes come and go). It also keeps every
/// chat line the feed has shown, since a feed line lives only a few seconds.
/// </summary>
public sealed class BotGame
{
    readonly HashSet<Text> _seenLines = new(ReferenceEqualityComparer.Instance);
    readonly List<string> _chat = new();

    public BotGame(ClientContext ctx, ILogger log)
    {
        Ctx = ctx;
        Log = log;
    }

    public ClientContext Ctx { get; }
    public ILogger Log { get; }
    public NetClient Net => NetClient.For(Ctx);
    public int SceneIndex => Ctx.Scenes.ActiveScene.BuildIndex;

    /// <summary>What the step under way saw last (for its failure message), or null.</summary>
    public string? Seen { get; set; }

    /// <summary>Every chat line shown so far, as the player reads it (tags removed), oldest first.</summary>
    public IReadOnlyList<string> ChatSeen => _chat;

    /// <summary>Called once a frame: takes the feed's new lines into <see cref="ChatSeen"/>.</summary>
    public void ObserveChat()
    {
        if (ChatManager.Instance is not { } chat) return;
        foreach (var line in chat.Lines)
            if (_seenLines.Add(line)) _chat.Add(RichText.StripTags(line.Value));
    }

    public static T? Find<T>() where T : class => GameObject.FindObjectOfType<T>();

    /// <summary>The controller of the map when the local player has spawned on it, else null.</summary>
    public GameController? Controller
        => SceneIndex == Game.Scenes.Map.MapScene.Index && Find<GameController>() is { Player: not null } c ? c : null;

    /// <summary>The local avatar, or a clear failure.</summary>
    public GameObject Avatar => Controller?.Player ?? throw new ScenarioException("the player is not on the map");

    public PlayerEventHandler Player => Avatar.GetComponent<PlayerEventHandler>() ?? throw new ScenarioException("the avatar has no player hub");

    public MouseLook Look => Avatar.GetComponent<MouseLook>() ?? throw new ScenarioException("the avatar has no mouse look");

    public InventoryController Inventory => InventoryController.Instance ?? throw new ScenarioException("the map has no inventory");

    public Hotbar Hotbar => Find<Hotbar>() ?? throw new ScenarioException("the map has no hotbar");

    /// <summary>The open popups that are on screen, as "title: text".</summary>
    public string[] VisiblePopups()
        => GameObject.FindObjectsOfType<MessageTemplate>()
            .Where(m => !m.GameObject.IsDestroyed && m.GameObject.ActiveInHierarchy)
            .Select(m => (m.title?.Value ?? "") + ": " + (m.description?.Value ?? ""))
            .ToArray();

    /// <summary>The avatars of other players (their puppets) whose owner is called <paramref name="nickname"/>.</summary>
    public IEnumerable<GameObject> PuppetsOf(string nickname)
        => GameObject.FindObjectsOfType<PlayerEventHandler>()
            .Select(p => p.GameObject)
            .Where(go => !go.IsDestroyed && go.GetComponent<NetworkView>() is { IsMine: false } v && v.Owner?.NickName == nickname);

    /// <summary>The height of the ground at (x, z): the highest active terrain there, or null off every terrain.</summary>
    public static float? GroundHeight(float x, float z)
    {
        float best = float.NegativeInfinity;
        foreach (var t in Terrain.ActiveTerrains)
        {
            if (t.TerrainData is not { } data) continue;
            var corner = t.Transform.Position;
            if (x < corner.X || z < corner.Z || x > corner.X + data.Size.X || z > corner.Z + data.Size.Z) continue;
            best = MathF.Max(best, t.SampleHeight(new Vector3(x, 0, z)) + corner.Y);
        }
        return float.IsFinite(best) ? best : null;
    }

    /// <summary>
    /// The top of what stands at (x, z) (the ground, a rock, a building), found by a ray from
    /// high above that passes through triggers and <paramref name="ignore"/>; the ground's height when nothing is hit.
    /// </summary>
    public static float SurfaceHeight(float x, float z, GameObject ignore)
    {
        var from = new Vector3(x, 2000f, z);
        float floor = GroundHeight(x, z) ?? throw new ScenarioException($"{F(x)}, {F(z)} is off the map");
        while (Physics.Raycast(from, -Vector3.UnitY, out var hit, 4000f, queryTriggers: QueryTriggers.Ignore))
        {
            if (!hit.Collider.Transform.IsChildOf(ignore.Transform)) return MathF.Max(hit.Point.Y, floor);
            from = hit.Point - new Vector3(0, 0.01f, 0);
        }
        return floor;
    }

    /// <summary>A vital of the player by its script name.</summary>
    public ObservedValue<float> Vital(string name) => name switch
    {
        "health" => Player.Health,
        "stamina" => Player.Stamina,
        "food" => Player.Hunger,
        "water" => Player.Thirst,
        _ => throw new ScenarioException($"no vital '{name}'"),
    };

    public static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    public static string F(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";
}
