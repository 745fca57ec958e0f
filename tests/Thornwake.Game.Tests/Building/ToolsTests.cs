/*
 * Checks two scene tools by running them on small made-up objects and reading back what they leave
 * in the scene and in the log. One tool turns a single renderer into a level-of-detail group with
 * a child per level; the other rewrites a terrain's trees from text or resets their look. Success
 * is reported only by a log line, so the tests look for that line as well as for the result.
 * Failing input must throw, and the tests then check that no success was logged or that the old
 * data is still there.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Tools;

namespace Thornwake.Game.Tests.Building;

/// <summary>The scene tools: level-of-detail groups and the terrain's trees.</summary>
public sealed class ToolsTests
{
    /// <summary>
    /// Each triangle has three vertices of its own, all at zero: only the identity and size of a
    /// mesh matter here, not its shape.
    /// </summary>
    static Mesh Mesh(int triangles) => new() { Vertices = new Vector3[3 * triangles], Indices = new int[3 * triangles] };

    /// <summary>
    /// Three levels get 1/2, 1/3 and a closing 0.1; a lone level gets just the closing 0.1.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0.5f, 1f / 3f, 0.1f })]
    [InlineData(0, new[] { 0.1f })]
    public void SetLODs_makes_one_child_per_level_and_spaces_the_levels(int lower, float[] heights)
    {
        using var f = new GameFixture();
        var own = Mesh(8);
        var go = new GameObject("Boulder");
        go.Transform.Position = new Vector3(4f, 0f, 2f);
        go.AddComponent<MeshRenderer>(r => { r.Shape = MeshShape.Custom; r.Mesh = own; r.Color = Color.Red; });
        var tool = go.AddComponent<LODInstrument>(t => t.lodMeshes = [.. Enumerable.Range(0, lower).Select(i => Mesh(4 - i))]);
        tool.SetLODs();

        // The renderer has to leave the parent, otherwise the full mesh would be drawn on top of
        // whichever level is showing.
        Assert.Null(go.GetComponent<MeshRenderer>());
        Assert.Equal(Enumerable.Range(0, lower + 1).Select(i => "Boulder-LOD" + i), go.Transform.Children.Select(c => c.Name));
        var group = go.GetComponent<LODGroup>()!;
        Assert.Equal(5f, group.m_Size);
        Assert.Equal(heights, group.m_Levels.Select(l => l.ScreenRelativeTransitionHeight), new FloatNear());
        // Level 0 reuses the object's own mesh instance; the meshes from lodMeshes follow from
        // level 1 on.
        Assert.Same(own, group.m_Levels[0].Renderers[0].Mesh);
        Assert.All(go.Transform.Children, c => Assert.Equal(new Vector3(4f, 0f, 2f), c.Position));
        Assert.Contains("Boulder done!", f.Logs.Lines.Select(l => l.Message));
    }

    /// <summary>
    /// SetLODs must run first, since UpdateLODs only respaces levels that exist.
    /// </summary>
    [Fact]
    public void UpdateLODs_respaces_four_levels_and_the_group_shows_the_level_of_its_height_on_screen()
    {
        using var f = new GameFixture();
        var go = new GameObject("Pine");
        go.AddComponent<MeshRenderer>(r => r.Mesh = Mesh(8));
        var tool = go.AddComponent<LODInstrument>(t => t.lodMeshes = [Mesh(4), Mesh(2), Mesh(1)]);
        tool.SetLODs();
        tool.UpdateLODs();
        var group = go.GetComponent<LODGroup>()!;
        Assert.Equal([0.75f, 0.5f, 0.25f, 0.02f], group.m_Levels.Select(l => l.ScreenRelativeTransitionHeight), new FloatNear());

        // Size 5 at 60° field of view: 5 / (2 d tan 30°) of the screen's height.
        float At(float relative) => 5f / (relative * 2f * MathF.Tan(30f * Mathf.Deg2Rad));
        // At inverts the size formula: 0.6 of the screen means 5 / (0.6 × 1.1547) ≈ 7.22 units
        // away. That lies between 0.75 and 0.5, so level 1 shows. At 0.01, below the last height
        // of 0.02, the level is -1 and all four renderers are off.
        foreach (var (relative, level) in new[] { (0.9f, 0), (0.6f, 1), (0.3f, 2), (0.05f, 3), (0.01f, -1) })
        {
            group.Apply(new Vector3(0f, 0f, -At(relative)), 60f);
            Assert.Equal(level, group.CurrentLevel);
            Assert.Equal(Enumerable.Range(0, 4).Select(i => i == level), group.m_Levels.Select(l => l.Renderers[0].Enabled));
        }
    }

    /// <summary>
    /// The first object has no renderer, the second has one but was given no meshes. Both must fail
    /// before the success line is logged.
    /// </summary>
    [Fact]
    public void SetLODs_without_a_renderer_or_meshes_fails_and_says_nothing()
    {
        using var f = new GameFixture();
        var bare = new GameObject("Bare").AddComponent<LODInstrument>(t => t.lodMeshes = []);
        Assert.ThrowsAny<InvalidOperationException>(bare.SetLODs);
        var go = new GameObject("No Meshes");
        go.AddComponent<MeshRenderer>();
        Assert.ThrowsAny<InvalidOperationException>(go.AddComponent<LODInstrument>().SetLODs);
        Assert.DoesNotContain(f.Logs.Lines, l => l.Message.EndsWith("done!", StringComparison.Ordinal));
    }

    /// <summary>
    /// A bar closes a tree, so text after the last bar is dropped: the second case names two trees
    /// but yields one. Empty text is valid and leaves the terrain bare.
    /// </summary>
    [Theory]
    [InlineData("0.1,0,0.2|0.5,0,0.5|", 2)]
    [InlineData("0.1,0,0.2|0.5,0,0.5", 1)]
    [InlineData("", 0)]
    public void The_trees_text_holds_one_tree_per_bar(string text, int trees)
    {
        using var f = new GameFixture();
        var terrain = new GameObject("Terrain").AddComponent<Terrain>(t => t.TerrainData = new TerrainData());
        // This tree must be gone afterwards, as the text replaces the trees and does not add to
        // them; otherwise each count would be one too high.
        terrain.TerrainData!.AddTreeInstance(new TreeInstance { Position = new Vector3(0.9f, 0f, 0.9f), WidthScale = 0.3f, PrototypeIndex = 2 });
        var tool = terrain.GameObject.AddComponent<TerrainInstrument>(t => t.m_TreesText = text);
        f.Step();
        tool.SaveTreesCoords();
        var placed = terrain.TerrainData.TreeInstances;
        Assert.Equal(trees, placed.Length);
        if (trees > 0)
        {
            Assert.Equal(new Vector3(0.1f, 0f, 0.2f), placed[0].Position);
            // Rotation is not a fixed value, so only its range and wholeness are checked.
            Assert.All(placed, t => Assert.True(t is { WidthScale: 1f, HeightScale: 1f, PrototypeIndex: 0 } && t.Rotation is >= 0f and <= 4f && t.Rotation == MathF.Floor(t.Rotation)));
        }
        Assert.Contains("Completed.", f.Logs.Lines.Select(l => l.Message));
    }

    /// <summary>
    /// The entry has two numbers where three are needed. Parsing fails before the terrain is
    /// touched, so the tree added above survives and can be used for SetTrees, which resets scale
    /// and colour but keeps rotation and prototype.
    /// </summary>
    [Fact]
    public void A_malformed_trees_text_changes_nothing_and_SetTrees_restores_size_and_colour()
    {
        using var f = new GameFixture();
        var terrain = new GameObject("Terrain").AddComponent<Terrain>(t => t.TerrainData = new TerrainData());
        terrain.TerrainData!.AddTreeInstance(new TreeInstance { Position = new Vector3(0.4f, 0f, 0.4f), WidthScale = 0f, HeightScale = 0f, Rotation = 2f, PrototypeIndex = 1 });
        var tool = terrain.GameObject.AddComponent<TerrainInstrument>(t => t.m_TreesText = "0.1,0|");
        f.Step();
        Assert.ThrowsAny<FormatException>(tool.SaveTreesCoords);
        Assert.Equal(1, terrain.TerrainData.TreeInstanceCount);
        tool.SetTrees();
        var tree = terrain.TerrainData.GetTreeInstance(0);
        Assert.Equal((1f, 1f, Color.White, 2f, 1), (tree.WidthScale, tree.HeightScale, tree.Color, tree.Rotation, tree.PrototypeIndex));
        new GameObject("Child", terrain.Transform);
        tool.TreesCount();
        Assert.Contains("1", f.Logs.Lines.Select(l => l.Message));
    }

    /// <summary>
    /// Compares heights within 0.00001, since values such as 1/3 are not exact in a float. Near
    /// values count as equal, so they must share a hash code, hence the constant.
    /// </summary>
    sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        public int GetHashCode(float v) => 0;
    }
}
