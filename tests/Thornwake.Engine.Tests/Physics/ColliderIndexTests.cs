/*
 * Checks that physics queries keep seeing the right colliders while objects move, scale, switch
 * off and on, and are destroyed. Scenes are built with PhysicsKit inside ClientContext.Run, and
 * the static queries are called there too. The first tests place a few boxes on the Y axis and
 * read the result off one fixed downward ray. The last two fill a seeded random scene and hold the
 * queries against slower, independent answers: each collider asked on its own, or overlap checks
 * around the reported hit.
 */
using System.Numerics;
using static Thornwake.Engine.Tests.Physics.PhysicsKit;

namespace Thornwake.Engine.Tests.Physics;

using Terrain = Thornwake.Engine.Terrain.Terrain;

public class ColliderIndexTests
{
    /// <summary>
    /// Starts at y = 50 on the Y axis, so it sees only what lies across x = 0, z = 0, and the
    /// collider with the highest top wins.
    /// </summary>
    static readonly Ray Down = new(new Vector3(0f, 50f, 0f), Vec.Down);

    [Fact]
    public void Colliders_follow_their_transform_and_their_parents()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            var root = new GameObject("root");
            var child = Box(Vector3.Zero, Vector3.One, name: "child");
            // The child stays at the origin under a root that is also there, so each later change
            // to the root alone has to reach the child's collider.
            child.Transform.SetParent(root.Transform);
            // The static class is spelled Engine.Physics.Physics because a bare Physics here would
            // bind to this test namespace.
            Assert.True(Engine.Physics.Physics.Raycast(Down, out var hit));
            AssertNear(0.5f, hit.Point.Y, 1e-4f);

