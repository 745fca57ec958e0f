using System.Numerics;
using Thornwake.Engine;
using static Thornwake.Toolkit.Tests.Controller.PlayerRig;

namespace Thornwake.Toolkit.Tests.Controller;

/// <summary>A scripted player walks a circuit of waypoints over hilly ground for a minute of game time.</summary>
public sealed class TerrainWalkTests
{
    const float Size = 400f;
    const float MaxHeight = 60f;

    /// <summary>Sites on the way levelled for building, flat for 3 m around their centres and blending back into the hills over 12 m more.</summary>
    static readonly Vector2[] Sites = [new(85.5f, 81.2f), new(270f, 102f), new(323f, 177.5f)];

    /// <summary>Rolling ground: broad swells, ripples, a few round hills, a hollow, and the levelled sites; no slope is steeper than about 38°.</summary>
    static float Height(float x, float z)
    {
        float h = Natural(x, z);
        foreach (var at in Sites)
        {
            float d = Vector2.Distance(new Vector2(x, z), at);
            float w = 1f - Mathf.SmoothStep01((d - 3f) / 12f);
            h += (Natural(at.X, at.Y) - h) * w;
        }
        return h;
    }

    static float Natural(float x, float z)
    {
        float h = 12f
            + 6f * MathF.Sin(x / 37f) * MathF.Cos(z / 43f)
            + 3f * MathF.Sin((x + 2f * z) / 23f)
            + 1.2f * MathF.Sin(x / 7f + 1f) * MathF.Sin(z / 9f);
        h += Hill(x, z, 120f, 110f, 13f, 32f);
        h += Hill(x, z, 260f, 300f, 16f, 36f);
        h += Hill(x, z, 300f, 120f, 8f, 16f);
        h -= Hill(x, z, 200f, 200f, 8f, 40f);
        return MathF.Max(0.5f, h);
    }

    static float Hill(float x, float z, float cx, float cz, float height, float radius)
    {
        float d2 = ((x - cx) * (x - cx) + (z - cz) * (z - cz)) / (radius * radius);
        return height * MathF.Exp(-d2);
    }

    static readonly Vector2[] Waypoints =
    [
        new(60f, 60f), new(120f, 110f), new(200f, 60f), new(300f, 120f), new(340f, 220f),
        new(260f, 300f), new(200f, 200f), new(120f, 330f), new(50f, 220f), new(60f, 60f),
    ];

    [Fact]
    public void A_player_walks_a_minute_over_hills_without_falling_through_or_sticking()
    {
        Terrain? terrain = null;
        var start = new Vector3(40f, Height(40f, 40f) + 0.5f, 40f);
        using var rig = new PlayerRig(start, world: _ =>
        {
            terrain = Terrain(Vector3.Zero, Size, MaxHeight, 257, Height);
            // A foundation on each levelled site, a step high.
            foreach (var at in Sites)
            {
                float ground = Natural(at.X, at.Y);
                Box(new Vector3(at.X, ground - 0.35f, at.Y), new Vector3(4f, 1.3f, 4f), name: "piece");
            }
        });
        int jumps = 0;
        rig.Player.Jump.AddStartListener(() => jumps++);

        int frames = (int)(60f / Frame);
        int next = 0, reached = 0, groundedFrames = 0, framesOnPieces = 0;
        float lowest = float.PositiveInfinity;
        float checkDistance = float.PositiveInfinity;
        int checkNext = 0;
        float travelled = 0f;
        var last = rig.Feet;
        for (int i = 0; i < frames; i++)
        {
            var feet = rig.Feet;
            var target = Waypoints[next];
            var to = new Vector2(target.X - feet.X, target.Y - feet.Z);
            if (to.Length() < 4f)
            {
                next = (next + 1) % Waypoints.Length;
                reached++;
                continue;
            }
            // Turn toward the waypoint through the look input, a few degrees a frame.
            float yaw = MathF.Atan2(to.X, to.Y) * Mathf.Rad2Deg;
            float turn = Mathf.Clamp(Mathf.DeltaAngle(rig.Look.Yaw, yaw), -6f, 6f);
            rig.Player.LookInput.Set(new Vector2(turn / rig.Look.m_DegreesPerUnit, 0f));
            rig.Player.MovementInput.Set(new Vector2(0f, 1f));
            // Run in alternate ten-second stretches, and jump now and then.
            bool runStretch = i / 600 % 2 == 1;
            if (runStretch && !rig.Player.Run.Active) rig.Player.Run.TryStart();
            if (!runStretch && rig.Player.Run.Active) rig.Player.Run.ForceStop();
            if (i % 200 == 100) rig.Player.Jump.TryStart();

            rig.Frames(1);

            feet = rig.Feet;
            float ground = terrain!.SampleHeight(feet);
            lowest = MathF.Min(lowest, feet.Y - ground);
            Assert.True(feet.Y > ground - 0.05f, $"frame {i}: fell through the terrain at {feet}, ground {ground}");
            if (rig.Player.IsGrounded.Value)
            {
                groundedFrames++;
                if (rig.Ctx.Physics.Raycast(feet + new Vector3(0f, 0.3f, 0f), Vec.Down, out var under, 1f, Physics.AllLayers, QueryTriggers.Ignore)
                    && under.Collider.Name == "piece")
                    framesOnPieces++;
            }
            travelled += Vector2.Distance(new Vector2(feet.X, feet.Z), new Vector2(last.X, last.Z));
            last = feet;

            // Every two seconds the player is nearer its waypoint, or on to the next one.
            if (i % 120 == 119)
            {
                float d = Vector2.Distance(new Vector2(feet.X, feet.Z), Waypoints[next]);
                if (next == checkNext)
                    Assert.True(d < checkDistance - 3f, $"frame {i}: stuck near {feet}, {d:0.0} m from waypoint {next} (was {checkDistance:0.0})");
                checkNext = next;
                checkDistance = d;
            }
        }

        Assert.True(reached >= 3, $"reached {reached} waypoints");
        Assert.True(travelled > 250f, $"travelled {travelled:0} m");
        Assert.True(groundedFrames > frames * 0.7f, $"grounded {groundedFrames} of {frames} frames");
        Assert.True(jumps >= 15, $"{jumps} of 18 jumps started: each jump ends on landing");
        Assert.True(framesOnPieces > 10, $"crossed the building pieces on the way ({framesOnPieces} frames on them)");
    }
}
