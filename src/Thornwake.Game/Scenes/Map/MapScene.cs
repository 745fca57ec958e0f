using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.World;
using Thornwake.Game.World.Content;
using Thornwake.Toolkit;

namespace Thornwake.Game.Scenes.Map;

/// <summary>What the map builder made, for whoever builds on it (the game controller, tests, previews).</summary>
public sealed class MapSceneObjects
{
    public required int Seed { get; init; }
    public required Terrain Terrain { get; init; }
    public required GameObject Water { get; init; }
    public required RocksManager Rocks { get; init; }
    public required IReadOnlyList<SpawnPoint> SpawnPoints { get; init; }
    /// <summary>The places of the creature groups, empty objects in the forests and hills.</summary>
    public required IReadOnlyList<GameObject> AIGroups { get; init; }
    public required TimeOfDay TimeOfDay { get; init; }
    public required Light Sun { get; init; }
    public required Camera Camera { get; init; }

    /// <summary>World height of the ground at (x, z).</summary>
    public float GroundHeight(float x, float z) => Terrain.GetPosition().Y + Terrain.SampleHeight(new Vector3(x, 0, z));

    /// <summary>The spawn points in walking order: each one's straight way to the next (and from the last back to the first) keeps to dry, walkable land clear of rocks.</summary>
    public IReadOnlyList<Vector3> Route => SpawnPoints.Select(p => p.Transform.Position).ToArray();
}

/// <summary>
/// Scene 1, the game map: a 512 m square of land round a lake, with a sea along the south,
/// forests of pines, oaks, birches and bushes, rock clusters, spawn points on dry land, the
/// places of the creature groups, the sun following the time of day, and the world camera
/// looking over the land. The same seed always builds the same map.
/// </summary>
public static class MapScene
{
    public const int Index = 1;
    public const string Name = "Map";
    public const int DefaultSeed = 1;

    /// <summary>Tree prototypes: the window picks the mesh by the name.</summary>
    public static readonly string[] TreePrototypeNames = ["Pine", "Oak", "Birch", "Bush"];
    const int Pine = 0, Oak = 1, Birch = 2, Bush = 3;

    public const int TreeTarget = 3600;
    public const string SpawnPointsName = "Spawn Points";
    public const string AIGroupsName = "AIGroups";
    public const string RocksName = "Rocks";

    /// <summary>Where the spawn points are wanted, in walking order; each is moved to the flattest dry spot near it.</summary>
    static readonly Vector2[] s_spawnSites = [new(-130, -95), new(-70, 70), new(20, 125), new(150, 95), new(160, -60), new(30, -80)];

