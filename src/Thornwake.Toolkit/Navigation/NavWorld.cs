using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Navigation;

/// <summary>
/// The navigation grid of the client's current map, one per client. The map's builder installs
/// it; agents, obstacles and spawners find it here. Without one, agents walk straight lines and
/// nearest-point queries find nothing.
/// </summary>
public static class NavWorld
{
    static readonly ContextStatic<NavGrid> s_grid = new();

    /// <summary>The installed grid of this client, or null.</summary>
    public static NavGrid? Grid
    {
        get => s_grid.Value;
        set => s_grid.Value = value!;
    }

    /// <summary>
    /// The nearest walkable point within <paramref name="radius"/> of <paramref name="p"/> on the
    /// installed grid; false without a grid or without such a point.
    /// </summary>
    public static bool SamplePosition(Vector3 p, float radius, out Vector3 found)
    {
        found = p;
        return Grid is { } g && g.NearestWalkable(p, radius, out found);
    }
}

/// <summary>
/// Blocks the navigation grid under its object's colliders while enabled (a placed building
/// piece, a rock): added when enabled, taken away when disabled or destroyed, so creatures find
/// their way round what is built and through what is torn down.
/// </summary>
public sealed class NavObstacle : Component
{
    /// <summary>Extra margin round the colliders' footprint, metres.</summary>
    public float m_Padding = 0.3f;

    int _handle;
    NavGrid? _grid;

    public bool IsCarving => _handle != 0;

    protected override void OnEnable() => Carve();

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    /// <summary>Carves again from the colliders' current place (after the object moved).</summary>
    public void Refresh()
    {
        Release();
        Carve();
    }

    void Carve()
    {
        if (_handle != 0 || NavWorld.Grid is not { } grid) return;
        bool any = false;
        var b = default(Bounds);
        foreach (var c in GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || !c.Enabled) continue;
            if (!any) { b = c.Bounds; any = true; }
            else b.Encapsulate(c.Bounds);
        }
        if (!any) return;
        _grid = grid;
        _handle = grid.AddObstacle(b, m_Padding);
    }

    void Release()
    {
        if (_handle == 0) return;
        _grid?.RemoveObstacle(_handle);
        _handle = 0;
        _grid = null;
    }
}
