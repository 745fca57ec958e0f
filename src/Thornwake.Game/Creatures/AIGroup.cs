using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Network;
using Thornwake.Toolkit;
using Thornwake.Toolkit.Creatures;
using Thornwake.Toolkit.Navigation;

namespace Thornwake.Game.Creatures;

/// <summary>When a creature group spawns.</summary>
public enum SpawnMode
{
    AtNight = 0,
    AtDaytime = 1,
    AllDay = 2,
}

/// <summary>
/// A place of the map where creatures appear. Every client runs its groups against its own
/// player: every <see cref="UpdateInterval"/> seconds it looks where the player is; within the
/// group's reach (spawn area plus detection distance) and with the group behind the player, it
/// spawns one creature (at most <see cref="m_MaxCount"/> alive, <see cref="m_SpawnInterval"/>
/// seconds apart, a full group postponing its next spawn); far away (reach + 10) it removes the
/// creatures it spawned that see nobody. The creatures are this client's networked objects, so
/// they go with their player when the player leaves.
/// </summary>
public sealed class AIGroup : NetworkBehaviour
{
    public Color m_GroupColor = new(1f, 0.5f, 0f);
    public Color m_DetectColor = new(1f, 0f, 0f);
    public bool m_EnableSpawning = true;
    public bool m_MakeAgentsChildren = true;
    /// <summary>Names of the creature kinds this group spawns (templates "Animals/" + name), picked uniformly.</summary>
    public string[] m_Agents = [];
    public float m_GroupRadius = 10f;
    public float m_DetectRadius = 10f;
    public int m_MaxCount = 3;
    public SpawnMode m_SpawnMode = SpawnMode.AllDay;
    public float m_SpawnInterval = 30f;
    public int UpdateInterval = 5;

    public const string TemplatePrefix = "Animals/";
    public const string MissingHubError = "EntityEventHandler is null!";
    /// <summary>Extra distance past the reach beyond which creatures are removed.</summary>
    public const float RemoveMargin = 10f;

    float m_LastUpdateTime;
    float timeTemp;
    Transform? m_Player;
    readonly List<EntityEventHub> m_AliveAgents = new();
    int agentsCount;

    public IReadOnlyList<EntityEventHub> AliveAgents => m_AliveAgents;
    public int AgentsCount => agentsCount;
    /// <summary>The time before which no spawn happens.</summary>
    public float NextSpawnTime => m_LastUpdateTime;
    public float Reach => m_GroupRadius + m_DetectRadius;

    protected override void Awake()
    {
        CreatureTargets.Install();
        GameController.PlayerSpawned.Bind(this, SpawnSlot.CreatureGroups, parts => SetPlayer(parts.Transform));
    }

    /// <summary>Takes the local player (the argument is not used: the group follows <see cref="GameController.LocalPlayer"/>).</summary>
    public void SetPlayer(Transform? player) => m_Player = GameController.LocalPlayer is { } p && IsAlive(p) ? p.Transform : null;

    protected override void Update()
    {
        if (m_Player is null || !IsAlive(m_Player)) SetPlayer(null);
        if (m_Player is null) return;
        float now = Time.Seconds;
        if (now - timeTemp < UpdateInterval) return;
        Check(now);
    }

    void Check(float now)
    {
        Prune();
        var player = m_Player!;
        float d = Vector3.Distance(player.Position, Transform.Position);
        float reach = Reach;
        if (d < reach)
        {
            if (agentsCount >= m_MaxCount) m_LastUpdateTime = now + m_SpawnInterval;
            if (m_EnableSpawning && now > m_LastUpdateTime && agentsCount < m_MaxCount)
            {
                timeTemp = now;
                if (IsBehind(player, Transform.Position)) TrySpawn();
                return;
            }
        }
        else if (agentsCount > 0 && d > reach + RemoveMargin) RemoveAllAgents();
        timeTemp = now;
    }

    /// <summary>Whether <paramref name="point"/> lies behind the player (negative dot product of its forward direction with the way to the point).</summary>
    public static bool IsBehind(Transform player, Vector3 point) => Vector3.Dot(player.Forward, point - player.Position) < 0f;

    /// <summary>Whether the mode lets the group spawn in this day state.</summary>
    public static bool ModeAllows(SpawnMode mode, TimeOfDayState state) => mode switch
    {
        SpawnMode.AllDay => true,
        SpawnMode.AtNight => state == TimeOfDayState.Night,
        SpawnMode.AtDaytime => state == TimeOfDayState.Day,
        _ => false,
    };

    /// <summary>Spawns one creature in the group's area if the spawn mode allows it now.</summary>
    public void TrySpawn()
    {
        var state = TimeOfDay.Instance?.State.Get() ?? TimeOfDayState.Day;
        if (!ModeAllows(m_SpawnMode, state)) return;
        m_LastUpdateTime = Time.Seconds + m_SpawnInterval;
        if (m_Agents.Length == 0) return;

        var random = Context.Random;
        var centre = Transform.Position;
        var a = random.InsideUnitCircle;
        var b = random.InsideUnitCircle;
        var point = new Vector3(centre.X + a.X * m_GroupRadius, centre.Y, centre.Z + b.Y * m_GroupRadius);
        if (NavWorld.SamplePosition(point, m_GroupRadius, out var onGround)) point = onGround;

        string kind = m_Agents[random.Range(0, m_Agents.Length)];
        var rotation = Quat.Euler(0f, random.Range(-360f, 360f), 0f);
        var go = Net.Instantiate(TemplatePrefix + kind, point, rotation, 0, null);
        if (go is null) return;
        if (m_MakeAgentsChildren) go.Transform.SetParent(Transform, worldPositionStays: true);
        var hub = go.GetComponent<EntityEventHub>();
        if (hub is null)
        {
            Log.LogError(MissingHubError);
            return;
        }
        m_AliveAgents.Add(hub);
        agentsCount = m_AliveAgents.Count;
        hub.Death.AddListener(() => On_AgentDeath(hub));
    }

    /// <summary>A creature of this group died: it leaves the count (a full group waits a whole interval from now).</summary>
    public void On_AgentDeath(EntityEventHub agent)
    {
        bool wasFull = agentsCount >= m_MaxCount;
        m_AliveAgents.Remove(agent);
        agentsCount = m_AliveAgents.Count;
        if (wasFull) m_LastUpdateTime = MathF.Max(m_LastUpdateTime, Time.Seconds + m_SpawnInterval);
    }

    /// <summary>Removes the creatures this client spawned here that see nobody; those that see a target stay.</summary>
    public void RemoveAllAgents()
    {
        var children = Transform.Children.ToArray();
        for (int i = children.Length - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.GetComponent<CreatureSenses>() is not { } senses || senses.HasTarget) continue;
            var view = child.GetComponent<NetworkView>();
            if (view is null || !view.IsMine) continue;
            if (child.GetComponent<EntityEventHub>() is { } hub) m_AliveAgents.Remove(hub);
            Net.Destroy(child.GameObject);
        }
        Prune();
    }

    // Creatures destroyed some other way (the room left, a scene change) leave the count too.
    void Prune()
    {
        m_AliveAgents.RemoveAll(h => !IsAlive(h));
        agentsCount = m_AliveAgents.Count;
    }
}
