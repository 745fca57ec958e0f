namespace Thornwake.Engine.Rendering;

public enum LightKind { Directional, Point, Spot }

/// <summary>A light: the sun (directional, along the transform's forward) or a point light such as a fire or a lamp.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of point and spot lights in world units.</summary>
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;

    protected internal override void OnEnable() => RenderRegistry.Current.Lights.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Current.Lights.Remove(this);
}
