using Thornwake.Engine;

namespace Thornwake.Game.UI.Common;

/// <summary>
/// The red flash of a field whose input a window refused. Each frame t grows by twice the
/// frame time and the field's normal colour becomes the blend from pure red to the field's
/// own colour at t (clamped to 1): the flash takes half a second and ends on the field's own
/// colour. A field flashes once at a time. The flash lives on the field's object; hiding the
/// field ends it at once on its own colour.
/// </summary>
public sealed class FieldFlash : Component
{
    public static readonly Color FlashColor = new(1, 0, 0, 1);

    Selectable? _field;
    Color _own;
    Action? _onEnd;
    double _t;
    int _lastFrame = -1;

    public bool IsRunning { get; private set; }
    /// <summary>How far the flash has come, 0 to 1.</summary>
    public float Progress => Mathf.Clamp01((float)_t);

    /// <summary>Colours count as equal when the squared differences of their four channels sum to less than 10⁻¹⁰.</summary>
    public static bool SameColor(Color a, Color b)
    {
        double r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B, al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al < 1e-10;
    }

    /// <summary>The flash running on <paramref name="field"/>, or null.</summary>
    public static FieldFlash? Of(Selectable? field)
        => field is not null && IsAlive(field) && field.GameObject.GetComponent<FieldFlash>() is { IsRunning: true } f ? f : null;

    /// <summary>
    /// Flashes <paramref name="field"/> from red back to <paramref name="ownColor"/> (its
    /// current normal colour when not given); <paramref name="onEnd"/> runs when the flash
    /// ends. Answers false and does nothing while a flash of that field runs. A field that is
    /// hidden or gone does not flash: <paramref name="onEnd"/> runs at once.
    /// </summary>
    public static bool Start(Selectable? field, Color? ownColor = null, Action? onEnd = null)
    {
        if (field is null || !IsAlive(field) || !field.IsActiveAndEnabled)
        {
            onEnd?.Invoke();
            return false;
        }
        var flash = field.GameObject.GetComponent<FieldFlash>() ?? field.GameObject.AddComponent<FieldFlash>();
        if (flash.IsRunning) return false;
        flash.Begin(field, ownColor ?? field.NormalColor, onEnd);
        return true;
    }

    void Begin(Selectable field, Color own, Action? onEnd)
    {
        _field = field;
        _own = own;
        _onEnd = onEnd;
        _t = 0;
        IsRunning = true;
        _lastFrame = -1;
        Enabled = true;
        Advance();
    }

    protected override void Update()
    {
        if (IsRunning) Advance();
    }

    void Advance()
    {
        int frame = Time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        if (_field is null || !IsAlive(_field)) { Finish(); return; }
        _t += 2.0 * Time.DeltaTime;
        _field.NormalColor = Color.Lerp(FlashColor, _own, Mathf.Clamp01((float)_t));
        if (_t >= 1.0) Finish();
    }

    void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (_field is not null && IsAlive(_field)) _field.NormalColor = _own;
        var end = _onEnd;
        _onEnd = null;
        _field = null;
        end?.Invoke();
    }

    protected override void OnDisable() => Finish();
    protected override void OnDestroy() => Finish();
}
