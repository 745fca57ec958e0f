namespace Thornwake.Engine.UI;

/// <summary>
/// Base of the interface toolkit's components. The toolkit reacts to creation, activation
/// and destruction through the four hooks below; per-frame work of widgets (scrolling
/// inertia, window fades) is driven by <see cref="UISystem"/> at the start of each frame,
/// so interface components never sit in the engine's update lists.
/// </summary>
public abstract class UIBehaviour : Component
{
    protected internal sealed override void Awake() => OnCreated();
    protected internal sealed override void OnEnable() => OnActivated();
    protected internal sealed override void OnDisable() => OnDeactivated();
    protected internal sealed override void OnDestroy() => OnDestroyed();

    /// <summary>The component was created (or its object first became active).</summary>
    protected virtual void OnCreated() { }
    /// <summary>The component became enabled on an active object.</summary>
    protected virtual void OnActivated() { }
    /// <summary>The component was disabled or its object deactivated.</summary>
    protected virtual void OnDeactivated() { }
    /// <summary>The component or its object is being destroyed.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>The rectangle of this object, added when missing.</summary>
    public RectTransform RectTransform => GameObject.GetRectTransform();

    /// <summary>The client's interface state.</summary>
    protected UISystem UI => UISystem.Of(Context);
}
