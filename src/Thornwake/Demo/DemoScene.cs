/*
 * Builds the renderer's show scenes and finds a scene by its name. Load handles three names
 * itself, registering a builder under a fixed index and loading it inside ctx.Run, and hands other
 * names to the preview classes in turn. The two forest builders share their parts: World comes
 * first, because rocks, campfire and walkers all read their heights from the terrain it returns.
 * Campfire then returns its point on the ground, which the walkers circle and the camera is aimed
 * from. The icon sheet uses none of this and consists only of interface objects.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Startup;
using Thornwake.Rendering;
using Thornwake.Toolkit;
using EngineColor = Thornwake.Engine.Mathematics.Color;

namespace Thornwake.Demo;

/// <summary>
/// Scenes that show the renderer: <c>demo</c> (a forest clearing at a campfire with two people
/// walking round it) and <c>bench</c> (a larger forest for measuring frame time: 2,000 trees,
/// 300 rocks, eight walking bodies), <c>icons</c> (every icon on a sheet), the game map's
/// previews (see <see cref="MapPreviews"/>) and the map room's (see <see cref="RoomPreviews"/>).
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Register and LoadSceneNow must be given the same index for a scene, and the three must
    /// differ so that each finds its own builder.
    /// </summary>
    public const int DemoIndex = 900;
    public const int BenchIndex = 901;
    public const int IconsIndex = 902;

    /// <summary>Registers and loads the scene called <paramref name="name"/>; false when there is none by that name.</summary>
    public static bool Load(ClientContext ctx, string name)
    {
        switch (name)
        {
            case "demo":
                ctx.Run(() =>
                {
                    ctx.Scenes.Register(DemoIndex, "Demo", _ => BuildDemo(ctx));
                    // The builder runs within this call, so BuildDemo has already called
                    // MessageManager.Create when the messages below are shown.
                    ctx.Scenes.LoadSceneNow(DemoIndex);
                    // Two popups stacked over the scene, the newest on top.
                    MessageManager.Show("Welcome to Thornwake", "Gather wood and stone, keep the fire burning and build a shelter before night falls.");
                    MessageManager.Show("<color=yellow>Night is coming</color>", "Creatures roam after dark. Stay near the <b>campfire</b> or craft a torch.");
                });
                return true;
            case "bench": ctx.Run(() => { ctx.Scenes.Register(BenchIndex, "Bench", _ => BuildBench(ctx)); ctx.Scenes.LoadSceneNow(BenchIndex); }); return true;
            case "icons": ctx.Run(() => { ctx.Scenes.Register(IconsIndex, "Icons", _ => BuildIcons()); ctx.Scenes.LoadSceneNow(IconsIndex); }); return true;
            // The chain stops at the first class that knows the name; the later ones are then not
            // called. A name unknown to all four gives false.
            default: return MapPreviews.Load(ctx, name) || RoomPreviews.Load(ctx, name) || CreaturePreviews.Load(ctx, name) || CombatPreviews.Load(ctx, name);
        }
    }

    /// <summary>
    /// Load does not consult this list, so a new case in its switch has to be added here as well to
    /// be listed.
    /// </summary>
    public static readonly string[] Names = ["demo", "bench", "icons", .. MapPreviews.Names, .. RoomPreviews.Names, .. CreaturePreviews.Names, .. CombatPreviews.Names];

    /// <summary>Every interface and item icon on a sheet, for looking them over.</summary>
    static void BuildIcons()
    {
        var canvas = UIFactory.Canvas("Icons");
        var back = UIFactory.Panel(canvas.Transform, "Back", new EngineColor(0.12f, 0.13f, 0.15f), cornerRadius: 0);
        back.GetComponent<RectTransform>()!.Stretch();
        var grid = UIFactory.CreateObject("Grid", back.Transform);
        grid.GetComponent<RectTransform>()!.Stretch(24, 24, 24, 24);
        // Twelve columns take 12 × 96 + 11 × 8 = 1240 units of width, besides the 24 unit margins
        // of the grid.
        grid.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(96, 84); g.Spacing = new Vector2(8, 8); g.Constraint = GridConstraint.FixedColumnCount; g.ConstraintCount = 12; });
        foreach (var name in UIIcons.All.Concat(Toolkit.Items.IconNames.All))
        {
            var cell = UIFactory.CreateObject(name, grid.Transform);
            // Interface icons are told from item icons by their prefix. They are tinted, and their
            // label drops the five characters of "icon/"; item icons stay white and keep their
            // full name.
            bool control = name.StartsWith("icon/", StringComparison.Ordinal);
            var icon = UIFactory.Icon(cell.Transform, name, 48, control ? new EngineColor(0.95f, 0.8f, 0.45f) : EngineColor.White);
            // Raised by 10 units to leave room for the label, which fills the cell and sets its
            // text at the bottom.
            icon.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 10);
            var label = UIFactory.Label(cell.Transform, control ? name[5..] : name, 11, TextAnchor.LowerCenter, new EngineColor(0.8f, 0.82f, 0.85f));
            label.GetComponent<RectTransform>()!.Stretch();
        }
    }

    static void BuildDemo(ClientContext ctx)
    {
        // Must come before Campfire, which looks up the fire loop by name and stays silent when
        // there is no such sound.
        ProceduralSounds.RegisterDefaults(ctx.Audio);
        // The radii are matched by hand: the clearing is 11 m, trees start at 13 m and rocks at 9
        // m, so the walkers at 4.2 and 5.4 m meet neither.
        var terrain = World(size: 240f, spacing: 1.5f, hills: 14f, clearing: 11f, seed: 4);
        terrain.ScatterTrees(900, seed: 11, minRadius: 13f);
        Rocks(terrain, 60, seed: 5, minRadius: 9f);
        var fire = Campfire(terrain, new Vector3(0, 0, 0));
        // The signs of the speeds differ, so the two walk in opposite directions. Walker A needs
        // about 2π × 4.2 / 1.3 = 20 s for a round, Walker B about 21 s.
        Body(terrain, "Walker A", fire, radius: 4.2f, speed: 1.3f, angle: 0.6f, new EngineColor(0.55f, 0.22f, 0.16f), new EngineColor(0.26f, 0.3f, 0.36f), hop: 0f);
        Body(terrain, "Walker B", fire, radius: 5.4f, speed: -1.6f, angle: 2.9f, new EngineColor(0.23f, 0.38f, 0.45f), new EngineColor(0.32f, 0.26f, 0.2f), hop: 0f, height: 1.7f, hair: new EngineColor(0.75f, 0.6f, 0.35f));

        MessageManager.Create();

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Engine.Rendering.Camera>(c => { c.FieldOfView = 55f; c.FarClip = 600f; });
        // The fire and the walkers sit in the lower part of the picture, below the popups.
        var eye = new Vector3(-3.4f, terrain.HeightAtWorld(-3.4f, -9.5f) + 2.6f, -9.5f);
        // The position has to be set before LookAt, which turns the camera from where it stands.
        cam.Transform.Position = eye;
        cam.Transform.LookAt(fire + new Vector3(1.2f, 3.9f, 6f));
    }

    static void BuildBench(ClientContext ctx)
    {
        ProceduralSounds.RegisterDefaults(ctx.Audio);
        var terrain = World(size: 420f, spacing: 2f, hills: 18f, clearing: 14f, seed: 9);
        // The camera circles at 22 m: the forest starts beyond its path.
        terrain.ScatterTrees(2000, seed: 21, minRadius: 27f);
        // The outermost walker circles at 3.5 + 7 × 0.9 = 9.8 m, just inside this 10 m limit. More
        // walkers or wider steps would need a larger one.
        Rocks(terrain, 300, seed: 8, minRadius: 10f);
        var fire = Campfire(terrain, Vector3.Zero);
        // Odd walkers go the other way round, and each is faster than the last, from 1.1 to 2.85
        // m/s. Only walkers 0, 3 and 6 hop, every 3, 4.2 and 5.4 seconds; the others get 0, which
        // means never.
        for (int i = 0; i < 8; i++)
        {
            float hue = i / 8f;
            Body(terrain, $"Walker {i + 1}", fire, radius: 3.5f + i * 0.9f, speed: (i % 2 == 0 ? 1f : -1f) * (1.1f + 0.25f * i), angle: i * 0.8f,
                new EngineColor(0.3f + 0.4f * hue, 0.25f + 0.2f * (1 - hue), 0.2f + 0.3f * MathF.Abs(0.5f - hue)),
                new EngineColor(0.25f, 0.24f, 0.22f + 0.05f * (i % 3)), hop: i % 3 == 0 ? 3f + i * 0.4f : 0f);
        }
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Engine.Rendering.Camera>(c => { c.FieldOfView = 60f; c.FarClip = 600f; });
        // At 6 degrees a second the camera takes 60 seconds for a full circle, so a measurement of
        // that length sees the forest from every side.
        cam.AddComponent<OrbitCamera>(o => { o.Target = fire; o.Distance = 22f; o.Height = 7f; o.DegreesPerSecond = 6f; o.LookHeight = 2f; });
    }

    /// <summary>Light, sky, fog and the ground.</summary>
    static DemoTerrain World(float size, float spacing, float hills, float clearing, int seed)
    {
        // These settings live in the current render registry and not on an object of the scene.
        // Fog ends at 260 m, well inside the 600 m far clip of both cameras.
        var reg = RenderRegistry.Current;
        reg.SkyColor = new EngineColor(0.46f, 0.63f, 0.86f);
        reg.FogColor = new EngineColor(0.72f, 0.77f, 0.82f);
        reg.AmbientColor = new EngineColor(0.36f, 0.39f, 0.45f);
        reg.FogStart = 25f;
        reg.FogEnd = 260f;
        reg.FogEnabled = true;

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Color = new EngineColor(1f, 0.88f, 0.7f); l.Intensity = 1.15f; });
        sun.Transform.Rotation = Quat.Euler(32f, -40f, 0f);

        var ground = new GameObject("Terrain");
        ground.AddComponent<Terrain>();
        // Generate runs in the setup callback, so the terrain returned can already be asked for
        // heights.
        return ground.AddComponent<DemoTerrain>(t => t.Generate(size, spacing, hills, clearing, seed));
    }

    /// <summary>
    /// Six meshes made once and shared by the scattered rocks and the campfire stones, so altering
    /// one would change every rock that uses it.
    /// </summary>
    static readonly Mesh[] s_rocks = Enumerable.Range(0, 6).Select(Foliage.Rock).ToArray();

    static void Rocks(DemoTerrain terrain, int count, int seed, float minRadius)
    {
        // The seed fixes the layout. Each rock takes its draws in a set order, so adding, removing
        // or moving a NextDouble call shifts all the rocks after it.
        var rng = new Random(seed);
        var root = new GameObject("Rocks");
        // Only a placed rock advances i, while guard counts every try. With 60 rocks the loop
        // gives up after 1200 tries, so a minRadius that rejects too much leaves fewer rocks
        // instead of an endless loop.
        for (int i = 0, guard = 0; i < count && guard < count * 20; guard++)
        {
            float x = terrain.Origin.X + (float)rng.NextDouble() * terrain.Extent.X;
            float z = terrain.Origin.Z + (float)rng.NextDouble() * terrain.Extent.Y;
            // Distance is measured from the world origin, where both scenes put their campfire.
            if (MathF.Sqrt(x * x + z * z) < minRadius) continue;
            // Cubing the draw favours small rocks: sizes run from 0.4 to just under 3, but a draw
            // of 0.5 gives only 0.4 + 0.125 × 2.6 = 0.725.
            float s = 0.4f + (float)Math.Pow(rng.NextDouble(), 3) * 2.6f;
            var rock = new GameObject($"Rock {i}", root.Transform);
            // The callback reads i, which is one variable for the whole loop, so it has to run
            // before the i++ below.
            rock.AddComponent<MeshRenderer>(r => { r.Shape = MeshShape.Custom; r.Mesh = s_rocks[i % s_rocks.Length]; r.Texture = "stone"; r.Color = new EngineColor(1f, 1f, 1f); });
            // Sunk by 12% of its size, so that a rock on a slope does not show a gap beneath it.
            rock.Transform.Position = new Vector3(x, terrain.HeightAtWorld(x, z) - 0.12f * s, z);
            rock.Transform.Rotation = Quat.Euler(0, (float)rng.NextDouble() * 360f, 0);
            rock.Transform.LocalScale = new Vector3(s * (0.8f + (float)rng.NextDouble() * 0.5f), s * (0.6f + (float)rng.NextDouble() * 0.5f), s);
            i++;
        }
    }

    /// <summary>A ring of stones, crossed logs, glowing embers, fire, smoke and sparks, and a flickering light. Returns the fire's ground point.</summary>
    static Vector3 Campfire(DemoTerrain terrain, Vector3 at)
    {
        // The height passed in is ignored; only X and Z of the given point count.
        var ground = at with { Y = terrain.HeightAtWorld(at.X, at.Z) };
        var fire = new GameObject("Campfire");
        fire.Transform.Position = ground;
        for (int i = 0; i < 9; i++)
        {
            // Nine stones stand 40 degrees apart. Multiplying by 57 below roughly turns radians
            // into degrees, so each stone is also turned by about its own angle on the ring.
            float a = i / 9f * MathF.Tau;
            var stone = new GameObject($"Stone {i}", fire.Transform);
            stone.AddComponent<MeshRenderer>(r => { r.Shape = MeshShape.Custom; r.Mesh = s_rocks[i % s_rocks.Length]; r.Texture = "stone"; r.Color = new EngineColor(0.85f, 0.85f, 0.85f); });
            stone.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.75f, -0.05f, MathF.Sin(a) * 0.75f);
            stone.Transform.LocalRotation = Quat.Euler(0, a * 57f, 0);
            stone.Transform.LocalScale = new Vector3(0.32f, 0.3f, 0.3f);
        }
        for (int i = 0; i < 4; i++)
        {
            var log = new GameObject($"Log {i}", fire.Transform);
            log.AddComponent<MeshRenderer>(r => { r.Shape = MeshShape.Cylinder; r.Texture = "bark"; r.Color = new EngineColor(0.45f, 0.32f, 0.2f); });
            log.Transform.LocalPosition = new Vector3(0, 0.18f, 0);
            // The right-hand rotation applies first: the log is tipped 72 degrees from upright,
            // then turned to 0, 45, 90 or 135 degrees. In the other order the logs would not fan
            // out round the fire.
            log.Transform.LocalRotation = Quat.Euler(0, i * 45f, 0) * Quat.Euler(72f, 0, 0);
            log.Transform.LocalScale = new Vector3(0.13f, 0.42f, 0.13f);
        }
        var embers = new GameObject("Embers", fire.Transform);
        embers.AddComponent<MeshRenderer>(r => { r.Shape = MeshShape.Sphere; r.Color = new EngineColor(0.2f, 0.08f, 0.04f); r.Emission = new EngineColor(0.9f, 0.32f, 0.05f); });
        embers.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        embers.Transform.LocalScale = new Vector3(0.8f, 0.18f, 0.8f);

        var flames = new GameObject("Fire", fire.Transform);
        flames.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        flames.AddComponent<ParticleEmitter>(e => e.UsePreset(ParticlePreset.Fire));
        var smoke = new GameObject("Smoke", fire.Transform);
        smoke.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        smoke.AddComponent<ParticleEmitter>(e => e.UsePreset(ParticlePreset.Smoke));
        var sparks = new GameObject("Sparks", fire.Transform);
        sparks.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        sparks.AddComponent<ParticleEmitter>(e => e.UsePreset(ParticlePreset.Sparks));

        var glow = new GameObject("Fire Light", fire.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        glow.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new EngineColor(1f, 0.55f, 0.2f); l.Intensity = 2.2f; l.Range = 9f; });
        // Flicker overwrites the light's intensity on each update, so its base must match the 2.2
        // above. Its waves sum to at most 1 either way, which keeps the light between about 1.72
        // and 2.68.
        glow.AddComponent<Flicker>(f => { f.BaseIntensity = 2.2f; f.Amount = 0.22f; });
        // The fire crackles for anyone near it.
        if (ClientContext.Current.Audio.Get(SoundNames.FireLoop) is { } crackle)
            fire.AddComponent<AudioSource>(a => { a.Clip = crackle; a.Loop = true; a.PlayOnAwake = true; a.Volume = 0.7f; a.MaxDistance = 25f; });
        // Returns the point and not the object, since callers need only a place to circle and look
        // at.
        return ground;
    }

    static void Body(DemoTerrain terrain, string name, Vector3 centre, float radius, float speed, float angle, EngineColor shirt, EngineColor trousers, float hop, float height = 1.8f, EngineColor? hair = null)
    {
        var go = new GameObject(name);
        // CircleWalker looks for this Animator in its Start; without one the body would still move
        // round, but no walking values would be set.
        go.AddComponent<Animator>();
        // Without a hair colour the body keeps its own default.
        go.AddComponent<ProceduralBody>(b => { b.Height = height; b.ShirtColor = shirt; b.TrousersColor = trousers; if (hair is { } h) b.HairColor = h; });
        // A negative speed reverses the walk. The ground gives the height at each step, so the
        // centre's Y has no effect here.
        go.AddComponent<CircleWalker>(w => { w.Centre = centre; w.Radius = radius; w.Speed = speed; w.Angle = angle; w.Ground = terrain; w.HopEvery = hop; });
    }
}
