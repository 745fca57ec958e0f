using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Toolkit;
using Thornwake.Toolkit.Creatures;

namespace Thornwake.Game.Creatures;

/// <summary>
/// The players creatures may notice: every living avatar in the scene (the local player and the
/// puppets of the others), looked for again every <see cref="RefreshInterval"/> seconds. Each avatar seen gets a
/// <see cref="PlayerHealthMirror"/> unless something on it already takes the health call.
/// </summary>
public sealed class CreatureTargets : ICreatureTargetSource
{
    readonly List<Transform> _found = new();
    readonly HashSet<GameObject> _checked = new();
    double _nextRefresh = double.NegativeInfinity;

    /// <summary>Seconds between two searches of the scene for avatars.</summary>
    public const float RefreshInterval = 1f;

    /// <summary>This client's source, when it is one of these.</summary>
    public static CreatureTargets? Current => CreatureWorld.Targets as CreatureTargets;

    /// <summary>Installs a source on this client unless one is there.</summary>
    public static void Install()
    {
        if (CreatureWorld.Targets is null) CreatureWorld.Targets = new CreatureTargets();
    }

    public void Collect(List<Transform> into)
    {
        Refresh();
        foreach (var t in _found)
            if (EngineObject.IsAlive(t) && t.GameObject.ActiveInHierarchy && t.GetComponent<EntityEventHub>() is { } hub && hub.Health.Get() > 0f) into.Add(t);
    }

    /// <summary>Looks for the avatars again when the last search is old enough (or when <paramref name="now"/> is asked).</summary>
    public void Refresh(bool now = false)
    {
        var ctx = ClientContext.Current;
        if (now || ctx.Time.UnscaledSeconds >= _nextRefresh)
        {
            _nextRefresh = ctx.Time.UnscaledSeconds + RefreshInterval;
            _found.Clear();
            foreach (var p in GameObject.FindObjectsOfType<PlayerEventHandler>())
            {
                if (!EngineObject.IsAlive(p)) continue;
                _found.Add(p.Transform);
                if (_checked.Add(p.GameObject) && p.GetComponent<NetworkView>() is not null) EnsureMirror(p.GameObject);
            }
            _checked.RemoveWhere(g => !EngineObject.IsAlive(g));
        }
    }

    /// <summary>Puts a <see cref="PlayerHealthMirror"/> on an avatar that lacks a taker of the health call.</summary>
    public static void EnsureMirror(GameObject avatar)
    {
        if (avatar.GetComponent<PlayerHealthMirror>() is null && !PlayerHealthMirror.HasTaker(avatar)) avatar.AddComponent<PlayerHealthMirror>();
    }
}

/// <summary>Keeps this client's creature targets fresh (and the avatars' health mirrors in place) whether or not it runs creatures of its own.</summary>
public sealed class CreatureTargetsTicker : Component
{
    protected override void Awake() => CreatureTargets.Install();

    protected override void Update() => CreatureTargets.Current?.Refresh();
}
