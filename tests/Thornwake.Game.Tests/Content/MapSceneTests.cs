/*
 * Builds the map scene in a client without templates and checks the result: terrain shape, water,
 * trees, spawn points, rocks, creature groups, sun and camera. Most tests go through
 * ContentClient.LoadMap and read the returned MapSceneObjects, comparing positions with
 * GroundHeight or with the terrain data. GroundHeight takes world coordinates, while the terrain
 * data takes coordinates scaled to the terrain's size. The last two tests load the map more than
 * once, to check that it is repeatable and that a reload leaves nothing behind.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.World;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Content;

/// <summary>The map, scene 1.</summary>
public sealed class MapSceneTests
{
    [Fact]
    public void The_map_is_scene_1_named_Map()
    {
        using var client = new ContentClient(templates: false);
        // Uses the scene's own registration and not LoadMap, so this is the test that covers
        // MapScene.Register; client.Map stays null here.
        MapScene.Register(client.Ctx);
        client.Ctx.Scenes.LoadSceneNow(MapScene.Index);
        var scene = client.Ctx.Scenes.ActiveScene;
        Assert.Equal((1, "Map"), (scene.BuildIndex, scene.Name));
        Assert.NotNull(Terrain.ActiveTerrain);
        client.Frames(2);
        client.AssertNoErrors();
    }

    [Fact]
    public void The_terrain_is_at_least_400_square_with_hills_and_water_and_a_solid_ground()
    {
        using var client = new ContentClient(templates: false);
        var map = client.LoadMap();
        var data = map.Terrain.TerrainData!;
        Assert.True(data.Size.X >= 400f && data.Size.Z >= 400f, $"terrain is {data.Size.X} x {data.Size.Z}");

        var heights = new List<float>();
        // A grid of 51 by 51 points, 2601 heights in all, from which relief and water share are
        // estimated.
        for (float z = -250; z <= 250; z += 10)
            for (float x = -250; x <= 250; x += 10) heights.Add(map.GroundHeight(x, z));
        float water = MapTerrain.WaterLevel;
        Assert.True(heights.Max() - heights.Min() > 30f, "the land is nearly flat");
        // The cast keeps the division from truncating to 0. With 2601 samples the allowed range is
        // 209 to 1040 points under water.
        float under = heights.Count(h => h < water) / (float)heights.Count;
        Assert.InRange(under, 0.08f, 0.4f);
        // The sea lies along the south, the lake in the middle.
        Assert.True(map.GroundHeight(0, -240) < water - 3f, "no sea in the south");
        // LakeCentre is two-dimensional, so its Y is the world Z.
        Assert.True(map.GroundHeight(MapTerrain.LakeCentre.X, MapTerrain.LakeCentre.Y) < water - 3f, "no lake in the middle");

        // The terrain collider is the ground a ray meets.
        Assert.True(Physics.Raycast(new Vector3(-70, 100, 70), Vec.Down, out var hit, 200f));
        // The ray falls from y 100 to at most y -100, and the terrain must be the first thing it
        // meets, so this spot has to stay free of rocks and other colliders.
        Assert.Same(map.Terrain.GameObject, hit.Collider.GameObject);
        // Compared to two decimals, which ties GroundHeight to the collision surface: things
        // placed by one must rest on the other.
        Assert.Equal(map.GroundHeight(-70, 70), hit.Point.Y, 2);
    }

    [Fact]
    public void Water_is_a_trigger_on_the_water_layer_whose_top_is_the_water_level()
    {
        using var client = new ContentClient(templates: false);
        var map = client.LoadMap();
        Assert.Equal("Water", LayerMask.LayerToName(map.Water.Layer));
        var trigger = map.Water.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);

        int mask = LayerMask.GetMask("Water");
        var lake = new Vector3(MapTerrain.LakeCentre.X, 60f, MapTerrain.LakeCentre.Y);
        // The water is a trigger, so the query has to ask for triggers; the mask leaves the
        // terrain out.
        Assert.True(Physics.Raycast(lake, Vec.Down, out var hit, 100f, mask, QueryTriggers.Collide));
        Assert.Equal(MapTerrain.WaterLevel, hit.Point.Y, 2);
        // Movement ignores it: the ground below the water is what the player stands on.
        Assert.True(Physics.Raycast(lake, Vec.Down, out var ground, 100f, Physics.AllLayers, QueryTriggers.Ignore));
        // The same ray with triggers ignored passes through the surface and ends on the lake bed.
        Assert.Same(map.Terrain.GameObject, ground.Collider.GameObject);
        Assert.True(ground.Point.Y < MapTerrain.WaterLevel - 3f);
    }

    [Fact]
    public void The_forests_have_1500_trees_or_more_of_four_kinds_off_the_water_and_steep_slopes()
    {
        using var client = new ContentClient(templates: false);
        var map = client.LoadMap();
        var data = map.Terrain.TerrainData!;
        // PrototypeIndex in each tree points into this list, so its order is part of what is
        // checked.
        Assert.Equal(["Pine", "Oak", "Birch", "Bush"], data.TreePrototypes.Select(p => p.Name));
        var trees = data.TreeInstances;
        Assert.True(trees.Length >= 1500, $"only {trees.Length} trees");
        for (int kind = 0; kind < 4; kind++)
            Assert.True(trees.Count(t => t.PrototypeIndex == kind) >= 100, $"few trees of kind {kind}");
        foreach (var t in trees)
        {
            // Tree positions are fractions of the terrain's size, so X and Z go in unchanged, and
            // Y is multiplied by Size.Y below to give a height comparable with the ground.
            float ground = data.GetInterpolatedHeight(t.Position.X, t.Position.Z);
            Assert.True(ground > MapTerrain.WaterLevel + 1f, $"a tree stands in the water at {t.Position}");
            Assert.True(data.GetSteepness(t.Position.X, t.Position.Z) <= 32.5f, $"a tree stands on a steep slope at {t.Position}");
            // On the ground: its foot neither floats nor is buried.
            Assert.InRange(t.Position.Y * data.Size.Y - ground, -0.5f, 0.05f);
        }
    }

    [Fact]
    public void Spawn_points_stand_on_level_dry_land_and_register_with_their_client()
    {
        using var client = new ContentClient(templates: false);
        var map = client.LoadMap();
        Assert.True(map.SpawnPoints.Count >= 4);
        // SpawnPoint.All is filled by the points themselves; equality in the same order shows that
        // nothing is missing, doubled or left from another client.
        Assert.Equal(map.SpawnPoints, SpawnPoint.All);
        var data = map.Terrain.TerrainData!;
        foreach (var p in map.SpawnPoints)
        {
            var at = p.Transform.Position;
            float ground = map.GroundHeight(at.X, at.Z);
            Assert.True(ground > MapTerrain.WaterLevel + 1.5f, $"{p.Name} at {at} is at the water");
            // A point may float up to half a metre above the ground but never lie below it.
            Assert.InRange(at.Y - ground, 0f, 0.5f);
            Assert.True(p.SpawnRadius > 0f);
            // The whole spawn area is dry and walkable.
            for (int k = 0; k < 8; k++)
            {
                // Eight directions 45 degrees apart: k = 0 looks along +X and k = 2 along +Z, each
                // taken SpawnSpace away from the point.
                float a = k * MathF.Tau / 8;
                var q = at + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * p.SpawnSpace;
                // Turns world coordinates into the terrain's fractions: x = -HalfSize gives 0 and
                // x = 0 gives HalfSize / Size.
                float nx = (q.X + MapTerrain.HalfSize) / MapTerrain.Size, nz = (q.Z + MapTerrain.HalfSize) / MapTerrain.Size;
                Assert.True(data.GetInterpolatedHeight(nx, nz) > MapTerrain.WaterLevel + 1f && data.GetSteepness(nx, nz) < 30f, $"{p.Name}'s area reaches bad ground at {q}");
            }
        }
    }

    [Fact]
    public void Rocks_are_the_rock_managers_children_each_with_a_stone_that_knows_its_index()
    {
        using var client = new ContentClient(templates: false);
        var map = client.LoadMap();
        var rocks = map.Rocks;
        Assert.Equal(MapScene.RocksName, rocks.GameObject.Name);
        Assert.True(rocks.stones.Length >= 100, $"only {rocks.stones.Length} rocks");
        // The array must follow the child order, since a stone's Index is checked against its
        // place in this array.
        Assert.Equal(rocks.Transform.Children.Select(c => c.GameObject), rocks.stones);
        for (int i = 0; i < rocks.stones.Length; i++)
        {
            // Each entry in stones is a holder; the mineable part, its collider and its renderer
            // sit on the holder's first child, while the position below is read from the holder.
            var first = rocks.stones[i].Transform.GetChild(0);
            var stone = first.GetComponent<MineableStone>();
            Assert.NotNull(stone);
            Assert.Equal(i, stone.Index);
            Assert.Same(rocks, stone.Manager);
            Assert.NotNull(first.GetComponent<Collider>());
            Assert.NotNull(first.GetComponent<MeshRenderer>());
            var at = rocks.stones[i].Transform.Position;
            // Rocks may stand in shallow water, up to a metre deep.
            Assert.True(map.GroundHeight(at.X, at.Z) > MapTerrain.WaterLevel - 1f, $"rock {i} at {at} is under water");
        }
        client.AssertNoErrors();
    }

    [Fact]
    public void Creature_groups_have_places_on_dry_land_away_from_the_spawn_points()
    {
        using var client = new ContentClient(templates: false);
        var map = client.LoadMap();
        Assert.True(map.AIGroups.Count >= 4);
        Assert.All(map.AIGroups, g => Assert.Equal(MapScene.AIGroupsName, g.Transform.Parent!.Name));
        foreach (var g in map.AIGroups)
        {
            var at = g.Transform.Position;
            Assert.True(map.GroundHeight(at.X, at.Z) > MapTerrain.WaterLevel);
            // The distance must hold for every pair of group and spawn point, so a new spawn point
            // can fail this without any group having moved.
            Assert.True(map.SpawnPoints.All(p => Vector3.Distance(p.Transform.Position, at) > 30f), $"{g.Name} is next to a spawn point");
        }
    }

    [Fact]
    public void The_sun_follows_the_time_of_day_and_the_world_camera_is_the_main_camera()
    {
        using var client = new ContentClient(templates: false);
        var map = client.LoadMap();
        Assert.Same(map.TimeOfDay, TimeOfDay.Instance);
        Assert.Same(map.Sun, map.TimeOfDay.m_Sun);
        Assert.Equal(LightKind.Directional, map.Sun.Kind);
        Assert.Same(map.Camera, Camera.Main);
        Assert.Equal("MainCamera", map.Camera.Tag);

        // Time runs as a fraction of the day, with 0.5 as noon. The noon values are stored first
        // because the next SetTime changes the same sun.
        map.TimeOfDay.SetTime(0.5f);
        float noon = map.Sun.Intensity;
        var noonDir = map.Sun.Transform.Forward;
        map.TimeOfDay.SetTime(0.02f);
        Assert.True(map.Sun.Intensity < noon * 0.25f, "the night is as bright as the day");
        // Forward is the way the light travels, so Y below -0.9 puts the sun within about 26
        // degrees of overhead.
        Assert.True(noonDir.Y < -0.9f, "the sun is not high at noon");
        Assert.Equal(TimeOfDayState.Night, map.TimeOfDay.State.Get());
    }

    [Fact]
    public void The_same_seed_builds_the_same_map_and_another_seed_another()
    {
        (TreeInstance[] Trees, Vector3[] Rocks, Vector3[] Spawns) Snapshot(int seed)
        {
            // A separate client for each snapshot, so no state passes from one build to the next;
            // the positions are copied into arrays before it is disposed.
            using var client = new ContentClient(templates: false);
            var map = client.LoadMap(seed);
            // The third array, named Spawns in the tuple, is filled from the map's Route.
            return (map.Terrain.TerrainData!.TreeInstances, map.Rocks.stones.Select(r => r.Transform.Position).ToArray(), map.Route.ToArray());
        }
        var a = Snapshot(1);
        var b = Snapshot(1);
        var c = Snapshot(2);
        Assert.Equal(a.Trees, b.Trees);
        Assert.Equal(a.Rocks, b.Rocks);
        Assert.Equal(a.Spawns, b.Spawns);
        // One differing tree position is enough to pass.
        Assert.NotEqual(a.Trees.Select(t => t.Position), c.Trees.Select(t => t.Position));
    }

    [Fact]
    public void Loading_the_map_again_replaces_it_and_its_spawn_points()
    {
        using var client = new ContentClient(templates: false);
        var first = client.LoadMap();
        // Counted before the reload, since All afterwards describes the second map.
        int points = SpawnPoint.All.Count;
        var second = client.LoadMap();
        Assert.NotSame(first.Terrain, second.Terrain);
        Assert.False(EngineObject.IsAlive(first.Terrain));
        // If the old points stayed registered the count would be double; the next check rules out
        // dead points that happen to keep the count right.
        Assert.Equal(points, SpawnPoint.All.Count);
        Assert.All(SpawnPoint.All, p => Assert.True(EngineObject.IsAlive(p)));
        // The old terrain has to leave the active list too, or ground lookups could find the wrong
        // one.
        Assert.Single(Terrain.ActiveTerrains);
    }
}