            root.Transform.Position = new Vector3(30f, 0f, 0f);
            // The old place must be empty as well: a collider still filed under its former
            // position would answer this ray.
            Assert.False(Engine.Physics.Physics.Raycast(Down));
            Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(30f, 50f, 0f), Vec.Down), out hit));
            Assert.Same(child, hit.GameObject);

            // Scaling the parent grows the child's box.
            root.Transform.LocalScale = new Vector3(1f, 4f, 1f);
            Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(30f, 50f, 0f), Vec.Down), out hit));
            // Scaling Y by 4 makes the unit box 4 high around y = 0, so its top is at 2.
            AssertNear(2f, hit.Point.Y, 1e-4f);
            AssertNear(new Vector3(1f, 4f, 1f), child.GetComponent<BoxCollider>()!.Bounds.Size, 1e-4f);

            // Changing the shape itself is seen too.
            child.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 1f, 0f);
            Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(30f, 50f, 0f), Vec.Down), out hit));
            // The centre offset is in local units and scales with the parent: 1 * 4 puts the
            // middle at y = 4, and half the height of 4 puts the top at 6.
            AssertNear(6f, hit.Point.Y, 1e-4f);
        });
    }

    [Fact]
    public void Disabled_deactivated_and_destroyed_colliders_leave_the_queries()
    {
        using var ctx = new ClientContext();
        GameObject a = null!, b = null!, c = null!;
        ctx.Run(() =>
        {
            // The boxes are stacked with a on top of b on top of c, so the first hit names the
            // highest one still in the queries: a spans 2.5 to 3.5, b 1.5 to 2.5, c 0.5 to 1.5.
            a = Box(new Vector3(0f, 3f, 0f), Vector3.One, name: "a");
            b = Box(new Vector3(0f, 2f, 0f), Vector3.One, name: "b");
            c = Box(new Vector3(0f, 1f, 0f), Vector3.One, name: "c");
            Assert.Equal(3, ctx.Physics.ColliderCount);
        });
        ctx.Run(() =>
        {
            a.GetComponent<BoxCollider>()!.Enabled = false;
            Assert.Equal("b", FirstHit());
            // Switches off the whole object, where the step before disabled only the component;
            // both must take the collider out and let it back in.
            b.SetActive(false);
            Assert.Equal("c", FirstHit());
            b.SetActive(true);
            Assert.Equal("b", FirstHit());
            a.GetComponent<BoxCollider>()!.Enabled = true;
            Assert.Equal("a", FirstHit());

            EngineObject.Destroy(a);
            Assert.Equal("a", FirstHit()); // gone at the end of the frame
            // Only b's collider goes, at once, while b itself lives on. The ray still reports a,
            // which is waiting for the end of the frame.
            EngineObject.DestroyImmediate(b.GetComponent<BoxCollider>());
            Assert.Equal("a", FirstHit());
        });
        // Runs one frame between the two Run blocks so that the deferred Destroy of a takes
        // effect.
        ctx.Loop.Step(Step);
        ctx.Run(() =>
        {
            Assert.Equal("c", FirstHit());
            Assert.Equal(["c"], Engine.Physics.Physics.RaycastAll(Down).Select(h => h.GameObject.Name));
            // Covers y from 2.4 to 3.6, where a was and the top of b reached, but not c, whose top
            // is 1.5. A leftover of either box would show up here.
            Assert.Empty(Engine.Physics.Physics.OverlapSphere(new Vector3(0f, 3f, 0f), 0.6f));
            Assert.Equal(1, ctx.Physics.ColliderCount);
        });
    }

    /// <summary>
    /// Gives "none" on a miss, so a failed comparison shows a name and not an exception from
    /// reading an empty hit.
    /// </summary>
    static string FirstHit() => Engine.Physics.Physics.Raycast(Down, out var hit) ? hit.GameObject.Name : "none";

    [Fact]
    public void Colliders_added_to_an_inactive_object_join_when_it_activates()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            var go = new GameObject("late");
            // Must come before AddComponent: the case under test is a collider that is added while
            // its object is already inactive.
            go.SetActive(false);
            go.AddComponent<SphereCollider>(s => s.Radius = 1f);
            Assert.False(Engine.Physics.Physics.Raycast(Down));
            go.SetActive(true);
            Assert.True(Engine.Physics.Physics.Raycast(Down));
        });
    }

    [Fact]
    public void Queries_over_many_moving_colliders_match_testing_each_collider_alone()
    {
        // The fixed seed makes the scene and the rays repeatable. Adding, removing or reordering
        // any rng call changes everything drawn after it.
        using var ctx = new ClientContext(new ClientOptions { Seed = 1234 });
        ctx.Run(() =>
        {
            var rng = ctx.Random;
            var objects = new List<GameObject>();
            for (int i = 0; i < 600; i++)
            {
                var p = new Vector3(rng.Range(-60f, 60f), rng.Range(0f, 20f), rng.Range(-60f, 60f));
                // Cycles through the three shapes, 200 of each; boxes and capsules are also
                // turned, while spheres get no rotation.
                GameObject go = (i % 3) switch
                {
                    0 => Box(p, new Vector3(rng.Range(0.2f, 4f), rng.Range(0.2f, 4f), rng.Range(0.2f, 4f)), rng.Rotation),
                    1 => Sphere(p, rng.Range(0.2f, 2f)),
                    _ => Capsule(p, rng.Range(0.2f, 1f), rng.Range(0.5f, 5f), rng.Rotation),
                };
                objects.Add(go);
            }
            for (int round = 0; round < 6; round++)
            {
                // Move some a little, some far, and drop and add a few.
                for (int i = 0; i < objects.Count; i += 1 + round)
                {
                    var t = objects[i].Transform;
                    t.Position += rng.Chance(0.5f) ? rng.InsideUnitSphere * 0.1f : rng.InsideUnitSphere * 40f;
                }
                for (int k = 0; k < 20; k++)
                {
                    int i = rng.Range(0, objects.Count);
                    // Has to be immediate. With a deferred Destroy the old collider would still
                    // answer queries in this round while missing from the expected list.
                    EngineObject.DestroyImmediate(objects[i]);
                    objects[i] = Sphere(rng.InsideUnitSphere * 50f, rng.Range(0.2f, 2f));
                }
                // Rebuilt each round because the replaced slots hold new colliders. Asking for the
                // base type finds whichever of the three shapes an object has.
                var colliders = objects.Select(o => o.GetComponent<Collider>()!).ToArray();
                for (int r = 0; r < 100; r++)
                {
                    var ray = new Ray(rng.InsideUnitSphere * 70f, rng.OnUnitSphere);
                    float maxDistance = rng.Range(5f, 150f);
                    // The reference answer asks each collider directly, with no world query
                    // involved, and then sorts by distance.
                    var expected = colliders
                        .Select(c => c.Raycast(ray, out var h, maxDistance) ? (hit: true, h) : (hit: false, h))
                        .Where(x => x.hit).Select(x => x.h).OrderBy(h => h.Distance).ToArray();
                    var all = Engine.Physics.Physics.RaycastAll(ray, maxDistance);
                    // Compares the sequences in order, so RaycastAll must return the same
                    // colliders and also sort them nearest first.
                    Assert.Equal(expected.Select(h => h.Collider), all.Select(h => h.Collider));
                    bool any = Engine.Physics.Physics.Raycast(ray, out var nearest, maxDistance);
                    Assert.Equal(expected.Length > 0, any);
                    if (any) AssertNear(expected[0].Distance, nearest.Distance, 1e-4f);

                    var centre = rng.InsideUnitSphere * 60f;
                    float radius = rng.Range(0.5f, 10f);
                    // A collider counts as overlapping when its closest point is within the
                    // radius, touching included. Sets are compared because OverlapSphere's order
                    // is not under test.
                    var overlapping = colliders.Where(c => Vector3.Distance(c.ClosestPoint(centre), centre) <= radius).ToHashSet();
                    Assert.Equal(overlapping, Engine.Physics.Physics.OverlapSphere(centre, radius).ToHashSet());
                }
            }
        });
    }

    [Fact]
    public void Sphere_casts_stop_where_the_sphere_first_touches_among_many_colliders()
    {
        using var ctx = new ClientContext(new ClientOptions { Seed = 99 });
        ctx.Run(() =>
        {
            var rng = ctx.Random;
            // Heights run from 2 to 8 above a corner at y = -5, so the ground lies between -3 and
            // 3. The class name is needed because the alias Terrain above names the component
            // type.
            PhysicsKit.Terrain(new Vector3(-80f, -5f, -80f), 160f, 10f, 65, (x, z) => 5f + 3f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.15f));
            for (int i = 0; i < 300; i++)
            {
                var p = new Vector3(rng.Range(-60f, 60f), rng.Range(0f, 15f), rng.Range(-60f, 60f));
                if (i % 2 == 0) Box(p, new Vector3(rng.Range(0.5f, 4f), rng.Range(0.5f, 4f), rng.Range(0.5f, 4f)), rng.Rotation);
                else Capsule(p, rng.Range(0.2f, 1f), rng.Range(0.5f, 5f), rng.Rotation);
            }
            int hits = 0;
            for (int r = 0; r < 200; r++)
            {
                var origin = new Vector3(rng.Range(-50f, 50f), rng.Range(6f, 25f), rng.Range(-50f, 50f));
                float radius = rng.Range(0.1f, 1.5f);
                // A sphere cast skips what it starts inside, so a start that already overlaps
                // something would break the "nothing before the hit" check below.
                if (Engine.Physics.Physics.CheckSphere(origin, radius)) continue;
                var dir = rng.OnUnitSphere;
                // Alternates unlimited casts with casts of 40 units, so both kinds of range are
                // tried.
                bool endless = r % 2 == 0;
                if (!Engine.Physics.Physics.SphereCast(origin, radius, dir, out var hit, endless ? float.PositiveInfinity : 40f))
                {
                    // After a bounded miss the sphere must be free at its end position. An endless
                    // cast has no end to check.
                    if (!endless) Assert.False(Engine.Physics.Physics.CheckSphere(origin + dir * 40f, radius));
                    continue;
                }
                hits++;
                // Stepping back 0.002 from the hit must leave the sphere clear; an overlap there
                // means a nearer contact was missed.
                Assert.False(Engine.Physics.Physics.CheckSphere(origin + dir * (hit.Distance - 2e-3f), radius), "the sphere overlapped something before the reported hit");
                // At the hit the sphere touches (within a hair, whatever the angle it comes in at).
                var touching = Engine.Physics.Physics.OverlapSphere(origin + dir * hit.Distance, radius + 1e-3f);
                Assert.True(touching.Contains(hit.Collider), $"origin {origin} dir {dir} r {radius} hit {hit.Distance} at {hit.Point} normal {hit.Normal} closest {hit.Collider.ClosestPoint(origin + dir * hit.Distance)} centre {origin + dir * hit.Distance}");
                // The contact point has to lie on the surface of the sphere, one radius from its
                // centre at the hit.
                AssertNear(radius, Vector3.Distance(hit.Point, origin + dir * hit.Distance), 2e-3f);
            }
            // Guards against an empty pass: skipped starts and misses don't count, and with few
            // hits the checks above would prove little.
            Assert.True(hits > 50);
        });
    }

    /// <summary>
    /// PhysicsKit has no capsule builder. Direction is not set, so the collider's default axis
    /// applies and the rotation turns it from there.
    /// </summary>
    static GameObject Capsule(Vector3 p, float radius, float height, Quaternion rotation)
    {
        var go = new GameObject("capsule");
        go.Transform.SetPositionAndRotation(p, rotation);
        go.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; });
        return go;
    }
}
