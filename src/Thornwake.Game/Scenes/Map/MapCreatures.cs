using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Creatures;
using Thornwake.Game.Creatures.Animals;
using Thornwake.Game.Host;
using Thornwake.Network;
using Thornwake.Toolkit.Navigation;

namespace Thornwake.Game.Scenes.Map;

/// <summary>
/// The map's creatures: the navigation grid over its land (too steep, under water, rocks and
/// tree trunks blocked), and a creature group with its own scene view on each group marker,
/// with the kinds and spawn mode of that place.
/// </summary>
public static class MapCreatures
{
    /// <summary>Steepest ground a creature walks, degrees.</summary>
    public const float MaxSlope = 38f;
    public const float CellSize = 1f;

    /// <summary>The kinds and mode of each marker, in marker order (repeating when there are more markers).</summary>
    public static readonly (string[] Kinds, SpawnMode Mode)[] Places =
    [
        ([CreatureKinds.Wolf], SpawnMode.AllDay),
        ([CreatureKinds.Cannibal], SpawnMode.AtNight),
        ([CreatureKinds.Deer], SpawnMode.AtDaytime),
        ([CreatureKinds.Boar], SpawnMode.AllDay),
        ([CreatureKinds.Wolf], SpawnMode.AtNight),
        ([CreatureKinds.Deer, CreatureKinds.Boar], SpawnMode.AtDaytime),
        ([CreatureKinds.Cannibal, CreatureKinds.Wolf], SpawnMode.AtNight),
        ([CreatureKinds.Wolf, CreatureKinds.Boar], SpawnMode.AllDay),
    ];

    /// <summary>Builds the grid and the groups on a built map; answers the groups.</summary>
    public static IReadOnlyList<AIGroup> Build(MapSceneObjects map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var ctx = ClientContext.Current;
        if (!ctx.Templates.Has(AIGroup.TemplatePrefix + CreatureKinds.Wolf)) CreatureKinds.Register(ctx);
        var watch = Stopwatch.StartNew();
        NavWorld.Grid = BuildGrid(map);
        ctx.Log.LogDebug("Navigation grid of the map built in {Ms} ms", watch.ElapsedMilliseconds);
        new GameObject("Creature Targets").AddComponent<CreatureTargetsTicker>();

        var groups = new List<AIGroup>();
        for (int i = 0; i < map.AIGroups.Count && i <= SceneViews.CreatureGroups.Last - SceneViews.CreatureGroups.First; i++)
        {
            var (kinds, mode) = Places[i % Places.Length];
            var marker = map.AIGroups[i];
            marker.AddComponent<NetworkView>(v => { v.ViewId = SceneViews.CreatureGroups.First + i; v.Synchronization = StreamMode.Off; });
            groups.Add(marker.AddComponent<AIGroup>(g => { g.m_Agents = kinds; g.m_SpawnMode = mode; }));
        }
        return groups;
    }

    /// <summary>The grid over the map's terrain, water, rocks and tree trunks.</summary>
    public static NavGrid BuildGrid(MapSceneObjects map)
    {
        var terrain = map.Terrain;
        var data = terrain.TerrainData!;
        var origin = terrain.GetPosition();
        int cells = (int)MathF.Round(data.Size.X / CellSize);
        var grid = new NavGrid(new Vector2(origin.X, origin.Z), CellSize, cells, (int)MathF.Round(data.Size.Z / CellSize));
        // Creatures wade no deeper than a hand under the surface.
        grid.SetGround(data, origin, MaxSlope, MapTerrain.WaterLevel - 0.2f);
        foreach (var c in map.Rocks.GetComponentsInChildren<BoxCollider>())
            if (!c.IsTrigger) grid.AddObstacle(c.Bounds, 0.3f);
        foreach (var tree in data.TreeInstances)
        {
            // Bushes are walked through; trunks are not.
            if (tree.PrototypeIndex == 3) continue;
            grid.AddCircleObstacle(data.TreeWorldPosition(tree, origin), 0.3f * tree.WidthScale);
        }
        return grid;
    }
}
