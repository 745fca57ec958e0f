using System.Numerics;
using BenchmarkDotNet.Attributes;
using Thornwake.Engine;
using Thornwake.Game.Content;
using Thornwake.Game.Creatures.Animals;
using Thornwake.Game.Creatures;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Game.World.Content;
using Thornwake.Game.World;
using Thornwake.Game;
using Thornwake.Toolkit.Navigation;
using Thornwake.Toolkit;

namespace Thornwake.Bench;

/// <summary>
/// The creatures on the game map without a window: <see cref="BuildGrid"/> builds the map's
/// navigation grid, <see cref="PathAcrossMap"/> finds a path from the south-west corner's
/// land to the north-east's, and <see cref="Frame72Creatures"/> is one 60 Hz frame of the map
/// with 72 wolves (8 players × 3 groups × 3) round a standing player, chasing and attacking it.
/// </summary>
[MemoryDiagnoser]
public class CreatureBenchmarks
{
    const float Dt = 1f / 60f;

    ClientContext _ctx = null!;
    MapSceneObjects _map = null!;
    NavGrid _grid = null!;
    readonly List<Vector3> _path = new();
    Vector3 _from, _to;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new ClientContext(new ClientOptions { Seed = 1 });
        _ctx.Run(() =>
        {
            WorldTemplates.RegisterAll(_ctx, ItemCatalogContent.Load());
            AvatarTemplate.Register(_ctx);
            CreatureKinds.Register(_ctx);
            MapSceneObjects? map = null;
            _ctx.Scenes.Register(MapScene.Index, MapScene.Name, scene => map = MapScene.Build(scene));
            _ctx.Scenes.LoadSceneNow(MapScene.Index);
            _map = map!;
            _grid = MapCreatures.BuildGrid(_map);
            NavWorld.Grid = _grid;
            CreatureTargets.Install();
            if (!_grid.NearestWalkable(new Vector3(-200f, 0f, -150f), 60f, out _from) || !_grid.NearestWalkable(new Vector3(200f, 0f, 200f), 60f, out _to)
                || !_grid.FindPath(_from, _to, _path))
                throw new InvalidOperationException("no path across the map to measure");

            var start = _map.SpawnPoints[0].Transform;
            var player = GameObject.Instantiate(AvatarTemplate.Name, start.Position, start.Rotation);
            var centre = player.Transform.Position;
            for (int i = 0; i < 72; i++)
            {
                float a = i / 72f * MathF.Tau, r = 8f + (i % 9) * 2f;
                var at = centre + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                if (_grid.NearestWalkable(at, 10f, out var onGround)) at = onGround;
                GameObject.Instantiate(AIGroup.TemplatePrefix + CreatureKinds.Wolf, at, Quat.Euler(0f, i * 37f, 0f));
            }
        });
        for (int i = 0; i < 120; i++) Frame72Creatures();
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    [Benchmark]
    public int BuildGrid() => _ctx.Run(() => MapCreatures.BuildGrid(_map).Version);

    [Benchmark]
    public int PathAcrossMap()
    {
        _grid.FindPath(_from, _to, _path);
        return _path.Count;
    }

    /// <summary>One frame of the map with the 72 wolves.</summary>
    [Benchmark]
    public void Frame72Creatures() => _ctx.Loop.Step(Dt);
}
