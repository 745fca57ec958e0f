/*
 * Runs the scene tools from the command line. Run picks a case by its first argument and does the
 * work inside an entered ClientContext. The tree and count cases load the map through BuildMap,
 * then add a TerrainInstrument to the object they act on and call it. The save-probe case leaves
 * that path: SaveProbe opens a second context over its own store and loops with no way out but an
 * exception or the end of the process. Exit code 0 means done, 2 a call with no arguments, 1 a
 * failure caught at the end of Run.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Game.Tools;
using Thornwake.Game.World.Content;
using Thornwake.Game.World;

namespace Thornwake.Commands;

/// <summary>
/// <c>thornwake tool lod [LOWER]</c>, <c>thornwake tool trees FILE</c>, <c>thornwake tool set-trees</c>,
/// <c>thornwake tool trees-count</c>: the scene tools, run headless on a rock or on the game map,
/// writing their log lines to the console.
/// </summary>
public sealed class ToolCommand : ICommand
{
    public string Name => "tool";
    public string Summary => "run a scene tool: lod [LOWER] | trees FILE | set-trees | trees-count | save-probe FILE";

    public int Run(string[] args)
    {
        // The length test comes first, so args[0] is not read when there are no arguments. Asking
        // for help is a success (0), while giving nothing is a usage error (2), though both print
        // the same text.
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("usage: thornwake tool lod [LOWER]     a rock made a level-of-detail group of LOWER (default 2) lower meshes, then re-spaced");
            Console.WriteLine("       thornwake tool trees FILE      the map's trees replaced by the \"trees\" text in FILE (x,y,z entries, each followed by |)");
            Console.WriteLine("       thornwake tool set-trees       every tree of the map at full size and white");
            Console.WriteLine("       thornwake tool trees-count     the number of rocks of the map (the rocks root's children)");
            return args.Length == 0 ? 2 : 0;
        }
        // The using declarations are disposed in reverse order: the entered scope ends first, then
        // the context, then the loggers, which therefore outlive the context that was given them.
        using var loggers = EngineLogging.Create(null, console: true);
        using var ctx = new ClientContext(new ClientOptions { Name = "tool", Seed = 1, Loggers = loggers });
        using var _ = ctx.Enter();
        try
        {
            switch (args[0])
            {
                case "lod":
                {
                    // A missing LOWER gives 2, but a bad one is refused instead of falling back:
                    // "lod 3" gives 3, while "lod 9" and "lod x" both throw.
                    int lower = args.Length > 1 && int.TryParse(args[1], out int n) && n is >= 0 and <= 8 ? n
                        : args.Length > 1 ? throw new UsageException("LOWER is a whole number from 0 to 8") : 2;
                    var rock = new GameObject("Boulder");
                    rock.AddComponent<MeshRenderer>(r => { r.Shape = MeshShape.Custom; r.Mesh = RockMeshes.Variant(0); });
                    // The rock itself uses variant 0, so the lower meshes start at variant 1:
                    // LOWER 2 takes variants 1 and 2, and LOWER 0 takes an empty list.
                    var tool = rock.AddComponent<LODInstrument>(t => t.lodMeshes = [.. Enumerable.Range(1, lower).Select(RockMeshes.Variant)]);
                    tool.SetLODs();
                    tool.UpdateLODs();
                    var group = rock.GetComponent<LODGroup>()!;
                    // Pairs level i with child i of the rock, so the children must stand in the
                    // same order as the levels.
                    Console.WriteLine(string.Join(" ", group.m_Levels.Select((l, i) => $"{rock.Transform.GetChild(i).Name}@{l.ScreenRelativeTransitionHeight:0.###}")));
                    return 0;
                }
                case "trees":
                {
                    if (args.Length != 2) throw new UsageException("tool trees FILE");
                    var map = BuildMap(ctx);
                    // The file is read only after the map is built; a missing one raises an
                    // IOException, which ends in exit code 1.
                    var tool = map.Terrain.GameObject.AddComponent<TerrainInstrument>(t => t.m_TreesText = File.ReadAllText(args[1]));
                    tool.SaveTreesCoords();
                    Console.WriteLine($"{map.Terrain.TerrainData!.TreeInstanceCount} trees");
                    return 0;
                }
                case "set-trees":
                {
                    var map = BuildMap(ctx);
                    map.Terrain.GameObject.AddComponent<TerrainInstrument>().SetTrees();
                    Console.WriteLine($"{map.Terrain.TerrainData!.TreeInstanceCount} trees set");
                    return 0;
                }
                case "save-probe":
                    if (args.Length != 2) throw new UsageException("tool save-probe FILE");
                    return SaveProbe(args[1]);
                case "trees-count":
                    // The component goes on the rocks root, not on the terrain as in the other
                    // cases, because the count is of that root's children.
                    BuildMap(ctx).Rocks.GameObject.AddComponent<TerrainInstrument>().TreesCount();
                    return 0;
                default:
                    throw new UsageException($"there is no tool '{args[0]}'");
            }
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine("the tool failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Writes world saves into the store at <paramref name="file"/> until killed: each round adds a
    /// piece and saves the placements, then prints "saved N" (N pieces). A new run carries on
    /// from the pieces the store holds. For the test that kills it in the middle of a save.
    /// </summary>
    static int SaveProbe(string file)
    {
        using var store = new SqlitePreferenceStore(file);
        using var loggers = EngineLogging.Create(null, console: false);
        using var ctx = new ClientContext(new ClientOptions { Name = "save-probe", Seed = 3, Prefs = store, Loggers = loggers });
        using var _ = ctx.Enter();
        var root = new GameObject("Buildings").Transform;
        var save = new GameObject("Scene Save").AddComponent<Game.Persistence.SceneSave>(s => s.buildings = root);
        // Counts the slashes in the stored ids, each slash closing one piece: "a/b/" splits into
        // three parts, so start is 2.
        int start = store.GetString(Game.Persistence.SceneSave.IdKey, "").Split('/').Length - 1;
        Console.Out.WriteLine($"start {start}");
        for (int n = start + 1; ; n++)
        {
            string name = PlacementTemplates.Names[n % PlacementTemplates.Names.Count];
            // The root starts empty, so the first round makes up all the pieces: with start 5 it
            // creates six, and each later round adds one.
            while (root.ChildCount < n)
            {
                int i = root.ChildCount;
                var piece = new GameObject(name, root);
                // Position and piece name depend on i alone, so a restarted run gives piece i the
                // same values again.
                piece.Transform.Position = new Vector3(i * 0.5f, 1f / 3f, -i);
                piece.AddComponent<Toolkit.Building.BuildingPiece>(b => b.m_PieceName = PlacementTemplates.Names[i % PlacementTemplates.Names.Count]);
            }
            save.SaveObjectPlacing();
            Console.Out.WriteLine($"saved {n}");
            // Flushed only after the save call has returned, so whoever reads "saved 7" knows that
            // the call of round 7 had finished.
            Console.Out.Flush();
        }
    }

    static MapSceneObjects BuildMap(ClientContext ctx)
    {
        // Filled by the scene builder while LoadSceneNow runs. If it is still null afterwards, the
        // exception below is one that Run reports with exit code 1.
        MapSceneObjects? map = null;
        ctx.Scenes.Register(MapScene.Index, MapScene.Name, scene => map = MapScene.Build(scene));
        ctx.Scenes.LoadSceneNow(MapScene.Index);
        ctx.Loop.Step(0.02f);
        return map ?? throw new InvalidOperationException("the map was not built");
    }
}
