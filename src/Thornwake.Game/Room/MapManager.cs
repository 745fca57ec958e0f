using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Game.Room;

/// <summary>
/// The map overlay: while enabled it shows the player's arrow at its place and heading and a
/// home icon for each of the local player's sleeping bags. One map unit is
/// <see cref="Scale"/> world units; the world's X and Z become the map's X and Y. The
/// interface's Y grows downward, so a map unit's Y is placed upward (north up, not a mirror
/// image), and <see cref="PixelsPerMapUnit"/> draws the map at a size that reads.
/// </summary>
public sealed class MapManager : Component
{
    public const float Scale = 3.413f;

    public RectTransform? mapParent;
    public RectTransform? arrow;
    /// <summary>Template path of a home icon (an object with a rect transform).</summary>
    public string? home;
    Transform? _player;

    /// <summary>The local avatar: bound at each spawn, and taken from the latest spawn while the overlay was hidden.</summary>
    public Transform? player
    {
        get => IsAlive(_player) ? _player : GameController.PlayerSpawned.Latest?.Transform;
        set => _player = value;
    }

    GameObject[]? homeIcons;

    /// <summary>The icons shown for the sleeping bags, in their list order.</summary>
    public IReadOnlyList<GameObject> HomeIcons => homeIcons ?? [];

    /// <summary>Canvas units one map unit covers on screen (1 draws the map 150 units wide).</summary>
    public float PixelsPerMapUnit { get; set; } = 1f;

    public static Vector2 MapPosition(Vector3 world) => new(world.X / Scale, world.Z / Scale);

    /// <summary>The anchored position of a world point on this map: its map position, north up, at <see cref="PixelsPerMapUnit"/>.</summary>
    public Vector2 ScreenPosition(Vector3 world)
    {
        var m = MapPosition(world) * PixelsPerMapUnit;
        return new Vector2(m.X, -m.Y);
    }

    protected override void Awake() => GameController.PlayerSpawned.Bind(this, SpawnSlot.MapOverlay, p => player = p.Transform);

    protected override void OnEnable()
    {
        if (IsAlive(arrow) && player is { } at)
        {
            arrow!.AnchoredPosition = ScreenPosition(at.Position);
            arrow.Transform.LocalRotation = Quat.Euler(0f, 0f, -at.EulerAngles.Y);
        }
        var bags = GameController.SleepingBag;
        if (bags.Count > 0 && IsAlive(mapParent) && !string.IsNullOrEmpty(home))
        {
            var icons = new List<GameObject>();
            foreach (var bag in bags)
            {
                if (!IsAlive(bag)) continue;
                var icon = GameObject.Instantiate(home!, Vector3.Zero, Quaternion.Identity, mapParent!.Transform);
                if (icon.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = ScreenPosition(bag.Position);
                icons.Add(icon);
            }
            homeIcons = icons.ToArray();
        }
        if (IsAlive(arrow)) arrow!.Transform.SetAsLastSibling();
    }

    protected override void OnDisable()
    {
        if (homeIcons is null) return;
        foreach (var icon in homeIcons)
            if (IsAlive(icon)) Destroy(icon);
        homeIcons = null;
    }
}
