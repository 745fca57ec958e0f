using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Game.Tools;

/// <summary>A marker for objects that carry scene-preparation tools; it does nothing.</summary>
public sealed class Instrument : Component
{
}

/// <summary>
/// Turns an object with one mesh into a level-of-detail group (<see cref="SetLODs"/>) or
/// spaces the levels of its group again (<see cref="UpdateLODs"/>). Run by hand while the map
/// is prepared; each run ends with the object's name + " done!" in the log.
/// </summary>
public sealed class LODInstrument : Component
{
    /// <summary>The lower-detail versions of the object's mesh, most detailed first.</summary>
    public Mesh[]? lodMeshes;

    /// <summary>
    /// Makes a child "name-LODi" for i = 0 (the object's own mesh) to n (the n lower meshes), each with
    /// a renderer of the object's look, then a group whose level i switches at 1 / (i + 2) and the last
    /// at 0.1, of size 5; the object's own renderer goes. Without a renderer or meshes it fails, saying nothing.
    /// </summary>
    public void SetLODs()
    {
        var own = GetComponent<MeshRenderer>() ?? throw new InvalidOperationException(Name + " has no mesh renderer");
        var lower = lodMeshes ?? throw new InvalidOperationException(Name + " has no lower meshes");
        string name = Name;
        int n = lower.Length;
        var levels = new List<LODLevel>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            var child = new GameObject(name + "-LOD" + i.ToString(CultureInfo.InvariantCulture));
            child.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            child.Transform.SetParent(Transform, true);
            var mesh = i == 0 ? own.Mesh : lower[i - 1];
            var renderer = child.AddComponent<MeshRenderer>(r =>
            {
                r.Shape = i == 0 ? own.Shape : MeshShape.Custom;
                r.Mesh = mesh;
                r.Color = own.Color;
                r.Emission = own.Emission;
                r.Texture = own.Texture;
                r.Lit = own.Lit;
                r.CastShadows = own.CastShadows;
            });
            levels.Add(new LODLevel(i == n ? 0.1f : 1f / (i + 2), [renderer]));
        }
        var group = GetComponent<LODGroup>() ?? GameObject.AddComponent<LODGroup>();
        group.SetLODs(levels);
        group.m_Size = 5f;
        DestroyImmediate(own);
        Log.LogInformation("{Name} done!", name);
    }

    /// <summary>Spaces the m levels of the object's group again: level i at 1 - (i + 1) / m, the last at 0.02; size 5.</summary>
    public void UpdateLODs()
    {
        var group = GetComponent<LODGroup>() ?? throw new InvalidOperationException(Name + " has no level-of-detail group");
        int m = group.m_Levels.Count;
        var levels = new List<LODLevel>(m);
        for (int i = 0; i < m; i++)
            levels.Add(group.m_Levels[i] with { ScreenRelativeTransitionHeight = i == m - 1 ? 0.02f : 1f - (i + 1) / (float)m });
        group.SetLODs(levels);
        group.m_Size = 5f;
        Log.LogInformation("{Name} done!", Name);
    }
}

/// <summary>Tools for the trees of the active terrain, run by hand while the map is prepared.</summary>
public sealed class TerrainInstrument : Component
{
    /// <summary>The "trees" text: entries "x,y,z" in the terrain's normalised coordinates, each followed by "|".</summary>
    public string? m_TreesText;

    /// <summary>Every tree of the active terrain at full size and white; the rest of each is kept.</summary>
    public void SetTrees()
    {
        var data = Terrain.ActiveTerrain?.TerrainData ?? throw new InvalidOperationException("there is no active terrain");
        var trees = data.TreeInstances;
        for (int i = 0; i < trees.Length; i++)
        {
            trees[i].WidthScale = 1f;
            trees[i].HeightScale = 1f;
            trees[i].Color = Color.White;
        }
        data.SetTreeInstances(trees, false);
    }

    /// <summary>The positions of the "trees" text; a text of k "|" holds k trees. A malformed entry fails the whole text.</summary>
    public static Vector3[] ReadTrees(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split('|');
        var list = new List<Vector3>(parts.Length);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var xyz = parts[i].Split(',');
            if (xyz.Length != 3) throw new FormatException($"tree entry {i} \"{parts[i]}\" does not hold three numbers");
            list.Add(new Vector3(Number(xyz[0], i), Number(xyz[1], i), Number(xyz[2], i)));
        }
        return [.. list];
    }

    static float Number(string s, int entry) => float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
        ? v : throw new FormatException($"tree entry {entry}: \"{s}\" is not a number");

    /// <summary>Replaces the trees of the active terrain with those of the "trees" text, then logs "Completed.".</summary>
    public void SaveTreesCoords()
    {
        var data = Terrain.ActiveTerrain?.TerrainData ?? throw new InvalidOperationException("there is no active terrain");
        var positions = ReadTrees(m_TreesText ?? throw new InvalidOperationException("there is no \"trees\" text"));
        var trees = new TreeInstance[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            trees[i] = new TreeInstance
            {
                Position = positions[i],
                WidthScale = 1f,
                HeightScale = 1f,
                Rotation = Random.Range(0, 5),
                Color = Color.White,
                LightmapColor = Color.White,
                PrototypeIndex = 0,
            };
        }
        data.SetTreeInstances(trees, false);
        Log.LogInformation("Completed.");
    }

    /// <summary>Logs the number of direct children of the object.</summary>
    public void TreesCount() => Log.LogInformation("{Count}", Transform.ChildCount);
}
