namespace Thornwake.Engine.Rendering;

/// <summary>
/// The drawable parts of a client's scenes, kept as they are enabled and disabled so the
/// window never has to search the object tree.
/// </summary>
public sealed class RenderRegistry
{
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<MeshRenderer> Renderers { get; } = new();
    public List<ParticleEmitter> Emitters { get; } = new();
    public List<AudioSource> AudioSources { get; } = new();
    public List<Animator> Animators { get; } = new();

    /// <summary>Sky colour behind everything (the time of day sets it).</summary>
    public Color SkyColor { get; set; } = new(0.55f, 0.72f, 0.9f);
    public Color AmbientColor { get; set; } = new(0.35f, 0.38f, 0.42f);
    public Color FogColor { get; set; } = new(0.62f, 0.72f, 0.82f);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 350f;
    public bool FogEnabled { get; set; } = true;

    static readonly ContextStatic<RenderRegistry> s_current = new();

    /// <summary>The registry of the current client.</summary>
    public static RenderRegistry Current
    {
        get
        {
            var r = s_current.Value;
            if (r is null) { r = new RenderRegistry(); s_current.Value = r; }
            return r;
        }
    }

    public static RenderRegistry Of(ClientContext ctx) => ctx.Run(() => Current);
}
