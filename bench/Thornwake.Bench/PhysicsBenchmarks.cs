/*
 * Times physics queries made straight on the context's physics world, without stepping its frame
 * loop. Setup builds terrain, boxes and a character from one seeded random source, syncs the
 * transforms, then draws three sets of rays. The ray benchmarks only read those sets, so runs at
 * different distances cast the same rays. The controller benchmark instead carries the character's
 * position and a call counter from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Thornwake.Engine;

namespace Thornwake.Bench;

/// <summary>
/// Ray casts against a map-sized scene: 5,000 static boxes scattered over 400 × 400 units on a
/// rolling terrain. Each invocation casts <see cref="RaysPerInvoke"/> rays; the reported time
/// is per ray.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    const int RaysPerInvoke = 1000;
    const float MapSize = 400f;

    ClientContext _ctx = null!;
    PhysicsWorld _world = null!;
    Ray[] _lookRays = null!, _downRays = null!, _longRays = null!;
    CharacterController _player = null!;
    int _moveFrame;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new ClientContext(new ClientOptions { Seed = 42 });
        _world = _ctx.Physics;
        _ctx.Run(() =>
        {
            var data = new TerrainData(513, new Vector3(MapSize, 60f, MapSize));
            // The values stay between 0.1 and 0.5: 0.3, give or take 0.15 and 0.05.
            data.SetHeights((nx, nz) => 0.3f + 0.15f * MathF.Sin(nx * 19f) * MathF.Cos(nz * 13f) + 0.05f * MathF.Sin(nx * 71f + nz * 53f));
            var ground = new GameObject("terrain");
            ground.AddComponent<Terrain>(t => t.TerrainData = data);
            ground.AddComponent<TerrainCollider>();

            // Boxes and rays share this generator, so adding, removing or reordering a draw
            // changes everything drawn after it.
            var rng = _ctx.Random;
            for (int i = 0; i < 5000; i++)
            {
                float x = rng.Range(0f, MapSize), z = rng.Range(0f, MapSize);
                float y = data.GetInterpolatedHeight(x / MapSize, z / MapSize);
                var size = new Vector3(rng.Range(0.5f, 6f), rng.Range(0.5f, 4f), rng.Range(0.5f, 6f));
                var go = new GameObject("piece");
                // The centre sits 0.4 of the height above the ground, so a box 4 units high
                // reaches 0.4 units below the surface there.
                go.Transform.SetPositionAndRotation(new Vector3(x, y + size.Y * 0.4f, z), Quat.Euler(0f, rng.Range(0f, 360f), 0f));
                go.AddComponent<BoxCollider>(b => b.Size = size);
            }
            var avatar = new GameObject("player");
            avatar.Transform.Position = new Vector3(200f, data.GetInterpolatedHeight(0.5f, 0.5f) + 0.1f, 200f);
            _player = avatar.AddComponent<CharacterController>(c => c.Center = new Vector3(0f, 1f, 0f));
            _world.SyncTransforms();

            // Origins stay 10 units inside the edges, at a height counted from the ground. The
            // caller's direction is evaluated first, so its draws come before the position's.
            Ray At(float height, Vector3 dir)
            {
                float x = rng.Range(10f, MapSize - 10f), z = rng.Range(10f, MapSize - 10f);
                return new Ray(new Vector3(x, data.GetInterpolatedHeight(x / MapSize, z / MapSize) + height, z), dir);
            }
            // A player's look ray: eye height, mostly level.
            _lookRays = Enumerable.Range(0, RaysPerInvoke).Select(_ => At(1.7f, Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), rng.Range(-0.4f, 0.1f), rng.Range(-1f, 1f))))).ToArray();
            // Ground probes straight down from above.
            _downRays = Enumerable.Range(0, RaysPerInvoke).Select(_ => At(30f, Vec.Down)).ToArray();
            // Long level rays across the map (the worst case for the index).
            _longRays = Enumerable.Range(0, RaysPerInvoke).Select(_ => At(2.5f, Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), 0f, rng.Range(-1f, 1f))))).ToArray();
        });
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    [Benchmark(OperationsPerInvoke = RaysPerInvoke)]
    public int LookRay10m() => Cast(_lookRays, 10f);

    [Benchmark(OperationsPerInvoke = RaysPerInvoke)]
    public int LookRay100m() => Cast(_lookRays, 100f);

    [Benchmark(OperationsPerInvoke = RaysPerInvoke)]
    public int GroundProbe() => Cast(_downRays, 100f);

    /// <summary>
    /// The limit of 600 exceeds the map's diagonal of about 566, so it cannot cut a ray short
    /// inside the map.
    /// </summary>
    [Benchmark(OperationsPerInvoke = RaysPerInvoke)]
    public int LevelRayAcrossMap() => Cast(_longRays, 600f);

    [Benchmark(OperationsPerInvoke = RaysPerInvoke)]
    public int RaycastAll100m()
    {
        int n = 0;
        foreach (var r in _lookRays) n += _world.RaycastAll(r, 100f).Length;
        return n;
    }

    /// <summary>One frame of a walking player: 5 m/s along a wandering path at 60 frames a second, with gravity.</summary>
    /// <remarks>Benchmarks return plain types: the generated runner project sees only this assembly.</remarks>
    [Benchmark]
    public int ControllerMove()
    {
        using var _ = _ctx.Enter();
        // The first term reads the counter before its increment and the second after it, so the
        // first call gives 0 + 0.002. The sine sways the heading by up to 0.5 rad, while the
        // second term brings it full circle in about 3,142 calls.
        float angle = 0.5f * MathF.Sin(_moveFrame++ * 0.01f) + _moveFrame * 0.002f;
        // Dividing by 60 turns speeds into one frame's step: 0.083 units along the ground, and
        // 0.05 down when grounded or 0.15 when not.
        var flags = _player.Move(new Vector3(MathF.Cos(angle) * 5f, _player.IsGrounded ? -3f : -9f, MathF.Sin(angle) * 5f) / 60f);
        var p = _player.Transform.Position;
        // Within 20 units of an edge, X and Z return to the middle so the walk can go on; Y is
        // kept.
        if (p.X < 20f || p.X > MapSize - 20f || p.Z < 20f || p.Z > MapSize - 20f) _player.Transform.Position = p with { X = 200f, Z = 200f };
        return (int)flags;
    }

    int Cast(Ray[] rays, float maxDistance)
    {
        int hits = 0;
        foreach (var r in rays)
            if (_world.Raycast(r, out _, maxDistance)) hits++;
        return hits;
    }
}
