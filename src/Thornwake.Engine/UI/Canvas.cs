using System.Numerics;

namespace Thornwake.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Canvas units are screen pixels times <see cref="Canvas.ConstantScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps its reference resolution's proportions as the window grows or shrinks.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Root of an interface tree drawn over the scene. Its children are laid out in canvas units;
/// with <see cref="CanvasScaleMode.ScaleWithScreenSize"/> one unit is one pixel of the
/// reference resolution, and the whole canvas scales with the window, matching its width,
/// its height or a blend of both (<see cref="MatchWidthOrHeight"/>, 0 width, 1 height, on a
/// logarithmic scale). Canvases draw in order of <see cref="SortOrder"/> (then in the order
/// they were enabled); inside one canvas, hierarchy order decides: later siblings are drawn
/// over earlier ones and children over their parent.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    internal long EnableSequence;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float ConstantScaleFactor { get; set; } = 1f;
    public int SortOrder { get; set; }

    /// <summary>Not inside another canvas: it is drawn and hit-tested as a tree of its own.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The window's size in pixels (set by the window each frame).</summary>
    public Vector2 ScreenSize => UI.ScreenSize;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas?.ScaleFactor ?? 1f;
            return ScaleFor(ScreenSize) * UI.InterfaceScale;
        }
    }

    public float ScaleFor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        float m = Mathf.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>The whole canvas in canvas units: the screen divided by the scale factor.</summary>
    public Rect CanvasRect
    {
        get
        {
            float s = ScaleFactor;
            var size = ScreenSize / s;
            return new Rect(0, 0, size.X, size.Y);
        }
    }

    Canvas? RootCanvas => RectTransform.RootCanvas;

    protected override void OnCreated() => _ = RectTransform;
    protected override void OnActivated() => UI.Register(this);
    protected override void OnDeactivated() => UI.Unregister(this);
}

/// <summary>
/// Fades and locks a subtree: <see cref="Alpha"/> multiplies the colours below it, a group
/// that is not <see cref="Interactable"/> makes every control below it refuse input, and one
/// that does not <see cref="BlocksRaycasts"/> lets the pointer pass through its subtree.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Alpha, interactable and blocking of all enabled groups on <paramref name="go"/> and its ancestors.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Combined(GameObject go)
    {
        float alpha = 1f; bool interactable = true, blocks = true;
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject._components)
                if (c is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    alpha *= g._alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksRaycasts;
                }
        return (alpha, interactable, blocks);
    }
}

/// <summary>Clips the drawing and hit-testing of its children to its own rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : UIBehaviour
{
}
