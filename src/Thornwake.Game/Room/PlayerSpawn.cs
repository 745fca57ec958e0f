using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.World.Interaction;
using Thornwake.Toolkit;

namespace Thornwake.Game.Room;

/// <summary>
/// Where a subsystem binds to a newly spawned local player. Binders run in this order, whatever
/// order they subscribed in (binders of one slot in subscription order). The values leave room
/// between them for subsystems that come later.
/// </summary>
public enum SpawnSlot
{
    /// <summary>The input handler receives the player.</summary>
    InputHandler = 100,
    /// <summary>The slot-container registry receives the player.</summary>
    Containers = 200,
    /// <summary>The inventory attaches its listeners and takes the player's stats.</summary>
    Inventory = 300,
    /// <summary>The map overlay follows the avatar.</summary>
    MapOverlay = 400,
    /// <summary>The pause controls lock the avatar's view.</summary>
    Pause = 500,
    /// <summary>The crafting window receives the view.</summary>
    Crafting = 600,
    /// <summary>The item shop receives the view.</summary>
    Purchases = 700,
    /// <summary>The worn armour follows the avatar's manager.</summary>
    Equipment = 800,
    /// <summary>The avatar's own stats component re-binds.</summary>
    PlayerStats = 900,
    VitalsDisplay = 1000,
    StatsDisplay = 1100,
    /// <summary>The building controller.</summary>
    Builder = 1200,
    Hotbar = 1300,
    DamageDisplay = 1400,
    ScreenFader = 1500,
    BuildingMenu = 1600,
    Crosshair = 1700,
    /// <summary>Each creature group, in the scene's order, receives the avatar.</summary>
    CreatureGroups = 1800,
    /// <summary>The player save binds last: it loads the saved player into everything bound before it.</summary>
    PlayerSave = 1900,
}

/// <summary>
/// The parts of one spawned local player that subsystems bind to. Every member is required, so
/// whoever announces a spawn states each of them (null where the avatar lacks that part).
/// </summary>
public sealed record PlayerParts
{
    /// <summary>The controller that spawned the player.</summary>
    public required GameController Controller { get; init; }
    /// <summary>The avatar's networked object.</summary>
    public required GameObject Avatar { get; init; }
    /// <summary>The player's hub of values, attempts, activities and signals.</summary>
    public required PlayerEventHandler Player { get; init; }
    public required PlayerManager? Manager { get; init; }
    /// <summary>Where the world camera rides.</summary>
    public required Transform CameraRoot { get; init; }
    /// <summary>The avatar's view (mouse look).</summary>
    public required MouseLook? Look { get; init; }
    /// <summary>The avatar's look ray for interaction.</summary>
    public required RaycastManager? LookRay { get; init; }
    public required PlayerStats? Stats { get; init; }
    public required SurvivalVitals? Vitals { get; init; }
    /// <summary>Where the avatar was put, and its Euler angles in degrees.</summary>
    public required Vector3 Position { get; init; }
    public required Vector3 Rotation { get; init; }

    public Transform Transform => Avatar.Transform;
}

/// <summary>
/// The local player's spawn, announced once per spawn to every subsystem bound to it, in the
/// order of their <see cref="SpawnSlot"/>. One per client. A binder belongs to a component and
/// is dropped when that component is destroyed; a binder added while a spawned player lives is
/// run for it at once, so a subsystem that wakes late still binds.
/// </summary>
public sealed class PlayerSpawnSignal
{
    static readonly ContextStatic<PlayerSpawnSignal> s_current = new();

    // Kept in slot order; binders of one slot in the order they were added.
    readonly List<Binding> _bindings = new();
    PlayerParts? _latest;

    readonly record struct Binding(Component Owner, SpawnSlot Slot, Action<PlayerParts> Bind);

    /// <summary>The signal of the client whose code runs on this thread.</summary>
    public static PlayerSpawnSignal Current
    {
        get
        {
            var s = s_current.Value;
            if (s is null) s_current.Value = s = new PlayerSpawnSignal();
            return s;
        }
    }

    /// <summary>The latest spawned player while its avatar lives, else null.</summary>
    public PlayerParts? Latest => _latest is { } p && EngineObject.IsAlive(p.Avatar) ? p : null;

    /// <summary>Number of binders whose owners live.</summary>
    public int Count
    {
        get
        {
            Prune();
            return _bindings.Count;
        }
    }

    /// <summary>
    /// Binds <paramref name="owner"/>'s <paramref name="bind"/> at <paramref name="slot"/>: it runs at
    /// every spawn from now on (and at once for a player already spawned), until <see cref="Unbind"/>
    /// or the owner's destruction.
    /// </summary>
    public void Bind(Component owner, SpawnSlot slot, Action<PlayerParts> bind)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(bind);
        Prune();
        var binding = new Binding(owner, slot, bind);
        int at = _bindings.FindIndex(b => b.Slot > slot);
        _bindings.Insert(at < 0 ? _bindings.Count : at, binding);
        if (Latest is { } parts) Run(binding, parts);
    }

    /// <summary>Removes every binder of <paramref name="owner"/>.</summary>
    public void Unbind(Component owner) => _bindings.RemoveAll(b => ReferenceEquals(b.Owner, owner));

    /// <summary>Announces a spawned player: each live binder runs once, in slot order; a failing binder is logged and the others still run.</summary>
    internal void Announce(PlayerParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _latest = parts;
        Prune();
        foreach (var binding in _bindings.ToArray())
        {
            if (binding.Owner.IsDestroyed) continue;
            Run(binding, parts);
        }
    }

    static void Run(Binding binding, PlayerParts parts)
    {
        try { binding.Bind(parts); }
        catch (Exception e)
        {
            ClientContext.Current.Log.LogError(e, "Binding {Type} ({Slot}) to the spawned player failed: {Message}",
                binding.Owner.GetType().Name, binding.Slot, e.Message);
        }
    }

    void Prune() => _bindings.RemoveAll(b => b.Owner.IsDestroyed);
}
