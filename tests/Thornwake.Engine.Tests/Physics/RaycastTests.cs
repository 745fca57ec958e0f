/*
 * Checks what the physics queries report: rays against boxes, spheres, capsules and height fields,
 * then sphere casts and overlap tests. Each scene is built inside ClientContext.Run from
 * PhysicsKit shapes at round coordinates, so expected distances follow from simple arithmetic.
 * Many tests share one ray along +X and tell the objects apart by name. Layer names are set
 * through static calls outside any context, so tests that register names need names of their own.
 */
using System.Numerics;
using static Thornwake.Engine.Tests.Physics.PhysicsKit;

namespace Thornwake.Engine.Tests.Physics;

using Terrain = Thornwake.Engine.Terrain.Terrain;

public class RaycastTests
{
    /// <summary>
    /// Starts at x = -10, so a face at x is hit at distance x + 10.
    /// </summary>
    static readonly Ray AlongX = new(new Vector3(-10f, 0f, 0f), Vec.Right);

    [Fact]
    public void Nearest_hit_reports_point_normal_distance_and_collider()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            // The unit box's near face is at x = -0.5, which gives the distance 9.5. The box
            // behind it must not be reported.
            var near = Box(new Vector3(0f, 0f, 0f), Vector3.One, name: "near");
            Box(new Vector3(5f, 0f, 0f), Vector3.One, name: "far");

