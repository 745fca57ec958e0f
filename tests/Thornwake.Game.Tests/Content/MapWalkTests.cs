/*
 * Checks that the route between spawn points can be walked, first by sampling the ground along it
 * and then by walking it. The second test drives the avatar only through the input feed, holding W
 * and steering with the mouse axis, so controls, look, movement and terrain collision are
 * exercised together. Each frame it aims, steps once and records how far the feet are from the
 * ground.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Content;

/// <summary>A player on the real map, walked by its keyboard controls from spawn point to spawn point.</summary>
public sealed class MapWalkTests
{
    [Fact]
    public void The_way_between_spawn_points_is_dry_walkable_land_clear_of_rocks()
    {
        using var client = new ContentClient(templates: false);
        var map = client.LoadMap();
        var route = map.Route;
        var data = map.Terrain.TerrainData!;
        // The collider is on the first child of each rock's holder.
        var rocks = map.Rocks.stones.Select(r => r.Transform.GetChild(0).GetComponent<Collider>()!).ToArray();
        for (int i = 0; i < route.Count; i++)
        {
            var a = route[i];
            // The modulo closes the loop: after the last point comes the first.
            var b = route[(i + 1) % route.Count];
            // Truncated to whole metres, so samples lie a little over 1 m apart: a leg of 57.8 m
            // gives 57 steps of about 1.01 m.
            int steps = (int)Vector3.Distance(a, b);
            for (int k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)steps);
                float nx = (p.X + MapTerrain.HalfSize) / MapTerrain.Size, nz = (p.Z + MapTerrain.HalfSize) / MapTerrain.Size;
                Assert.True(data.GetInterpolatedHeight(nx, nz) > MapTerrain.WaterLevel + 1f, $"the way {i} runs through water at {p}");
                Assert.True(data.GetSteepness(nx, nz) < 30f, $"the way {i} is steep at {p}");
                // Lifted 1 m above the ground, roughly mid-body, so the 1.5 m clearance is
                // measured where a walker would bump into a rock.
                var ground = p with { Y = map.GroundHeight(p.X, p.Z) + 1f };
                Assert.DoesNotContain(rocks, r => Vector3.Distance(r.ClosestPoint(ground), ground) < 1.5f);
            }
        }
    }

    [Fact]
    public void A_player_walks_a_minute_from_spawn_point_to_spawn_point_without_falling_through_or_sticking()
    {
        using var client = new ContentClient();
        var map = client.LoadMap();
        var route = map.Route;
        var start = map.SpawnPoints[0].Transform;
        var player = GameObject.Instantiate(AvatarTemplate.Name, start.Position, start.Rotation);
        var hub = player.GetComponent<PlayerEventHandler>()!;
        var look = player.GetComponent<MouseLook>()!;
        var controls = player.GetComponent<DesktopControls>()!;
        var feed = client.Ctx.Input.Feed;
        // Half a second to drop from the spawn height and settle before the walk is measured.
        client.Frames(30);
        Assert.True(hub.IsGrounded.Get(), "the player did not land at the spawn point");

        // next only counts up and is wrapped with the modulo where it is used.
        int next = 1, reached = 0, grounded = 0;
        float travelled = 0f, lowest = float.MaxValue, highest = float.MinValue;
        var last = player.Transform.Position;
        var windowStart = last;
        // 3600 frames make one minute, and a window of 300 frames makes 5 seconds.
        const int frames = 60 * 60, window = 5 * 60;
        // W stays down until ReleaseAll after the loop.
        feed.SetKey(Key.W, true);
        for (int f = 0; f < frames; f++)
        {
            var feet = player.Transform.Position;
            var target = route[next % route.Count];
            var flat = new Vector2(target.X - feet.X, target.Z - feet.Z);
            // Within 3 m counts as reached; the target is switched before aiming, so the player
            // never circles a point trying to hit it exactly.
            if (flat.Length() < 3f)
            {
                reached++;
                next++;
                target = route[next % route.Count];
                flat = new Vector2(target.X - feet.X, target.Z - feet.Z);
            }
            // Turn toward the next spawn point with the mouse, a few degrees a frame at most.
            float wanted = MathF.Atan2(flat.X, flat.Y) * Mathf.Rad2Deg;
            // The heading is measured from +Z toward +X, so a target due +X gives 90. DeltaAngle
            // takes the short way round: from yaw 350 to 10 is +20, which the clamp cuts to 6.
            float error = Mathf.DeltaAngle(look.Yaw, wanted);
            // The look turns mouse units into degrees with this factor, so dividing by it makes
            // the axis value produce the wanted angle.
            float degreesPerUnit = look.m_DegreesPerUnit * controls.Sensitivity;
            feed.SetAxis("Mouse X", Math.Clamp(error, -6f, 6f) / degreesPerUnit);
            client.Frames(1);

            var now = player.Transform.Position;
            float ground = map.GroundHeight(now.X, now.Z);
            lowest = MathF.Min(lowest, now.Y - ground);
            highest = MathF.Max(highest, now.Y - ground);
            travelled += new Vector2(now.X - last.X, now.Z - last.Z).Length();
            last = now;
            if (hub.IsGrounded.Get()) grounded++;
            // Twelve checks of straight-line distance, so walking in circles or sliding against a
            // rock counts as stuck even while travelled keeps growing.
            if ((f + 1) % window == 0)
            {
                float moved = new Vector2(now.X - windowStart.X, now.Z - windowStart.Z).Length();
                Assert.True(moved > 12f, $"stuck near {now}: {moved:F1} m in the 5 s up to frame {f + 1}");
                windowStart = now;
            }
        }
        feed.ReleaseAll();

        Assert.True(lowest > -0.2f, $"the feet went {-lowest:F2} m into the ground");
        Assert.True(highest < 0.8f, $"the feet rose {highest:F2} m off the ground");
        Assert.True(travelled > 200f, $"only {travelled:F0} m walked in a minute");
        Assert.True(reached >= 1, "no spawn point reached");
        // More than 3420 of the 3600 frames must be grounded, which leaves room for brief hops
        // over bumps.
        Assert.True(grounded > frames * 0.95f, $"on the ground in only {grounded} of {frames} frames");
        client.AssertNoErrors();
    }
}
