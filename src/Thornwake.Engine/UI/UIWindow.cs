namespace Thornwake.Engine.UI;

/// <summary>
/// A panel that opens and closes: <see cref="Open"/> activates its object and
/// <see cref="Close"/> deactivates it, fading over <see cref="FadeDuration"/> seconds of real
/// time when that is above 0 (a closing window ignores the pointer while it fades).
/// <see cref="IsOpen"/> follows the last call at once.
/// </summary>
public sealed class UIWindow : UIBehaviour, IUITickable
{
    CanvasGroup? _group;
    float _fade = 1f;
    bool _isOpen;
    bool _closing;

    public float FadeDuration { get; set; }
    public UIEvent Opened { get; } = new();
    public UIEvent Closed { get; } = new();

    public bool IsOpen => _isOpen && GameObject.ActiveSelf;

    CanvasGroup Group => _group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    public void Open()
    {
        if (IsDestroyed) return;
        bool was = IsOpen;
        _isOpen = true;
        _closing = false;
        if (FadeDuration > 0)
        {
            if (!GameObject.ActiveSelf) _fade = 0;
            Group.Alpha = _fade;
            Group.BlocksRaycasts = true;
        }
        else if (_group is not null) { _group.Alpha = 1; _group.BlocksRaycasts = true; _fade = 1; }
        GameObject.SetActive(true);
        if (FadeDuration > 0) UI.AddTickable(this);
        if (!was) Opened.Invoke();
    }

    public void Close()
    {
        if (IsDestroyed) return;
        bool was = IsOpen;
        _isOpen = false;
        if (FadeDuration > 0 && GameObject.ActiveInHierarchy)
        {
            _closing = true;
            Group.BlocksRaycasts = false;
            UI.AddTickable(this);
        }
        else GameObject.SetActive(false);
        if (was) Closed.Invoke();
    }

    public void Toggle()
    {
        if (IsOpen) Close(); else Open();
    }

    protected override void OnCreated() => _isOpen = GameObject.ActiveSelf;

    void IUITickable.Tick(float dt)
    {
        if (IsDestroyed) { UI.RemoveTickable(this); return; }
        float step = FadeDuration > 0 ? dt / FadeDuration : 1;
        if (_closing)
        {
            _fade = MathF.Max(0, _fade - step);
            Group.Alpha = _fade;
            if (_fade <= 0)
            {
                _closing = false;
                UI.RemoveTickable(this);
                GameObject.SetActive(false);
            }
            return;
        }
        _fade = MathF.Min(1, _fade + step);
        Group.Alpha = _fade;
        if (_fade >= 1) UI.RemoveTickable(this);
    }
}
