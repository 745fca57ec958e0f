/*
 * Builds a 3D scene in code and then keeps its camera moving. The static Build sets the current
 * render settings, shapes the terrain data and places trees, rocks, a fire and the camera on it
 * through OnGround, so the heights must be set before anything is placed. It finishes by adding
 * this component to the camera, which has its position and rotation by then. From there Start
 * records the rotation as the rest pose and Update swings the yaw around it.
 */
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>
/// The menu's backdrop: a camera slowly looking across a small valley at dusk, a few pines
/// and rocks, and a campfire in the foreground.
/// </summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>How far the camera sways to each side, in degrees.</summary>
    public float SwayDegrees = 6f;
    /// <summary>Seconds for one sway there and back.</summary>
    public float SwayPeriod = 40f;

    /// <summary>
    /// Rest pose in degrees, read once in Start; turning the camera later has no lasting effect,
    /// because Update rewrites the whole rotation from these two.
    /// </summary>
    float _baseYaw, _pitch;

    protected override void Start()
    {
        var e = Transform.EulerAngles;
        _pitch = e.X;
        _baseYaw = e.Y;
    }

    protected override void Update()
    {
        // Taken from the clock rather than summed per frame, so frame rate does not change the
        // speed. With a period of 40, second 10 gives a quarter turn and yaw +6 degrees, second 30
        // gives -6. A period of zero or less holds the base yaw and avoids the division.
        float phase = SwayPeriod > 0 ? (float)(Time.SecondsAsDouble / SwayPeriod * Math.PI * 2) : 0;
        Transform.Rotation = Quat.Euler(_pitch, _baseYaw + MathF.Sin(phase) * SwayDegrees, 0);
    }

    /// <summary>Builds the backdrop into the active scene and sets its sky and light.</summary>
    public static void Build()
    {
        var render = RenderRegistry.Current;
        render.SkyColor = new Color(0.20f, 0.22f, 0.30f);
        render.AmbientColor = new Color(0.22f, 0.22f, 0.28f);
        render.FogColor = new Color(0.24f, 0.24f, 0.31f);
        render.FogEnabled = true;
        render.FogStart = 30f;
        render.FogEnd = 160f;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(18, -35, 0);
        sun.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Color = new Color(1f, 0.72f, 0.5f);
            l.Intensity = 0.9f;
        });

        var data = new TerrainData(65, new Vector3(240, 28, 240)) { Name = "Menu Valley" };
        // x and z are fractions of the terrain's width and depth, and the result is a fraction of
        // its 28-unit height. The squared term is 0 on the centre line and about 0.42 at either
        // side, which forms the valley; z * 0.35 lifts the far end.
        data.SetHeights((x, z) =>
        {
            float valley = MathF.Abs(x - 0.5f) * 1.3f;
            float hills = 0.18f * MathF.Sin(x * 9.1f) * MathF.Cos(z * 7.3f) + 0.1f * MathF.Sin(z * 17f + x * 5f);
            return Mathf.Clamp01(0.08f + valley * valley + hills * 0.5f + z * 0.35f);
        });
        var ground = new GameObject("Valley");
        ground.Transform.Position = new Vector3(-120, -4, -40);
        ground.AddComponent<Terrain>(t => t.TerrainData = data);

        // OnGround needs this offset to turn scene coordinates into terrain fractions, so move the
        // ground before this line.
        var origin = ground.Transform.Position;
        // A few pines at the sides of the clearing, and a forest line across the valley that
        // stays low in the middle, under the title.
        var near = new (float X, float Z, float Height)[] { (-11, 20, 10), (12, 22, 11), (-18, 28, 12), (19, 30, 12), (-7, 36, 10), (27, 26, 10), (-27, 24, 11) };
        foreach (var (x, z, height) in near) Pine(data, origin, x, z, height);
        for (int i = 0; i < 34; i++)
        {
            // Sines of the index stand in for random numbers, so the forest is the same on every
            // run. Trees step 4 units from -66 to 66, shifted by up to 1.6.
            float x = -66 + i * 4f + MathF.Sin(i * 12.9898f) * 1.6f;
            float z = 48 + MathF.Abs(MathF.Sin(i * 78.233f)) * 26 + MathF.Abs(x) * 0.1f;
            float height = 9 + MathF.Abs(MathF.Sin(i * 3.7f)) * 5 - (MathF.Abs(x) < 16 ? 2.5f : 0);
            Pine(data, origin, x, z, height);
        }
        Rock(data, origin, -1.6f, 9.2f, 0.6f);
        Rock(data, origin, -5.8f, 10.0f, 1.0f);
        Rock(data, origin, 4.0f, 10.5f, 1.5f);
        Rock(data, origin, 7.5f, 13f, 0.9f);

        var fireAt = OnGround(data, origin, -3.4f, 7.5f);
        var fire = new GameObject("Campfire");
        fire.Transform.Position = fireAt;
        fire.AddComponent<ParticleEmitter>(p => p.UsePreset(ParticlePreset.Fire));
        var smoke = new GameObject("Smoke", fire.Transform);
        smoke.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        smoke.AddComponent<ParticleEmitter>(p => p.UsePreset(ParticlePreset.Smoke));
        fire.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = new Color(1f, 0.55f, 0.25f);
            l.Intensity = 1.6f;
            l.Range = 9f;
        });
        for (int i = 0; i < 5; i++)
        {
            var log = new GameObject("Log", fire.Transform);
            log.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            // Five logs 72 degrees apart close the full circle; a different count needs a
            // different angle.
            log.Transform.LocalRotation = Quat.Euler(80, i * 72, 0);
            log.Transform.LocalScale = new Vector3(0.14f, 0.5f, 0.14f);
            log.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Cylinder; m.Color = new Color(0.32f, 0.2f, 0.12f); });
        }

        var camera = new GameObject("Menu Camera") { Tag = "MainCamera" };
        camera.Transform.Position = OnGround(data, origin, 0, 0) + new Vector3(0, 2f, 0);
        camera.Transform.Rotation = Quat.Euler(3, 0, 0);
        camera.AddComponent<Camera>(c => { c.FieldOfView = 55; c.FarClip = 400; });
        camera.AddComponent<MenuBackdrop>();
    }

    /// <summary>
    /// Puts a scene x, z on the terrain surface. With the ground at (-120, -4, -40), x = 0 becomes
    /// 120 / 240 = 0.5 and z = 0 becomes 40 / 240, about 0.17. This holds only while the ground is
    /// neither rotated nor scaled.
    /// </summary>
    static Vector3 OnGround(TerrainData data, Vector3 origin, float x, float z)
    {
        float nx = (x - origin.X) / data.Size.X, nz = (z - origin.Z) / data.Size.Z;
        return new Vector3(x, origin.Y + data.GetInterpolatedHeight(nx, nz), z);
    }

    static void Pine(TerrainData data, Vector3 origin, float x, float z, float height)
    {
        var root = new GameObject("Pine");
        root.Transform.Position = OnGround(data, origin, x, z);
        var trunk = new GameObject("Trunk", root.Transform);
        trunk.Transform.LocalPosition = new Vector3(0, height * 0.15f, 0);
        trunk.Transform.LocalScale = new Vector3(0.45f, height * 0.3f, 0.45f);
        trunk.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Cylinder; m.Color = new Color(0.3f, 0.21f, 0.14f); });
        // Crown and trunk overlap: for shapes one unit tall about their centre, height 10 gives a
        // trunk from 0 to 3 and a crown from 2 to 10.
        var crown = new GameObject("Crown", root.Transform);
        crown.Transform.LocalPosition = new Vector3(0, height * 0.6f, 0);
        crown.Transform.LocalScale = new Vector3(height * 0.36f, height * 0.8f, height * 0.36f);
        crown.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Cone; m.Color = new Color(0.13f, 0.27f, 0.17f); });
    }

    static void Rock(TerrainData data, Vector3 origin, float x, float z, float size)
    {
        var rock = new GameObject("Rock");
        rock.Transform.Position = OnGround(data, origin, x, z);
        rock.Transform.LocalScale = new Vector3(size * 1.3f, size * 0.8f, size);
        rock.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Sphere; m.Color = new Color(0.42f, 0.42f, 0.44f); });
    }
}
