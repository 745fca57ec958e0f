using System.Numerics;
using BenchmarkDotNet.Attributes;
using Thornwake.Engine;
using Thornwake.Game.Persistence;
using Thornwake.Game.World.Content;
using Thornwake.Game.World;
using Thornwake.Toolkit;

namespace Thornwake.Bench;

/// <summary>
/// The world save of a base: writing the placements of 500 pieces into the SQLite preference store
/// (the text and the one transaction), and reading the placements of 2,000 pieces back (the texts and
/// their numbers; making the pieces through the network is left out).
/// </summary>
[MemoryDiagnoser]
public class WorldSaveBenchmarks
{
    ClientContext _ctx = null!;
    SqlitePreferenceStore _store = null!;
    SceneSave _save = null!;
    SceneSave _load = null!;
    string _dir = "";

    [Params(500)]
    public int Pieces;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "thornwake-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _store = new SqlitePreferenceStore(Path.Combine(_dir, "prefs.db"));
        _ctx = new ClientContext(new ClientOptions { Seed = 1, Prefs = _store });
        _ctx.Run(() =>
        {
            _save = Base(Pieces, "Buildings");
            _load = Base(0, "Empty");
            _load.m_BuildingTemplates = [.. PlacementTemplates.Names];
        });
        _ctx.Loop.Step(1f / 60f);
        // 2,000 entries for the load.
        _ctx.Run(() =>
        {
            var big = Base(2000, "Big");
            big.SaveObjectPlacing();
        });
    }

    static SceneSave Base(int pieces, string name)
    {
        var root = new GameObject(name).Transform;
        for (int i = 0; i < pieces; i++)
        {
            var go = new GameObject("Piece", root);
            go.Transform.SetPositionAndRotation(new Vector3(i * 3.1f, 12.25f, -i * 1.7f), Quat.Euler(0f, i * 90f, 0f));
            go.AddComponent<BuildingPiece>(b => b.m_PieceName = PlacementTemplates.Names[i % 9]);
        }
        return new GameObject(name + " Save").AddComponent<SceneSave>(s => s.buildings = root);
    }

    [Benchmark]
    public void SaveObjectPlacing() => _ctx.Run(() => _save.SaveObjectPlacing());

    [Benchmark]
    public void LoadObjectPlacing2000() => _ctx.Run(() => _load.LoadObjectPlacing());

    [GlobalCleanup]
    public void Cleanup()
    {
        _ctx.Dispose();
        _store.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
