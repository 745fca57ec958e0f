/*
 * Checks the terrain height grid, its trees and the surface that physics sees. The first tests and
 * the tree tests use TerrainData alone, with no context, since it only stores and interpolates
 * values. The others create a Terrain inside ClientContext.Run and compare its sampling, its
 * collider and the list of active terrains. Heights are written as fractions from 0 to 1 and read
 * back in units after scaling by Size.Y, so a test has to keep the two apart.
 */
using System.Numerics;
using static Thornwake.Engine.Tests.Physics.PhysicsKit;

namespace Thornwake.Engine.Tests.Physics;

using Terrain = Thornwake.Engine.Terrain.Terrain;

public class TerrainTests
{
    [Fact]
    public void Heights_are_read_and_written_in_normalised_blocks_and_clamped()
    {
        // Five samples per side make four cells, so the spacing is 40 / 4 = 10 on X and 20 / 4 = 5
        // on Z; the Y scale is the full height.
        var data = new TerrainData(5, new Vector3(40f, 10f, 20f));
        Assert.Equal(new Vector3(10f, 10f, 5f), data.HeightmapScale);
        // Rows run along Z and columns along X, so the first row fills (1..3, 2) and the second
        // (1..3, 3). Values outside 0 to 1 are clamped, and NaN is stored as 0.
        data.SetHeights(1, 2, new float[,] { { 0.5f, 2f, -1f }, { float.NaN, 0.25f, 1f } });
        Assert.Equal(5f, data.GetHeight(1, 2));
        Assert.Equal(10f, data.GetHeight(2, 2));
        Assert.Equal(0f, data.GetHeight(3, 2));
        Assert.Equal(0f, data.GetHeight(1, 3));
        Assert.Equal(2.5f, data.GetHeight(2, 3));
        data.SetHeights(4, 4, new float[,] { { 0.3f } });
        Assert.Equal(3f, data.GetHeight(99, 99), 4); // indices clamp to the grid
        // Blocks come back as fractions, after clamping: the 2 written above reads as 1.
        var block = data.GetHeights(1, 2, 2, 2);
        Assert.Equal(new float[,] { { 0.5f, 1f }, { 0f, 0.25f } }, block);
        // Unlike single reads, blocks must fit the grid. Two columns from X = 4 would need a sixth
        // sample.
        Assert.Throws<ArgumentOutOfRangeException>(() => data.SetHeights(4, 0, new float[1, 2]));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetHeights(-1, 0, 1, 1));
        // One sample makes no cell, and a size of 0 on an axis is refused as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => new TerrainData(1, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.Size = new Vector3(0f, 1f, 1f));
    }

    [Fact]
    public void Interpolated_height_follows_the_cell_triangles_and_clamps_at_the_edges()
    {
        // One cell, corners (x, z): (0,0)=0, (1,0)=4, (0,1)=8, (1,1)=0, on a 2 x 2 grid 10 units wide and 10 high.
        var data = new TerrainData(2, new Vector3(10f, 10f, 10f));
        data.SetHeights(0, 0, new float[,] { { 0f, 0.4f }, { 0.8f, 0f } });
        Assert.Equal(0f, data.GetInterpolatedHeight(0f, 0f), 4);
        Assert.Equal(4f, data.GetInterpolatedHeight(1f, 0f), 4);
        Assert.Equal(8f, data.GetInterpolatedHeight(0f, 1f), 4);
        // The diagonal from (0,0) to (1,1) splits the cell: below it x ≥ z.
        Assert.Equal(0f, data.GetInterpolatedHeight(0.5f, 0.5f), 4);
        // In this triangle the height rises 4 along X and falls 4 along Z: 3 - 1 = 2. Blending all
        // four corners would give 2.75, so the value tells the two methods apart.
        Assert.Equal(0.75f * 4f + 0.25f * -4f, data.GetInterpolatedHeight(0.75f, 0.25f), 4);
        // The other triangle rises 8 along Z and falls 8 along X: 6 - 2 = 4.
        Assert.Equal(0.75f * 8f + 0.25f * -8f, data.GetInterpolatedHeight(0.25f, 0.75f), 4);
        // Coordinates outside 0 to 1 are clamped on each axis, so (7, -3) reads the corner (1, 0).
        Assert.Equal(data.GetInterpolatedHeight(1f, 0f), data.GetInterpolatedHeight(7f, -3f));
    }

    [Fact]
    public void Normals_and_steepness_describe_the_slope()
    {
        var data = new TerrainData(33, new Vector3(32f, 32f, 32f));
        data.SetHeights((nx, _) => nx); // rises 32 over 32: 45°
        // The ground climbs towards +X, so the normal leans back towards -X.
        AssertNear(Vector3.Normalize(new Vector3(-1f, 1f, 0f)), data.GetInterpolatedNormal(0.5f, 0.5f), 1e-4f);
        AssertNear(45f, data.GetSteepness(0.3f, 0.7f), 0.01f);
        data.SetHeights((_, _) => 0.5f);
        AssertNear(Vec.Up, data.GetInterpolatedNormal(0.1f, 0.9f), 1e-5f);
        AssertNear(0f, data.GetSteepness(0.1f, 0.9f), 0.01f);
    }

    [Fact]
    public void Sample_height_is_measured_from_the_terrain_position()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            // The function gets positions measured from the terrain's corner, so heights run from
            // 0 to 8 across the 64 units.
            var terrain = PhysicsKit.Terrain(new Vector3(100f, 20f, -50f), 64f, 10f, 33, (x, z) => x / 8f);
            // World X 132 is 32 from the corner, giving 32 / 8 = 4; the Y of the point plays no
            // part.
            AssertNear(4f, terrain.SampleHeight(new Vector3(132f, 999f, -30f)), 1e-4f);
            AssertNear(0f, terrain.SampleHeight(new Vector3(0f, 0f, 0f)), 1e-4f);    // outside: the nearest edge
            AssertNear(8f, terrain.SampleHeight(new Vector3(500f, 0f, 0f)), 1e-4f);
            Assert.Equal(new Vector3(100f, 20f, -50f), terrain.GetPosition());
            // The collider agrees: the ground is at the terrain's Y plus the sampled height.
            Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(132f, 99f, -30f), Vec.Down), out var hit));
            // The ray reports a world height, so the terrain's Y of 20 is added to the sampled 4.
            AssertNear(24f, hit.Point.Y, 1e-3f);
        });
    }

    [Fact]
    public void Editing_heights_moves_the_collider_surface()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            var terrain = FlatTerrain(1f, 40f);
            var down = new Ray(new Vector3(3f, 50f, 3f), Vec.Down);
            Assert.True(Engine.Physics.Physics.Raycast(down, out var hit));
            AssertNear(1f, hit.Point.Y, 1e-4f);
            var data = terrain.TerrainData!;
            // The edit goes straight to the data, and the next ray must already see it with no
            // step in between.
            data.SetHeights((_, _) => 0.75f); // of a maximum height of 2
            Assert.True(Engine.Physics.Physics.Raycast(down, out hit));
            AssertNear(1.5f, hit.Point.Y, 1e-4f);
            Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(3f, 1.6f, 3f), Vec.Down), out _));
            // The start at 1.4 lies between the old surface at 1 and the new one at 1.5, so a
            // collider left at the old height would be hit here.
            Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(3f, 1.4f, 3f), Vec.Down), 10f));
        });
    }

    [Fact]
    public void Tree_instances_are_added_changed_and_removed_by_index()
    {
        var data = new TerrainData(17, new Vector3(100f, 50f, 200f));
        data.TreePrototypes = [new TreePrototype { Name = "pine", TemplatePath = "Trees/Pine" }, new TreePrototype { Name = "oak", TemplatePath = "Trees/Oak", Kind = 1 }];
        int changes = 0;
        data.TreesChanged += () => changes++;
        var tree = new TreeInstance
        {
            Position = new Vector3(0.5f, 0.2f, 0.25f),
            WidthScale = 1f,
            HeightScale = 1.5f,
            Rotation = 2f,
            Color = Color.White,
            LightmapColor = Color.White,
            PrototypeIndex = 1,
        };
        data.AddTreeInstance(tree);
        data.AddTreeInstance(tree with { PrototypeIndex = 0, Position = new Vector3(0.1f, 0f, 0.9f) });
        Assert.Equal(2, data.TreeInstanceCount);
        // Tree positions are fractions of the terrain size: 0.5 · 100 + 10, 0.2 · 50 + 10 and 0.25
        // · 200 + 0.
        Assert.Equal(new Vector3(60f, 20f, 50f), data.TreeWorldPosition(data.GetTreeInstance(0), new Vector3(10f, 10f, 0f)));

        // Felling: read, change, write back.
        var felled = data.GetTreeInstance(0);
        felled.WidthScale = 0f;
        felled.HeightScale = 0f;
        // Changing the instance that was read does nothing to the terrain until it is written back
        // to its index.
        data.SetTreeInstance(0, felled);
        Assert.Equal(0f, data.TreeInstances[0].HeightScale);
        Assert.Equal(1, data.TreeInstances[0].PrototypeIndex);

        // The arrays handed out are copies.
        var copy = data.TreeInstances;
        copy[1].WidthScale = 9f;
        Assert.Equal(1f, data.GetTreeInstance(1).WidthScale);
        Assert.Equal("oak", data.TreePrototypes[1].Name);

        // Later trees move down one index, so the second tree, with prototype 0, is now at 0 and
        // index 1 no longer exists.
        data.RemoveTreeInstance(0);
        Assert.Equal(0, Assert.Single(data.TreeInstances).PrototypeIndex);
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetTreeInstance(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.SetTreeInstance(-1, tree));
        // Two adds, one write and one removal. Reads, edits to a copy and the refused write at -1
        // raise nothing.
        Assert.Equal(4, changes);

        data.TreeInstances = [];
        Assert.Equal(0, data.TreeInstanceCount);
    }

    [Fact]
    public void Tree_instances_can_be_snapped_to_the_ground()
    {
        var data = new TerrainData(17, new Vector3(64f, 20f, 64f));
        data.SetHeights((nx, _) => nx * 0.5f);
        // Snapping replaces the given Y of 0.9 with the ground height at X = 0.5, kept as a
        // fraction: 0.5 · 0.5 = 0.25.
        data.SetTreeInstances([new TreeInstance { Position = new Vector3(0.5f, 0.9f, 0.5f) }], snapToHeightmap: true);
        AssertNear(0.25f, data.GetTreeInstance(0).Position.Y, 1e-4f);
    }

    [Fact]
    public void Each_client_has_its_own_active_terrain()
    {
        using var a = new ClientContext(new ClientOptions { Name = "a" });
        using var b = new ClientContext(new ClientOptions { Name = "b" });
        Terrain ta = null!, ta2 = null!;
        a.Run(() => ta = FlatTerrain(0f));
        a.Run(() => Assert.Same(ta, Terrain.ActiveTerrain));
        // The terrain created in the first context must not show up in the second.
        b.Run(() => Assert.Null(Terrain.ActiveTerrain));
        a.Run(() =>
        {
            ta2 = FlatTerrain(5f, origin: new Vector3(500f, 0f, 500f));
            // The terrain created last becomes the active one, while the list keeps the order of
            // creation.
            Assert.Same(ta2, Terrain.ActiveTerrain);
            Assert.Equal([ta, ta2], Terrain.ActiveTerrains);
            // Switching the newer terrain off hands the role back to the older one at once.
            ta2.GameObject.SetActive(false);
            Assert.Same(ta, Terrain.ActiveTerrain);
            EngineObject.DestroyImmediate(ta.GameObject);
            // The second terrain still exists but is inactive, so it does not step in once the
            // first is destroyed.
            Assert.Null(Terrain.ActiveTerrain);
        });
    }
}