            Assert.True(Engine.Physics.Physics.Raycast(AlongX, out var hit));
            Assert.Same(near, hit.GameObject);
            Assert.Same(near.GetComponent<BoxCollider>(), hit.Collider);
            AssertNear(9.5f, hit.Distance, 1e-4f);
            AssertNear(new Vector3(-0.5f, 0f, 0f), hit.Point, 1e-4f);
            AssertNear(Vec.Left, hit.Normal, 1e-5f);
            // The box has a collider but no Rigidbody was added, so the hit has none to name.
            Assert.Null(hit.Rigidbody);
        });
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first_and_stops_at_the_distance()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            // Built far to near so the order does not come from creation.
            Box(new Vector3(6f, 0f, 0f), Vector3.One, name: "c");
            Sphere(new Vector3(3f, 0f, 0f), 0.5f, name: "b");
            Box(new Vector3(0f, 0f, 0f), Vector3.One, name: "a");

            var all = Engine.Physics.Physics.RaycastAll(AlongX);
            Assert.Equal(["a", "b", "c"], all.Select(h => h.GameObject.Name));
            // Each distance is the near surface plus 10: -0.5, 2.5 and 5.5. Rounding to three
            // digits allows an exact comparison.
            Assert.Equal([9.5f, 12.5f, 15.5f], all.Select(h => MathF.Round(h.Distance, 3)));

            // A limit of 13 lies past b at 12.5 but short of c at 15.5; the limit of 9 below ends
            // before a at 9.5.
            Assert.Equal(["a", "b"], Engine.Physics.Physics.RaycastAll(AlongX, 13f).Select(h => h.GameObject.Name));
            Assert.False(Engine.Physics.Physics.Raycast(AlongX, 9f));
        });
    }

    [Theory]
    [InlineData(QueryTriggers.Ignore, "solid")]
    [InlineData(QueryTriggers.Collide, "trigger")]
    [InlineData(QueryTriggers.UseGlobal, "trigger")]
    public void Triggers_are_skipped_or_hit_on_request(QueryTriggers mode, string expected)
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            // The trigger stands in front of the solid box, so the name that comes back shows
            // whether it was skipped. The UseGlobal case expects a hit, which pins the setting of
            // a new context as hitting triggers.
            Box(new Vector3(0f, 0f, 0f), Vector3.One, trigger: true, name: "trigger");
            Box(new Vector3(4f, 0f, 0f), Vector3.One, name: "solid");
            Assert.True(Engine.Physics.Physics.Raycast(AlongX, out var hit, 100f, Engine.Physics.Physics.DefaultRaycastLayers, mode));
            Assert.Equal(expected, hit.GameObject.Name);
        });
    }

    [Fact]
    public void Global_trigger_setting_applies_to_queries_that_defer_to_it()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            Box(new Vector3(0f, 0f, 0f), Vector3.One, trigger: true, name: "trigger");
            // Set on this context's physics world. The plain Raycast follows it, while the
            // explicit Collide in the next query overrides it.
            ctx.Physics.QueriesHitTriggers = false;
            Assert.False(Engine.Physics.Physics.Raycast(AlongX));
            Assert.True(Engine.Physics.Physics.Raycast(AlongX, 100f, Engine.Physics.Physics.AllLayers, QueryTriggers.Collide));
        });
    }

    [Fact]
    public void Layer_masks_select_what_the_ray_sees()
    {
        // The name table is static, and a name already used by another layer is refused, so this
        // name must stay unique among tests.
        LayerMask.SetLayerName(9, "PhysicsTestProps");
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            // The boxes stand in a row with this one nearest, so each mask is proved by which box
            // the ray passes through and which it stops at.
            Box(new Vector3(0f, 0f, 0f), Vector3.One, layer: 2, name: "ignored");       // "Ignore Raycast"
            Box(new Vector3(2f, 0f, 0f), Vector3.One, layer: 9, name: "prop");
            Box(new Vector3(4f, 0f, 0f), Vector3.One, layer: 0, name: "default");

            // The default mask leaves out layer 2, so the ray goes through the first box to the
            // prop. AllLayers sees that first box.
            Assert.Equal("prop", Hit(Engine.Physics.Physics.DefaultRaycastLayers));
            Assert.Equal("ignored", Hit(Engine.Physics.Physics.AllLayers));
            Assert.Equal("default", Hit(LayerMask.GetMask("Default")));
            Assert.Equal("prop", Hit(LayerMask.GetMask("PhysicsTestProps", "Default")));
            // Water is a named layer that no box is on, and the mask 0 selects no layer; both find
            // nothing.
            Assert.Equal("none", Hit(LayerMask.GetMask("Water")));
            Assert.Equal("none", Hit(0));
        });

        static string Hit(int mask) => Engine.Physics.Physics.Raycast(AlongX, out var h, 100f, mask) ? h.GameObject.Name : "none";
    }

    [Fact]
    public void Layer_names_map_both_ways()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(4, LayerMask.NameToLayer("Water"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        // An unknown name gives -1 and not an exception, so callers have to check before shifting
        // by the result.
        Assert.Equal(-1, LayerMask.NameToLayer("No Such Layer"));
        Assert.Equal("TransparentFX", LayerMask.LayerToName(1));
        Assert.Equal("", LayerMask.LayerToName(3));
        // Reading a name outside the 32 layers gives an empty name just as unnamed layer 3 does,
        // whereas setting one at index 32 throws.
        Assert.Equal("", LayerMask.LayerToName(40));
        // Unknown names are left out of the mask, so the result is 1 | 16 = 17.
        Assert.Equal((1 << 0) | (1 << 4), LayerMask.GetMask("Default", "Water", "No Such Layer"));

        LayerMask.SetLayerName(12, "PhysicsTestBuilding");
        // Giving a layer the name it already has is allowed, so registration can be repeated; only
        // moving the name to another layer throws.
        LayerMask.SetLayerName(12, "PhysicsTestBuilding");
        Assert.Equal(12, LayerMask.NameToLayer("PhysicsTestBuilding"));
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(13, "PhysicsTestBuilding"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "x"));
        LayerMask mask = LayerMask.GetMask("PhysicsTestBuilding");
        // Contains takes a layer index, not a bit: the mask holds 1 << 12, and the question is
        // about 12.
        Assert.True(mask.Contains(12));
        Assert.False(mask.Contains(0));
    }

    [Fact]
    public void Rotated_and_scaled_boxes_are_hit_on_their_true_faces()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            // A unit box scaled to 4 wide and turned 45° about Y: its corner points at the ray.
            var go = Box(Vector3.Zero, Vector3.One, Quat.Euler(0f, 45f, 0f));
            go.Transform.LocalScale = new Vector3(4f, 1f, 4f);
            Assert.True(Engine.Physics.Physics.Raycast(AlongX, out var hit));
            // The 4 by 4 square turned by 45° has its corner half a diagonal from the centre, 2 *
            // sqrt(2) or about 2.83, so the hit comes at about 7.17.
            AssertNear(10f - 2f * MathF.Sqrt(2f), hit.Distance, 1e-3f);

            // Slightly above the middle: the face turned toward -X and -Z.
            Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(-10f, 0f, 0.5f), Vec.Right), out hit));
            // At z = 0.5 the ray passes the corner on its +Z side, so the face it meets points
            // equally toward -X and +Z.
            AssertNear(Vector3.Normalize(new Vector3(-1f, 0f, 1f)), hit.Normal, 1e-4f);

            // A box on a scaled, turned parent, offset by its centre.
            var parent = new GameObject("parent");
            // The order of scale, turn and move matters: the child's centre (1, 0, 0) becomes (2,
            // 0, 0), then (0, 2, 0), then y = 12.
            parent.Transform.SetPositionAndRotation(new Vector3(0f, 10f, 0f), Quat.Euler(0f, 0f, 90f));
            parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            var child = new GameObject("child", parent.Transform);
            child.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1f, 1f, 1f); b.Center = new Vector3(1f, 0f, 0f); });
            // Local +X of the parent points along world +Y, so the centre is at y = 12 and the box spans 11..13.
            Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0f, 20f, 0f), Vec.Down), out hit));
            Assert.Same(child, hit.GameObject);
            AssertNear(7f, hit.Distance, 1e-3f);
            // Passes 0.1 below the box's lower face at y = 11. If the centre offset were not
            // scaled, the box would span 10 to 12 and be hit.
            Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0f, 10.9f, -5f), Vec.Forward), 10f));
        });
    }

    [Fact]
    public void Spheres_and_capsules_are_hit_on_their_round_surfaces()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            var sphere = Sphere(new Vector3(0f, 0f, 0f), 1f);
            sphere.Transform.LocalScale = new Vector3(1f, 3f, 1f); // the largest axis scales the radius
            var capsuleGo = new GameObject("capsule");
            capsuleGo.Transform.Position = new Vector3(10f, 0f, 0f);
            // Direction 2 is the Z axis. The height of 4 includes the round ends, so the straight
            // part runs from z = -1.5 to 1.5 and the tips are at -2 and 2.
            capsuleGo.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 4f; c.Direction = 2; });

            Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vec.Down), out var hit));
            // The radius 1 grows by the largest scale, 3, so the top is at y = 3 and the ray from
            // y = 10 travels 7.
            AssertNear(7f, hit.Distance, 1e-4f);
            AssertNear(Vec.Up, hit.Normal, 1e-4f);

            // The capsule lies along Z: its side at z = 1, its round end at z = 2.
            Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(10f, 5f, 1f), Vec.Down), out hit));
            // At z = 1 the ray meets the straight side, whose top is one radius up at y = 0.5: 5 -
            // 0.5 = 4.5.
            AssertNear(4.5f, hit.Distance, 1e-4f);
            Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(10f, 0f, 10f), Vec.Back), out hit));
            AssertNear(8f, hit.Distance, 1e-4f);
            AssertNear(Vec.Forward, hit.Normal, 1e-4f);
            // Past the end cap's rim.
            Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(10f, 5f, 2.3f), Vec.Down), 10f));
        });
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            Box(Vector3.Zero, new Vector3(2f, 2f, 2f), name: "room");
            Sphere(new Vector3(10f, 0f, 0f), 3f, name: "ball");
            // Begins at the middle of the room, whose inner wall at x = 1 must not count, so the
            // ball is the first hit.
            var start = new Ray(Vector3.Zero, Vec.Right);
            Assert.True(Engine.Physics.Physics.Raycast(start, out var hit));
            Assert.Equal("ball", hit.GameObject.Name);
            // Starts inside the ball and heads away from the room, so there is nothing else to
            // hit.
            Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(10f, 0f, 0f), Vec.Right), 100f));
        });
    }

    [Fact]
    public void Height_field_is_hit_where_its_triangles_are()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            // A ramp rising 1 in 4 along X, 64 units wide, at (-32, 0, -32); sampled on a 65² grid.
            var terrain = PhysicsKit.Terrain(new Vector3(-32f, 0f, -32f), 64f, 20f, 65, (x, _) => x / 4f);
            // World x = 0 is 32 units from the terrain's low corner, so the ramp is 32 / 4 = 8
            // high there. The y of 100 has no effect on the result.
            float ground = terrain.SampleHeight(new Vector3(0f, 100f, 3.3f));
            AssertNear(8f, ground, 1e-3f);

            Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0f, 50f, 3.3f), Vec.Down), out var hit));
            AssertNear(42f, hit.Distance, 1e-3f);
            // The ground rises 0.25 for each unit of x, so its normal leans back toward -X by that
            // much.
            AssertNear(Vector3.Normalize(new Vector3(-0.25f, 1f, 0f)), hit.Normal, 1e-4f);
            Assert.Same(terrain.GameObject, hit.GameObject);

            // A long shallow ray over the ramp meets it where it climbs to the ray's height.
            var shallow = new Ray(new Vector3(-31f, 12f, 7.7f), Vec.Right);
            Assert.True(Engine.Physics.Physics.Raycast(shallow, out hit));
            // The ramp reaches height 12 at 48 units from its corner, which is world x = 16.
            AssertNear(new Vector3(16f, 12f, 7.7f), hit.Point, 1e-3f);

            // From below, or above the highest point going away, nothing.
            Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0f, -5f, 0f), Vec.Up), 100f));
            // The ramp's highest point is 64 / 4 = 16, so a level ray at y = 30 can't meet it.
            Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0f, 30f, 0f), Vec.Left), 100f));
            // Outside its edges, nothing.
            Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(40f, 50f, 0f), Vec.Down), 100f));
        });
    }

    [Fact]
    public void Height_field_ray_agrees_with_sampled_heights_on_rough_ground()
    {
        using var ctx = new ClientContext(new ClientOptions { Seed = 7 });
        ctx.Run(() =>
        {
            // The three terms keep the height between 1 and 19, under the maximum of 30 and below
            // the rays' starts at 40 and 35. The fast sine makes neighbouring triangles differ.
            var terrain = PhysicsKit.Terrain(Vector3.Zero, 100f, 30f, 129, (x, z) => 10f + 6f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.23f) + 3f * MathF.Sin(x * 1.7f + z));
            var rng = ctx.Random;
            for (int i = 0; i < 300; i++)
            {
                // Stays half a unit inside the edges, so each vertical ray must find ground and a
                // miss is a failure.
                var p = new Vector3(rng.Range(0.5f, 99.5f), 0f, rng.Range(0.5f, 99.5f));
                Assert.True(Engine.Physics.Physics.Raycast(new Ray(p with { Y = 40f }, Vec.Down), out var hit));
                // Holds two separate readings against each other: the ray's hit on the triangles
                // and the height sampled at the same x and z.
                AssertNear(terrain.SampleHeight(p), hit.Point.Y, 2e-3f);
                // Slanted rays: the hit lies on the ground, and a point a little before it is above ground.
                var dir = Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), -rng.Range(0.05f, 1f), rng.Range(-1f, 1f)));
                var origin = p with { Y = 35f };
                // A shallow ray may leave the terrain before it comes down, so a miss is allowed
                // here.
                if (Engine.Physics.Physics.Raycast(new Ray(origin, dir), out hit))
                {
                    AssertNear(terrain.SampleHeight(hit.Point), hit.Point.Y, 2e-3f);
                    // The point at 98% of the way must not be under the ground; if it were, the
                    // ray would have passed through a nearer slope.
                    var before = origin + dir * (hit.Distance * 0.98f);
                    Assert.True(before.Y >= terrain.SampleHeight(before) - 1e-3f);
                }
            }
        });
    }

    [Fact]
    public void Sphere_cast_finds_the_first_touch_and_skips_what_it_starts_in()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            // Spans x from 9 to 11 and y from 0 to 2. The last cast runs at y = 2.6 with radius
            // 0.5, so its underside at 2.1 clears the top by 0.1.
            Box(new Vector3(10f, 1f, 0f), new Vector3(2f, 2f, 2f), name: "wall");
            Box(new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 1f), name: "start");

            Assert.True(Engine.Physics.Physics.SphereCast(new Ray(new Vector3(0f, 1f, 0f), Vec.Right), 0.5f, out var hit, 50f));
            Assert.Equal("wall", hit.GameObject.Name);
            // The centre stops one radius short of the face at x = 9, so the distance is 8.5,
            // while the hit point lies on the face itself. The box around the start is not
            // reported.
            AssertNear(8.5f, hit.Distance, 2e-3f);
            AssertNear(new Vector3(9f, 1f, 0f), hit.Point, 2e-3f);
            AssertNear(Vec.Left, hit.Normal, 1e-3f);

            Assert.True(Engine.Physics.Physics.SphereCast(new Vector3(-20f, 5f, 0f), 0.5f, Vec.Down, out hit, 50f));
            Assert.IsType<TerrainCollider>(hit.Collider);
            // From y = 5 the sphere touches the ground when its centre is at 0.5, after 4.5 units.
            AssertNear(4.5f, hit.Distance, 2e-3f);

            // Passing beside the wall, too high to touch it.
            Assert.False(Engine.Physics.Physics.SphereCast(new Vector3(0f, 2.6f, 0f), 0.5f, Vec.Right, out _, 50f));
        });
    }

    [Fact]
    public void Overlap_sphere_lists_what_it_touches()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            Box(new Vector3(2f, 1f, 0f), new Vector3(1f, 1f, 1f), name: "box");
            Sphere(new Vector3(-2.2f, 1.5f, 0f), 0.5f, trigger: true, name: "trigger");
            Sphere(new Vector3(0f, 1f, 4f), 0.5f, name: "far");

            // The sphere's lowest point is at y = 0.1, so the ground is not touched. The box's
            // nearest edge is about 1.62 away and the trigger's surface about 1.78, both within 2.
            // Sorting the names removes any dependence on the result's order.
            var names = Engine.Physics.Physics.OverlapSphere(new Vector3(0f, 2.1f, 0f), 2f).Select(c => c.GameObject.Name).Order();
            Assert.Equal(["box", "trigger"], names);
            // Lowered to y = 1.5 the sphere dips below the ground, so the terrain joins. The
            // trigger is still in reach, at 1.7, and is missing only because of Ignore.
            names = Engine.Physics.Physics.OverlapSphere(new Vector3(0f, 1.5f, 0f), 2f, Engine.Physics.Physics.AllLayers, QueryTriggers.Ignore).Select(c => c.GameObject.Name).Order();
            Assert.Equal(["box", "terrain"], names);
            Assert.False(Engine.Physics.Physics.CheckSphere(new Vector3(0f, 10f, 0f), 1f));
            // Reaches down to y = -0.1 and touches only the ground, so this also shows that
            // CheckSphere sees terrain.
            Assert.True(Engine.Physics.Physics.CheckSphere(new Vector3(0f, 0.9f, 0f), 1f));
        });
    }
}
