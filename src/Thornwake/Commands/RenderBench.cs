using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Content;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Game.World.Content;
using Thornwake.Game.World;
using Thornwake.Game;
using Thornwake.Toolkit;
using Thornwake.Window;

namespace Thornwake.Commands;

/// <summary>
/// <c>thornwake bench render [--scene bench|map] [--frames N] [--size WxH]</c>: the renderer's
/// benchmark. <c>bench</c> (the default) opens the window on the benchmark scene (2,000 trees,
/// 300 rocks, eight walking bodies, a campfire); <c>map</c> on the game's real map by a clear
/// morning, the camera circling high over it so the whole map passes through the view. Frames
/// run as fast as they go and the command prints mean, median, 95th percentile and worst frame times.
/// </summary>
public static class RenderBench
{
    public const string Usage = "thornwake bench render [--scene bench|map] [--frames N] [--size WxH] [--set NAME=VALUE]";

    public static readonly string[] Scenes = ["bench", "map"];

    public static int Run(string[] args)
    {
        var rest = args.ToList();
        if (rest.Contains("--help") || rest.Contains("-h"))
        {
            Console.WriteLine($"""
                Usage: {Usage}

                Draws a scene in the window without vsync or a frame cap and prints frame-time
                statistics (600 frames unless --frames says otherwise):
                  bench  2,000 trees, 300 rocks and eight walking bodies around a campfire
                  map    the game's map by day, seen from a camera circling it once over the run
                         at 180 m from its centre and 45 m over the ground (draw distance 600 m);
                         --screenshot FILE.png saves the last frame
                """);
            return 0;
        }
        foreach (var banned in new[] { "--headless", "--scenario" })
            if (rest.Contains(banned)) throw new UsageException($"bench render does not take {banned}");
        string scene = "bench";
        int at = rest.IndexOf("--scene");
        if (at >= 0)
        {
            if (at + 1 >= rest.Count) throw new UsageException("--scene needs a value");
            scene = rest[at + 1];
            rest.RemoveRange(at, 2);
            if (!Scenes.Contains(scene)) throw new UsageException($"unknown render benchmark scene '{scene}' (known: {string.Join(", ", Scenes)})");
        }
        if (!rest.Contains("--frames")) rest.AddRange(["--frames", "600"]);
        if (scene == "bench" && rest.Contains("--screenshot")) throw new UsageException("bench render takes --screenshot with --scene map only");
        if (scene == "bench") return ClientCommand.Run(["--scene", "bench", "--report-frame-times", .. rest]);
        return RunMap(ClientArgs.Parse(["--set", $"{GameWindow.DrawDistanceSetting.Name}=600", .. rest]));
    }

    static int RunMap(ClientArgs opts)
    {
        if (!DisplayCheck.Available(out var why))
        {
            Console.Error.WriteLine($"thornwake: {why}");
            return 1;
        }
        using var ctx = ClientCommand.OpenClient(opts);
        int frames = opts.Frames ?? 600;
        var window = new WindowOptions
        {
            Frames = frames,
            ReportFrameTimes = true,
            ScreenshotPath = opts.Screenshot,
            Width = opts.WindowSize.Width,
            Height = opts.WindowSize.Height,
        };
        return GameWindow.Run(ctx, window, c => c.Run(() => LoadMap(c, frames)));
    }

    static void LoadMap(ClientContext ctx, int frames)
    {
        ProceduralSounds.RegisterDefaults(ctx.Audio);
        WorldTemplates.RegisterAll(ctx, ItemCatalogContent.Load(ctx.Log));
        AvatarTemplate.Register(ctx);
        MapSceneObjects? map = null;
        ctx.Scenes.Register(MapScene.Index, MapScene.Name, scene => map = MapScene.Build(scene));
        ctx.Scenes.LoadSceneNow(MapScene.Index);
        map!.TimeOfDay.m_Progress = false;
        map.TimeOfDay.SetTime(0.32f);
        RenderRegistry.Current.FogEnd = 560f;
        map.Camera.FieldOfView = 62f;
        map.Camera.GameObject.AddComponent<MapCircuit>(c => { c.Map = map; c.DegreesPerFrame = 360f / Math.Max(1, frames); });
    }
}

/// <summary>
/// Carries the map's camera round the map at a fixed angle per frame (not per second, so every
/// run of the benchmark sees the same views however fast it draws), looking across the centre.
/// </summary>
sealed class MapCircuit : Component
{
    public MapSceneObjects? Map { get; set; }
    public float DegreesPerFrame { get; set; } = 0.6f;
    public float Radius { get; set; } = 180f;
    public float Height { get; set; } = 45f;
    float _angle = 200f;

    protected override void LateUpdate()
    {
        if (Map is null) return;
        float a = _angle * Mathf.Deg2Rad;
        var eye = new Vector3(MathF.Sin(a) * Radius, 0f, MathF.Cos(a) * Radius);
        Transform.Position = eye with { Y = MathF.Max(MapTerrain.WaterLevel, Map.GroundHeight(eye.X, eye.Z)) + Height };
        Transform.LookAt(new Vector3(-eye.X * 0.35f, MapTerrain.WaterLevel, -eye.Z * 0.35f));
        _angle += DegreesPerFrame;
    }
}
