using System.Numerics;
using Thornwake.Engine;
using Thornwake.Testing;

namespace Thornwake.Toolkit.Tests.Controller;

/// <summary>A client with one first-person player, and builders for the ground around it. Frames last 1/60 s.</summary>
sealed class PlayerRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly ClientContext Ctx;
    public readonly GameObject Body;
    public readonly PlayerEventHandler Player;
    public readonly FirstPersonController Controller;
    public readonly MouseLook Look;
    public readonly DesktopControls? Controls;

    public PlayerRig(Vector3 feet, bool desktop = false, IPreferenceStore? prefs = null, Action<ClientContext>? world = null)
    {
        Ctx = new ClientContext(new ClientOptions { Seed = 7, Prefs = prefs });
        if (world is not null) Ctx.Run(() => world(Ctx));
        Body = Ctx.Spawn("player", go =>
        {
            go.Transform.Position = feet;
            go.AddComponent<PlayerEventHandler>();
            go.AddComponent<FirstPersonController>();
            go.AddComponent<MouseLook>();
            if (desktop) go.AddComponent<DesktopControls>();
        });
        Player = Body.GetComponent<PlayerEventHandler>()!;
        Controller = Body.GetComponent<FirstPersonController>()!;
        Look = Body.GetComponent<MouseLook>()!;
        Controls = Body.GetComponent<DesktopControls>();
    }

    public Vector3 Feet => Body.Transform.Position;

    public InputFeed Feed => Ctx.Input.Feed;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Ctx.Loop.Step(Frame);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Frame));

    /// <summary>Holds the movement input (x sideways, y forward) for the given time.</summary>
    public void Walk(Vector2 input, float seconds)
    {
        Player.MovementInput.Set(input);
        Seconds(seconds);
    }

    /// <summary>Turns the body to face <paramref name="yaw"/> degrees (0 is +Z, 90 is +X).</summary>
    public void Face(float yaw) => Ctx.Run(() => Look.SetAngles(0f, yaw));

    public void Dispose() => Ctx.Dispose();

    // ---- ground builders (call inside the client) ----

    public static GameObject Box(Vector3 center, Vector3 size, Quaternion? rotation = null, string name = "box")
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        go.AddComponent<BoxCollider>(b => b.Size = size);
        return go;
    }

    /// <summary>A flat floor whose top is at <paramref name="top"/>.</summary>
    public static GameObject Floor(float top = 0f, float size = 200f)
        => Box(new Vector3(0f, top - 0.5f, 0f), new Vector3(size, 1f, size), name: "floor");

    /// <summary>A terrain with its low corner at <paramref name="origin"/>; heights in world units from local (x, z).</summary>
    public static Terrain Terrain(Vector3 origin, float size, float maxHeight, int resolution, Func<float, float, float> worldHeight)
    {
        var data = new TerrainData(resolution, new Vector3(size, maxHeight, size));
        data.SetHeights((nx, nz) => worldHeight(nx * size, nz * size) / maxHeight);
        var go = new GameObject("terrain");
        go.Transform.Position = origin;
        var terrain = go.AddComponent<Terrain>(t => t.TerrainData = data);
        go.AddComponent<TerrainCollider>();
        return terrain;
    }

    public static void Near(float expected, float actual, float tolerance, string? what = null)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what ?? "value"}: expected {expected} ± {tolerance}, got {actual}");
}
