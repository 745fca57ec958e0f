using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Game.Tools;

/// <summary>One level of a <see cref="LODGroup"/>: the renderers it shows and the screen-relative height below which the next level takes over.</summary>
public sealed record LODLevel(float ScreenRelativeTransitionHeight, MeshRenderer[] Renderers);

/// <summary>
/// A level-of-detail group: of its levels (most detailed first) it shows the first whose
/// transition height the object's height on screen (its size over the height the view covers
/// at its distance) still reaches, and none when the object is smaller than the last level's.
/// The window applies every group of its client before it draws (<see cref="ApplyAll"/>).
/// </summary>
public sealed class LODGroup : Component
{
    static readonly ContextStatic<List<LODGroup>> s_groups = new();

    public List<LODLevel> m_Levels = new();
    /// <summary>Size of the object in world units (before its scale).</summary>
    public float m_Size = 1f;

    /// <summary>The level shown the last time the group was applied; -1 for none.</summary>
    public int CurrentLevel { get; private set; } = -1;

    public static IReadOnlyList<LODGroup> All => s_groups.Value ??= new List<LODGroup>();

    public void SetLODs(IEnumerable<LODLevel> levels) => m_Levels = [.. levels];

    protected override void OnEnable() => ((List<LODGroup>)All).Add(this);

    protected override void OnDisable() => ((List<LODGroup>)All).Remove(this);

    /// <summary>The object's height on screen, 0 to 1, seen from <paramref name="eye"/> with a vertical field of view of <paramref name="fieldOfView"/> degrees.</summary>
    public float RelativeHeight(Vector3 eye, float fieldOfView)
    {
        float distance = MathF.Max(0.0001f, Vector3.Distance(eye, Transform.Position));
        var scale = Transform.LossyScale;
        float size = m_Size * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float covered = 2f * distance * MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
        return size / covered;
    }

    /// <summary>The level shown at a screen-relative height: the first whose transition height it reaches, or -1.</summary>
    public int LevelFor(float relativeHeight)
    {
        for (int i = 0; i < m_Levels.Count; i++)
            if (relativeHeight >= m_Levels[i].ScreenRelativeTransitionHeight) return i;
        return -1;
    }

    /// <summary>Shows the renderers of the level for this view and hides the others.</summary>
    public void Apply(Vector3 eye, float fieldOfView)
    {
        int level = LevelFor(RelativeHeight(eye, fieldOfView));
        CurrentLevel = level;
        for (int i = 0; i < m_Levels.Count; i++)
            foreach (var r in m_Levels[i].Renderers)
                if (IsAlive(r)) r.Enabled = i == level;
    }

    /// <summary>Applies every group of the current client for the camera <paramref name="camera"/>.</summary>
    public static void ApplyAll(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var eye = camera.Transform.Position;
        foreach (var group in All.ToArray()) group.Apply(eye, camera.FieldOfView);
    }
}
