using System.Numerics;
using BenchmarkDotNet.Attributes;
using Thornwake.Engine;
using Thornwake.Game;
using Thornwake.Game.Content;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.World;
using Thornwake.Game.World.Content;
using Thornwake.Toolkit;

namespace Thornwake.Bench;

/// <summary>
/// The game map without a window: <see cref="Frame"/> is one 60 Hz frame of the whole map
/// (terrain, 3,600 trees, the rocks, water, the time of day) with one player walking its
/// keyboard controls from spawn point to spawn point, eating and drinking its fill at each one so that
/// hunger and thirst never stop it however long the run; <see cref="Load"/> is one load of the map scene.
/// </summary>
[MemoryDiagnoser]
public class MapBenchmarks
{
    const float Dt = 1f / 60f;

    ClientContext _ctx = null!;
    MapSceneObjects _map = null!;
    GameObject _player = null!;
    MouseLook _look = null!;
    DesktopControls _controls = null!;
    PlayerEventHandler _vitals = null!;
    IReadOnlyList<Vector3> _route = [];
    int _next = 1;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new ClientContext(new ClientOptions { Seed = 1 });
        _ctx.Run(() =>
        {
            WorldTemplates.RegisterAll(_ctx, ItemCatalogContent.Load());
            AvatarTemplate.Register(_ctx);
            MapSceneObjects? map = null;
            _ctx.Scenes.Register(MapScene.Index, MapScene.Name, scene => map = MapScene.Build(scene));
            _ctx.Scenes.LoadSceneNow(MapScene.Index);
            _map = map!;
            _route = _map.Route;
            var start = _map.SpawnPoints[0].Transform;
            _player = GameObject.Instantiate(AvatarTemplate.Name, start.Position, start.Rotation);
            _look = _player.GetComponent<MouseLook>()!;
            _controls = _player.GetComponent<DesktopControls>()!;
            _vitals = _player.GetComponent<PlayerEventHandler>()!;
        });
        _ctx.Input.Feed.SetKey(Key.W, true);
        var from = _player.Transform.Position;
        for (int i = 0; i < 60; i++) Frame();
        // A frame of a player standing still would measure nothing of the walk.
        float walked = Vector3.Distance(from, _player.Transform.Position);
        if (walked < 1f) throw new InvalidOperationException($"the benchmark's player walked only {walked:F2} m in its first second");
    }

    /// <summary>One frame with the player walking toward the next spawn point.</summary>
    [Benchmark]
    public void Frame()
    {
        var feet = _player.Transform.Position;
        var target = _route[_next % _route.Count];
        var flat = new Vector2(target.X - feet.X, target.Z - feet.Z);
        if (flat.Length() < 3f)
        {
            _next++;
            // Thirst runs out in half an hour of game time and the player would then die where it stands.
            _vitals.Hunger.Set(100f);
            _vitals.Thirst.Set(100f);
        }
        float error = Mathf.DeltaAngle(_look.Yaw, MathF.Atan2(flat.X, flat.Y) * Mathf.Rad2Deg);
        _ctx.Input.Feed.SetAxis("Mouse X", Math.Clamp(error, -6f, 6f) / (_look.m_DegreesPerUnit * _controls.Sensitivity));
        _ctx.Loop.Step(Dt);
    }

    /// <summary>Loads the map scene again (the old one, player and all, is torn down first). Runs in a process of its own, so no frame measurement sees it.</summary>
    [Benchmark]
    public void Load() => _ctx.Run(() => _ctx.Scenes.LoadSceneNow(MapScene.Index));

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();
}
