/*
 * Checks path finding on NavGrid with 1 m cells, where cell i covers i to i + 1 and has its centre
 * at i + 0.5. Tests block cells directly, through a ground function or terrain, or with removable
 * obstacles, then ask FindPath to refill a list with the route. The last test joins the parts: it
 * publishes a grid as NavWorld.Grid, lets a NavObstacle carve it and steps a NavAgent round the
 * wall.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Testing;
using Thornwake.Toolkit.Navigation;

namespace Thornwake.Toolkit.Tests.Navigation;

public sealed class NavGridTests
{
    // A 20 × 20 field of 1 m cells from (0, 0), flat and open.
    static NavGrid Field() => new(Vector2.Zero, 1f, 20, 20);

    static Vector3 At(float x, float z) => new(x, 0f, z);

    static void Wall(NavGrid g, int x, int z0, int z1)
    {
        for (int z = z0; z <= z1; z++) g.SetCell(x, z, walkable: false);
    }

    static void AssertWalkable(NavGrid g, IReadOnlyList<Vector3> path)
    {
        // A path with fewer than two points has no legs and passes, so callers assert the result
        // of FindPath first.
        for (int i = 1; i < path.Count; i++) Assert.True(g.IsClearLine(path[i - 1], path[i]), $"leg {i} from {path[i - 1]} to {path[i]} crosses a blocked cell");
    }

    [Fact]
    public void An_open_field_gives_a_straight_path_and_a_wall_one_that_goes_round_its_end()
    {
        var g = Field();
        var path = new List<Vector3>();
        Assert.True(g.FindPath(At(2.5f, 10.5f), At(17.5f, 10.5f), path));
        Assert.Equal(2, path.Count);
        Assert.Equal(15f, NavGrid.PathLength(path), 3);

        // A wall across x = 10 from z = 0 to 16 leaves a gap only at the north.
        Wall(g, 10, 0, 16);
        Assert.True(g.FindPath(At(2.5f, 10.5f), At(17.5f, 10.5f), path));
        AssertWalkable(g, path);
        Assert.Contains(path, p => p.Z > 16.9f);
        // Smoothed: a handful of corners, not one per cell.
        Assert.InRange(path.Count, 3, 5);
        // The straight line is 15 m and the shortest way round the wall's end at z = 17 is about
        // 20.1 m, so 24 leaves room for corners at cell centres.
        Assert.InRange(NavGrid.PathLength(path), 15f, 24f);
    }

    [Fact]
    public void A_goal_walled_in_has_no_path_and_neither_has_one_in_water_far_from_shore()
    {
        var g = Field();
        // A closed ring round (15, 15).
        for (int i = 12; i <= 18; i++) { g.SetCell(i, 12, false); g.SetCell(i, 18, false); g.SetCell(12, i, false); g.SetCell(18, i, false); }
        // The list starts with a point in it to show that a failed search empties it.
        var path = new List<Vector3> { At(1, 1) };
        Assert.False(g.FindPath(At(2.5f, 2.5f), At(15.5f, 15.5f), path));
        Assert.Empty(path);

        var wet = new NavGrid(Vector2.Zero, 1f, 20, 20);
        wet.SetGround((x, z) => (0f, x < 5f));
        // The last land column has its centre at x = 4.5. From 15.5 that is 11 m, beyond the 2 m
        // radius; from 5.5 below it is 1 m, so the goal snaps there.
        Assert.False(wet.FindPath(At(1.5f, 1.5f), At(15.5f, 15.5f), path, snapRadius: 2f));
        // Near enough to the shore, the goal moves onto land.
        Assert.True(wet.FindPath(At(1.5f, 1.5f), At(5.5f, 10.5f), path, snapRadius: 2f));
        Assert.Equal(4.5f, path[^1].X, 3);
    }

    [Fact]
    public void A_gap_of_one_cell_is_passed_but_a_diagonal_squeeze_between_corners_is_not()
    {
        var g = Field();
        Wall(g, 10, 0, 8);
        Wall(g, 10, 10, 19);
        var path = new List<Vector3>();
        Assert.True(g.FindPath(At(2.5f, 9.5f), At(17.5f, 2.5f), path));
        AssertWalkable(g, path);
        // It crosses the wall's line through the gap.
        int leg = Enumerable.Range(1, path.Count - 1).First(i => (path[i - 1].X - 10.5f) * (path[i].X - 10.5f) <= 0f);
        float t = (10.5f - path[leg - 1].X) / (path[leg].X - path[leg - 1].X);
        Assert.InRange(path[leg - 1].Z + t * (path[leg].Z - path[leg - 1].Z), 9f, 10f);

        // Two blocked cells touching only at a corner seal the way for a walker.
        var h = new NavGrid(Vector2.Zero, 1f, 2, 2);
        h.SetCell(1, 0, false);
        h.SetCell(0, 1, false);
        Assert.False(h.FindPath(At(0.5f, 0.5f), At(1.5f, 1.5f), path, snapRadius: 0f));
    }

    [Theory]
    [InlineData(10.5f, 10.5f, 5f, true, 10.5f)]   // on walkable ground: the point itself
    [InlineData(6.5f, 3.5f, 5f, true, 4.5f)]      // 2 m into the lake: the nearest shore cell
    [InlineData(12.5f, 3.5f, 4.5f, false, 0f)]    // 5 m from land each way: nothing within the radius
    [InlineData(6.5f, 3.5f, 1.5f, false, 0f)]     // shore 2 m away, radius 1.5
    public void The_nearest_walkable_point_is_found_only_within_the_radius(float x, float z, float radius, bool found, float foundX)
    {
        var g = Field();
        // The function returns height and walkability: land is x < 5 or z > 8, the rest is lake.
        // The height of 1 must come back in p.Y although the query point has y = 0.
        g.SetGround((cx, cz) => (1f, cx < 5f || cz > 8f));
        Assert.Equal(found, g.NearestWalkable(At(x, z), radius, out var p));
        if (found)
        {
            Assert.Equal(foundX, p.X, 3);
            Assert.Equal(1f, p.Y, 3);
        }
    }

    [Fact]
    public void A_wall_placed_on_the_way_changes_the_path_and_removing_it_frees_the_way_again()
    {
        var g = Field();
        var path = new List<Vector3>();
        Assert.True(g.FindPath(At(2.5f, 10.5f), At(17.5f, 10.5f), path));
        Assert.Equal(2, path.Count);

        // Bounds takes centre and size, so this wall covers x 9.5 to 10.5 and z 0 to 16. The post
        // below lies inside cell (10, 10), which the wall also blocks, so that cell must stay
        // closed until both are removed.
        int wall = g.AddObstacle(new Bounds(new Vector3(10f, 0f, 8f), new Vector3(1f, 2f, 16f)));
        Assert.False(g.IsWalkable(At(10.2f, 10.5f)));
        Assert.True(g.FindPath(At(2.5f, 10.5f), At(17.5f, 10.5f), path));
        AssertWalkable(g, path);
        Assert.True(path.Count > 2);

        // A second piece overlapping the first keeps its cells blocked when the first goes.
        int post = g.AddObstacle(new Bounds(new Vector3(10.5f, 0f, 10.5f), new Vector3(0.4f, 2f, 0.4f)));
        Assert.True(g.RemoveObstacle(wall));
        Assert.False(g.RemoveObstacle(wall));
        Assert.False(g.IsWalkable(At(10.5f, 10.5f)));
        Assert.True(g.IsWalkable(At(10.5f, 5.5f)));
        Assert.True(g.RemoveObstacle(post));
        Assert.True(g.FindPath(At(2.5f, 10.5f), At(17.5f, 10.5f), path));
        Assert.Equal(2, path.Count);
    }

    [Fact]
    public void Terrain_too_steep_or_under_water_is_not_walkable()
    {
        // A 32 m terrain: flat low land in the west, a cliff in the middle, a plateau in the east.
        var data = new TerrainData(33, new Vector3(32f, 20f, 32f));
        // Heights are fractions of 20 m: 0.1 is 2 m and 0.9 is 18 m. The cliff climbs 16 m between
        // x = 14.4 and 17.6, about 79° against a limit of 40°. Water at 1 m leaves the low land
        // dry, and at 3 m it covers it.
        data.SetHeights((nx, nz) => nx < 0.45f ? 0.1f : nx < 0.55f ? 0.1f + (nx - 0.45f) * 8f : 0.9f);
        var g = new NavGrid(Vector2.Zero, 1f, 32, 32);
        g.SetGround(data, Vector3.Zero, maxSlope: 40f, waterLevel: 1f);
        Assert.True(g.IsWalkable(At(5.5f, 5.5f)));
        Assert.False(g.IsWalkable(At(16.5f, 5.5f)));
        Assert.True(g.IsWalkable(At(28.5f, 5.5f)));
        Assert.Equal(18f, g.HeightAt(28.5f, 5.5f), 1);
        var path = new List<Vector3>();
        Assert.False(g.FindPath(At(5.5f, 5.5f), At(28.5f, 5.5f), path));

        var flooded = new NavGrid(Vector2.Zero, 1f, 32, 32);
        flooded.SetGround(data, Vector3.Zero, maxSlope: 40f, waterLevel: 3f);
        Assert.False(flooded.IsWalkable(At(5.5f, 5.5f)));
    }

    [Fact]
    public void An_agent_walks_round_a_wall_to_its_goal_and_an_obstacle_component_carves_while_enabled()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            var g = Field();
            NavWorld.Grid = g;
            var wall = ctx.Spawn("wall", w => w.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 2f, 16f)));
            wall.Transform.Position = new Vector3(10f, 1f, 8f);
            // Added once the wall is in place, so it carves where the wall stands; padding 0 adds
            // no margin round the collider.
            var obstacle = wall.AddComponent<NavObstacle>(o => o.m_Padding = 0f);
            Assert.True(obstacle.IsCarving);
            Assert.False(g.IsWalkable(At(10.2f, 4.5f)));

            var walker = ctx.Spawn("walker", w => w.AddComponent<NavAgent>(a => { a.m_Speed = 4f; a.m_StoppingDistance = 0.5f; }));
            walker.Transform.Position = At(2.5f, 10.5f);
            var agent = walker.GetComponent<NavAgent>()!;
            Assert.True(agent.SetDestination(At(17.5f, 10.5f)));
            Assert.False(agent.HasReachedDestination);
            // 400 steps of 0.05 s are 20 s, while a way of roughly 20 m takes about 5 s at 4 m/s,
            // so the bound merely ends the loop for a stuck walker.
            for (int i = 0; i < 400 && !agent.HasReachedDestination; i++)
            {
                ctx.Loop.Step(0.05f);
                Assert.True(g.IsWalkable(walker.Transform.Position), $"the walker stepped onto a blocked cell at {walker.Transform.Position}");
            }
            Assert.True(agent.HasReachedDestination);
            // Allows the 0.5 m stopping distance plus 0.1 m of tolerance.
            Assert.True(Vector3.Distance(walker.Transform.Position, At(17.5f, 10.5f)) <= 0.6f);
            ctx.Loop.StepFor(1f, 0.05f);
            Assert.True(agent.Speed < 0.1f);

            wall.SetActive(false);
            Assert.True(g.IsWalkable(At(10.2f, 4.5f)));
        });
    }
}