    /// <summary>Registers the map as scene <see cref="Index"/>.</summary>
    public static void Register(ClientContext ctx, int seed = DefaultSeed)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ctx.Scenes.Register(Index, Name, scene => Build(scene, seed));
    }

    /// <summary>Builds the map into the client's active scene (the one being loaded).</summary>
    public static MapSceneObjects Build(Scene scene, int seed = DefaultSeed)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var shape = new MapTerrain(seed);
        var rng = new Random(unchecked(seed * 31 + 5));

        var registry = RenderRegistry.Current;
        registry.FogEnabled = true;
        // The fog closes in before the default draw distance (400 m), so the land fades out rather than ends.
        registry.FogStart = 80f;
        registry.FogEnd = 430f;

        // Sun and sky.
        var sun = new GameObject("Sun").AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Color = new Color(1f, 0.95f, 0.86f); l.Intensity = 1.1f; });
        var time = new GameObject("Time Of Day").AddComponent<TimeOfDay>(t => { t.m_Sun = sun; t.m_StartTime = 0.35f; t.m_SunYaw = 35f; });

        // Ground.
        var terrainObject = new GameObject("Terrain");
        terrainObject.Transform.Position = new Vector3(-MapTerrain.HalfSize, 0f, -MapTerrain.HalfSize);
        var data = new TerrainData(MapTerrain.Resolution, new Vector3(MapTerrain.Size, MapTerrain.MaxHeight, MapTerrain.Size)) { Name = "Map ground" };
        shape.Fill(data);
        data.TreePrototypes = TreePrototypeNames.Select((n, i) => new TreePrototype { Name = n, Kind = i }).ToArray();
        var terrain = terrainObject.AddComponent<Terrain>(t => { t.TerrainData = data; t.TreeDistance = 600f; });
        terrainObject.AddComponent<TerrainCollider>();
        float Ground(float x, float z) => data.GetInterpolatedHeight((x + MapTerrain.HalfSize) / MapTerrain.Size, (z + MapTerrain.HalfSize) / MapTerrain.Size);
        float Slope(float x, float z) => data.GetSteepness((x + MapTerrain.HalfSize) / MapTerrain.Size, (z + MapTerrain.HalfSize) / MapTerrain.Size);

        var water = BuildWater(data);
        BuildEdges();

        // Spawn points at the flattest dry ground near each wanted site.
        var spawnRoot = new GameObject(SpawnPointsName);
        var spawns = new List<SpawnPoint>();
        var sites = s_spawnSites.Select(s => FlattestNear(s, Ground, Slope)).ToArray();
        var centre = new Vector2(MapTerrain.LakeCentre.X, MapTerrain.LakeCentre.Y);
        for (int i = 0; i < sites.Length; i++)
        {
            var at = sites[i];
            var go = new GameObject($"Spawn Point {i + 1}", spawnRoot.Transform);
            go.Transform.Position = new Vector3(at.X, Ground(at.X, at.Y) + 0.3f, at.Y);
            // Players arrive looking toward the lake.
            var toLake = centre - at;
            go.Transform.Rotation = Quat.Euler(0f, MathF.Atan2(toLake.X, toLake.Y) * Mathf.Rad2Deg, 0f);
            spawns.Add(go.AddComponent<SpawnPoint>(p => p.SpawnSpace = 4f));
        }
        var route = new List<(Vector2 A, Vector2 B)>();
        for (int i = 0; i < sites.Length; i++) route.Add((sites[i], sites[(i + 1) % sites.Length]));
        float RouteDistance(Vector2 p) => route.Min(seg => SegmentDistance(p, seg.A, seg.B));
        float SpawnDistance(Vector2 p) => sites.Min(s => Vector2.Distance(p, s));

        var rocks = BuildRocks(rng, Ground, Slope, RouteDistance, SpawnDistance, out var rockSpots);
        var aiGroups = BuildAIGroups(rng, shape, Ground, SpawnDistance);
        PlantTrees(data, shape, rng, Ground, Slope, RouteDistance, SpawnDistance, rockSpots);

        // The world camera looks over the lake toward the sea until the player takes it.
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 900f; c.NearClip = 0.1f; });
        var eye = new Vector2(-10f, 150f);
        cam.Transform.Position = new Vector3(eye.X, Ground(eye.X, eye.Y) + 22f, eye.Y);
        cam.Transform.LookAt(new Vector3(70f, MapTerrain.WaterLevel, -30f));

        return new MapSceneObjects
        {
            Seed = seed,
            Terrain = terrain,
            Water = water,
            Rocks = rocks,
            SpawnPoints = spawns,
            AIGroups = aiGroups,
            TimeOfDay = time,
            Sun = sun,
            Camera = camera,
        };
    }

    // ---- water ----

    /// <summary>The water surface at <see cref="MapTerrain.WaterLevel"/>, coloured by the depth under it, and a trigger on the "Water" layer filling the water.</summary>
    static GameObject BuildWater(TerrainData data)
    {
        var water = new GameObject("Water") { Layer = WaterLayer };
        water.Transform.Position = new Vector3(0f, MapTerrain.WaterLevel, 0f);
        var surface = new GameObject("Surface", water.Transform) { Layer = WaterLayer };
        surface.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = MeshShape.Custom;
            r.Mesh = WaterMesh(data);
            r.Color = Color.White;
            r.Emission = new Color(0.02f, 0.05f, 0.08f);
            r.CastShadows = false;
        });
        // the lake is fresh water, the sea is not
        water.AddComponent<WaterSource>(w => w.DrinkableAt = p => Vector2.Distance(new Vector2(p.X, p.Z), MapTerrain.LakeCentre) < MapTerrain.LakeReach);
        const float depth = 12f;
        water.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Center = new Vector3(0f, -depth / 2f, 0f);
            b.Size = new Vector3(MapTerrain.Size, depth, MapTerrain.Size);
        });
        return water;
    }

    /// <summary>The layer of water (built in as "Water").</summary>
    public static int WaterLayer => LayerMask.NameToLayer("Water") is int l and >= 0 ? l : 4;

    /// <summary>
    /// A grid over the map, 8 m a cell, shallow water turquoise and deep water dark blue, and a
    /// wide ring of deep sea round it out to the horizon.
    /// </summary>
    static Mesh WaterMesh(TerrainData data)
    {
        const int cells = 64;
        float step = MapTerrain.Size / cells;
        var verts = new List<Vector3>();
        var colors = new List<Color>();
        var idx = new List<int>();
        Color Tint(float depth)
        {
            var shallow = new Vector3(0.3f, 0.52f, 0.5f);
            var mid = new Vector3(0.14f, 0.34f, 0.44f);
            var deep = new Vector3(0.08f, 0.2f, 0.33f);
            var c = depth < 2.5f ? Vector3.Lerp(shallow, mid, Mathf.Clamp01(depth / 2.5f)) : Vector3.Lerp(mid, deep, Mathf.Clamp01((depth - 2.5f) / 6f));
            return new Color(c.X, c.Y, c.Z);
        }
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float x = -MapTerrain.HalfSize + i * step, z = -MapTerrain.HalfSize + j * step;
                float ground = data.GetInterpolatedHeight(i / (float)cells, j / (float)cells);
                verts.Add(new Vector3(x, 0f, z));
                colors.Add(Tint(MapTerrain.WaterLevel - ground));
            }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
                idx.AddRange([a, c, d, a, d, b]);
            }
        // The open sea: a ring from the map's edge far out, deep blue.
        float far = 3000f, e = MapTerrain.HalfSize;
        var deepColour = Tint(20f);
        int baseIndex = verts.Count;
        Vector3[] inner = [new(-e, 0, -e), new(e, 0, -e), new(e, 0, e), new(-e, 0, e)];
        Vector3[] outer = [new(-far, 0, -far), new(far, 0, -far), new(far, 0, far), new(-far, 0, far)];
        foreach (var v in inner) { verts.Add(v); colors.Add(deepColour); }
        foreach (var v in outer) { verts.Add(v); colors.Add(deepColour); }
        for (int k = 0; k < 4; k++)
        {
            int i0 = baseIndex + k, i1 = baseIndex + (k + 1) % 4, o0 = baseIndex + 4 + k, o1 = baseIndex + 4 + (k + 1) % 4;
            idx.AddRange([i0, o1, o0, i0, i1, o1]);
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray();
        var uvs = verts.Select(v => new Vector2(v.X, v.Z) * 0.05f).ToArray();
        return new Mesh { Vertices = verts.ToArray(), Normals = normals, Colors = colors.ToArray(), UVs = uvs, Indices = idx.ToArray() };
    }

    /// <summary>Invisible walls round the map so nobody walks off its edge.</summary>
    static void BuildEdges()
    {
        var root = new GameObject("Map Edges");
        float e = MapTerrain.HalfSize, h = 200f, t = 2f;
        void Wall(string name, Vector3 centre, Vector3 size)
        {
            var go = new GameObject(name, root.Transform);
            go.Transform.Position = centre;
            go.AddComponent<BoxCollider>(b => b.Size = size);
        }
        Wall("North Edge", new Vector3(0, h / 2, e + t / 2), new Vector3(2 * e + 2 * t, h, t));
        Wall("South Edge", new Vector3(0, h / 2, -e - t / 2), new Vector3(2 * e + 2 * t, h, t));
        Wall("East Edge", new Vector3(e + t / 2, h / 2, 0), new Vector3(t, h, 2 * e));
        Wall("West Edge", new Vector3(-e - t / 2, h / 2, 0), new Vector3(t, h, 2 * e));
    }

    // ---- spawn points ----

    /// <summary>The flattest dry spot within 12 m of <paramref name="site"/> (2 m steps), at least 2 m above the water.</summary>
    static Vector2 FlattestNear(Vector2 site, Func<float, float, float> ground, Func<float, float, float> slope)
    {
        var best = site;
        float bestScore = float.MaxValue;
        for (float dz = -12f; dz <= 12f; dz += 2f)
            for (float dx = -12f; dx <= 12f; dx += 2f)
            {
                var p = site + new Vector2(dx, dz);
                if (ground(p.X, p.Y) < MapTerrain.WaterLevel + 2f) continue;
                // The slope round the spot counts, not just at it: the whole spawn area should be level.
                float s = slope(p.X, p.Y) + 0.5f * (slope(p.X + 3f, p.Y) + slope(p.X - 3f, p.Y) + slope(p.X, p.Y + 3f) + slope(p.X, p.Y - 3f));
                float score = s + 0.3f * new Vector2(dx, dz).Length();
                if (score < bestScore) { bestScore = score; best = p; }
            }
        return best;
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-6f ? Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared()) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    // ---- rocks ----

    static RocksManager BuildRocks(Random rng, Func<float, float, float> ground, Func<float, float, float> slope,
        Func<Vector2, float> routeDistance, Func<Vector2, float> spawnDistance, out List<(Vector2 At, float Radius)> spots)
    {
        spots = new List<(Vector2, float)>();
        var root = new GameObject(RocksName);
        int index = 0;
        bool Free(Vector2 p, float radius) =>
            ground(p.X, p.Y) > MapTerrain.WaterLevel - 0.3f && slope(p.X, p.Y) < 36f
            && routeDistance(p) > radius + 4f && spawnDistance(p) > radius + 14f
            && MathF.Abs(p.X) < MapTerrain.HalfSize - 6f && MathF.Abs(p.Y) < MapTerrain.HalfSize - 6f;

        void Rock(Vector2 at, float scale, List<(Vector2, float)> placed)
        {
            int variant = rng.Next(RockMeshes.VariantCount);
            var stretch = new Vector3(0.8f + (float)rng.NextDouble() * 0.4f, 0.65f + (float)rng.NextDouble() * 0.45f, 0.8f + (float)rng.NextDouble() * 0.4f);
            var size = stretch * scale;
            var rock = new GameObject($"Rock {index++}", root.Transform);
            float y = ground(at.X, at.Y);
            // Sunk a little so it sits in the ground on slopes too.
            rock.Transform.Position = new Vector3(at.X, y + 0.05f * size.Y - 0.02f * slope(at.X, at.Y) / 10f * size.Y, at.Y);
            rock.Transform.Rotation = Quat.Euler(0f, (float)rng.NextDouble() * 360f, 0f);
            var stone = new GameObject("Stone", rock.Transform);
            stone.Transform.LocalScale = size;
            var mesh = RockMeshes.Variant(variant);
            stone.AddComponent<MeshRenderer>(r => { r.Shape = MeshShape.Custom; r.Mesh = mesh; r.Texture = "stone"; r.Color = RockMeshes.Tint; });
            var (lo, hi) = MeshBounds(mesh);
            stone.AddComponent<BoxCollider>(b => { b.Center = (lo + hi) * 0.5f; b.Size = (hi - lo) * 0.92f; });
            stone.AddComponent<MineableStone>();
            placed.Add((at, 0.5f * MathF.Max(size.X, size.Z)));
        }

        // Clusters of a big boulder and smaller stones round it: some on the lake's shores, the rest anywhere.
        for (int c = 0, guard = 0; c < 40 && guard < 1000; guard++)
        {
            Vector2 centre;
            if (c < 7)
            {
                float a = (c + (float)rng.NextDouble() * 0.6f) / 7f * MathF.Tau;
                centre = MapTerrain.LakeCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (62f + (float)rng.NextDouble() * 22f);
            }
            else centre = new Vector2((float)(rng.NextDouble() * 2 - 1) * (MapTerrain.HalfSize - 20f), (float)(rng.NextDouble() * 2 - 1) * (MapTerrain.HalfSize - 20f));
            if (!Free(centre, 8f) || spots.Any(s => Vector2.Distance(s.At, centre) < 26f)) continue;
            c++;
            var cluster = new List<(Vector2, float)>();
            Rock(centre, 2.2f + (float)rng.NextDouble() * 2f, cluster);
            int more = 3 + rng.Next(5);
            for (int k = 0, tries = 0; k < more && tries < 30; tries++)
            {
                float a = (float)rng.NextDouble() * MathF.Tau, d = 2.2f + (float)rng.NextDouble() * 5f;
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
                if (!Free(p, 2f)) continue;
                Rock(p, 0.6f + (float)Math.Pow(rng.NextDouble(), 1.5) * 1.8f, cluster);
                k++;
            }
            spots.AddRange(cluster);
        }
        // Lone boulders, some on the beaches and lake shores.
        for (int n = 0, guard = 0; n < 40 && guard < 800; guard++)
        {
            var p = new Vector2((float)(rng.NextDouble() * 2 - 1) * (MapTerrain.HalfSize - 10f), (float)(rng.NextDouble() * 2 - 1) * (MapTerrain.HalfSize - 10f));
            if (!Free(p, 2f) || spots.Any(s => Vector2.Distance(s.At, p) < s.Radius + 4f)) continue;
            var placed = new List<(Vector2, float)>();
            Rock(p, 0.6f + (float)Math.Pow(rng.NextDouble(), 2) * 1.8f, placed);
            spots.AddRange(placed);
            n++;
        }
        return root.AddComponent<RocksManager>();
    }

    static (Vector3 Min, Vector3 Max) MeshBounds(Mesh mesh)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        return (lo, hi);
    }

    // ---- creature groups ----

    /// <summary>Eight places in the forests and hills, away from the spawn points and from each other.</summary>
    static IReadOnlyList<GameObject> BuildAIGroups(Random rng, MapTerrain shape, Func<float, float, float> ground, Func<Vector2, float> spawnDistance)
    {
        var root = new GameObject(AIGroupsName);
        var places = new List<Vector2>();
        var groups = new List<GameObject>();
        for (int guard = 0; places.Count < 8 && guard < 4000; guard++)
        {
            var p = new Vector2((float)(rng.NextDouble() * 2 - 1) * (MapTerrain.HalfSize - 30f), (float)(rng.NextDouble() * 2 - 1) * (MapTerrain.HalfSize - 30f));
            float h = ground(p.X, p.Y);
            if (h < MapTerrain.WaterLevel + 3f || spawnDistance(p) < 50f || places.Any(q => Vector2.Distance(p, q) < 90f)) continue;
            // Late in the search any dry place will do.
            if (guard < 3000 && ForestDensity(shape, p.X, p.Y) < 0.5f) continue;
            places.Add(p);
            var go = new GameObject($"AIGroup {places.Count}", root.Transform);
            go.Transform.Position = new Vector3(p.X, h, p.Y);
            groups.Add(go);
        }
        return groups;
    }

    // ---- trees ----

    /// <summary>0 in open land, rising toward 1 in the heart of a forest.</summary>
    static float ForestDensity(MapTerrain shape, float x, float z)
    {
        float f = MapTerrain.Fbm(x * 0.0065f + shape.Seed * 13.1f + 400f, z * 0.0065f + 250f, 3);
        return Mathf.SmoothStep01((f - 0.4f) / 0.12f);
    }

    static void PlantTrees(TerrainData data, MapTerrain shape, Random rng, Func<float, float, float> ground, Func<float, float, float> slope,
        Func<Vector2, float> routeDistance, Func<Vector2, float> spawnDistance, List<(Vector2 At, float Radius)> rocks)
    {
        // Rocks by 16 m cell, so a tree checks only the rocks near it.
        var rockCells = new Dictionary<(int, int), List<(Vector2 At, float Radius)>>();
        foreach (var r in rocks)
        {
            var key = ((int)MathF.Floor(r.At.X / 16f), (int)MathF.Floor(r.At.Y / 16f));
            if (!rockCells.TryGetValue(key, out var list)) rockCells[key] = list = new List<(Vector2, float)>();
            list.Add(r);
        }
        bool NearRock(Vector2 p)
        {
            int cx = (int)MathF.Floor(p.X / 16f), cz = (int)MathF.Floor(p.Y / 16f);
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    if (rockCells.TryGetValue((cx + dx, cz + dz), out var list))
                        foreach (var r in list)
                            if (Vector2.Distance(p, r.At) < r.Radius + 1.2f) return true;
            return false;
        }

        var trees = new List<TreeInstance>(TreeTarget);
        for (int guard = 0; trees.Count < TreeTarget && guard < TreeTarget * 30; guard++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * (MapTerrain.HalfSize - 3f);
            float z = (float)(rng.NextDouble() * 2 - 1) * (MapTerrain.HalfSize - 3f);
            float forest = ForestDensity(shape, x, z);
            float roll = (float)rng.NextDouble();
            if (roll > 0.05f + 0.95f * forest) continue;
            float h = ground(x, z);
            if (h < MapTerrain.WaterLevel + 1.6f || slope(x, z) > 32f) continue;
            var p = new Vector2(x, z);
            if (routeDistance(p) < 3f || spawnDistance(p) < 13f || NearRock(p)) continue;

            float pick = (float)rng.NextDouble();
            int kind;
            if (forest < 0.25f && pick < 0.45f) kind = Bush;
            else if (h > 32f) kind = pick < 0.85f ? Pine : Birch;
            else if (h < MapTerrain.WaterLevel + 5f) kind = pick < 0.35f ? Oak : pick < 0.65f ? Birch : Bush;
            else kind = pick < 0.42f ? Pine : pick < 0.72f ? Oak : pick < 0.88f ? Birch : Bush;
            float scale = 0.75f + (float)rng.NextDouble() * 0.6f;
            float tint = 0.85f + (float)rng.NextDouble() * 0.3f;
            trees.Add(new TreeInstance
            {
                PrototypeIndex = kind,
                Position = new Vector3((x + MapTerrain.HalfSize) / MapTerrain.Size, (h - 0.15f) / MapTerrain.MaxHeight, (z + MapTerrain.HalfSize) / MapTerrain.Size),
                WidthScale = scale * (0.9f + (float)rng.NextDouble() * 0.2f),
                HeightScale = scale,
                Rotation = (float)rng.NextDouble() * MathF.Tau,
                Color = new Color(tint * (0.95f + (float)rng.NextDouble() * 0.1f), tint, tint * (0.9f + (float)rng.NextDouble() * 0.15f)),
                LightmapColor = Color.White,
            });
        }
        data.TreeInstances = trees.ToArray();
    }
}
