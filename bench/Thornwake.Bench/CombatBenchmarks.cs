using System.Numerics;
using BenchmarkDotNet.Attributes;
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Game.Content;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Game.World.Content;
using Thornwake.Game.World.Trees;
using Thornwake.Game.World;
using Thornwake.Game;
using Thornwake.Toolkit;

namespace Thornwake.Bench;

/// <summary>
/// Weapons against the full map (terrain, the 3,600 fellable trees with their colliders, the
/// rocks): <see cref="HitscanShot"/> is one 150-unit shot ray from a player's eyes across the land,
/// <see cref="MeleeSwing"/> one swing's 2.2-unit ray at a tree and the hit on it, <see cref="ArrowPath"/>
/// the shooter's sweep of one arrow's path, and <see cref="FrameWith30Arrows"/> one 60 Hz frame of
/// the map with 30 arrows in flight (each launched again when it lands), beside <see cref="FrameArrowsLying"/>.
/// </summary>
[MemoryDiagnoser]
public class CombatBenchmarks
{
    const float Dt = 1f / 60f;

    ClientContext _ctx = null!;
    FirstPersonWeapons _weapons = null!;
    Ray _shot, _swing;
    MineableObject _tree = null!;
    readonly List<Projectile> _arrows = new();
    Vector3 _from;
    ClientContext.Scope _scope;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new ClientContext(new ClientOptions { Seed = 1 });
        _ctx.Run(() =>
        {
            var catalog = ItemCatalogContent.Load();
            WorldTemplates.RegisterAll(_ctx, catalog);
            if (catalog is not null) ProjectileLauncher.RegisterTemplates(_ctx, catalog);
            AvatarTemplate.Register(_ctx);
            MapSceneObjects? map = null;
            TreeManager? trees = null;
            _ctx.Scenes.Register(MapScene.Index, MapScene.Name, scene => { map = MapScene.Build(scene); trees = TreeContent.AddToMap(map.Terrain, map.Rocks); });
            _ctx.Scenes.LoadSceneNow(MapScene.Index);
            var start = map!.SpawnPoints[0].Transform;
            var player = GameObject.Instantiate(AvatarTemplate.Name, start.Position, start.Rotation);
            _weapons = player.GetComponentInChildren<FirstPersonWeapons>()!;
            _from = start.Position + new Vector3(0, 1.6f, 0);
            _shot = new Ray(_from, Vector3.Normalize(new Vector3(0.3f, -0.02f, 1f)));
            int index = Enumerable.Range(0, trees!.m_Trees.Count).First(i => trees.m_Trees[i] is not null && trees.m_InitialTrees[i].PrototypeIndex != 3);
            var tree = trees.m_Trees[index]!;
            _tree = tree.GetComponent<MineableObject>()!;
            _tree.m_CurrentHealth = float.MaxValue;
            _swing = new Ray(tree.Transform.Position + new Vector3(0, 1.4f, -1.1f), Vector3.UnitZ);
            var arrowPath = ProjectileLauncher.TemplatePath(catalog!.FindByName("Arrow")!);
            for (int i = 0; i < 30; i++)
            {
                var arrow = _ctx.Templates.Instantiate(arrowPath, _from, Quaternion.Identity).GetComponent<Projectile>()!;
                _arrows.Add(arrow);
            }
        });
        for (int i = 0; i < 5; i++) _ctx.Loop.Step(Dt);
        // The casts run as client code of this context.
        _scope = _ctx.Enter();
        if (_weapons.Cast(_swing, 2.2f) is null) throw new InvalidOperationException("the swing's ray finds no tree");
        if (_weapons.Cast(_shot, 150f) is null) throw new InvalidOperationException("the shot's ray finds nothing");
    }

    [Benchmark]
    public bool HitscanShot() => _weapons.Cast(_shot, 150f) is not null;

    [Benchmark]
    public bool MeleeSwing()
    {
        var hit = _weapons.Cast(_swing, 2.2f);
        return hit is { } h && h.Collider.GetComponentInParent<MineableObject>() is { } m && m.TryToolHit(10f, [ToolPurpose.CutWood], null);
    }

    [Benchmark]
    public bool ArrowPath() => Ballistics.Sweep(_shot.Origin, _shot.Direction * 45f, new Vector3(0, -9.81f, 0), null) is not null;

    /// <summary>The same frame with the 30 arrows lying still: the baseline of <see cref="FrameWith30Arrows"/>.</summary>
    [Benchmark]
    public void FrameArrowsLying()
    {
        foreach (var a in _arrows)
            if (a.IsFlying) a.Fly(_from, Vector3.Zero, _from, 0f);
        _ctx.Loop.Step(Dt);
    }

    [Benchmark]
    public void FrameWith30Arrows()
    {
        for (int i = 0; i < _arrows.Count; i++)
        {
            var a = _arrows[i];
            if (a.IsFlying) continue;
            float yaw = i * 12f * Mathf.Deg2Rad;
            a.Fly(_from, new Vector3(MathF.Sin(yaw), 0.3f, MathF.Cos(yaw)) * 30f, _from, 1.5f + i * 0.02f);
        }
        _ctx.Loop.Step(Dt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scope.Dispose();
        _ctx.Dispose();
    }
}
