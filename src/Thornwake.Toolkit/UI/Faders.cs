using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>
/// A full-screen colour (black by default) over everything, whose alpha moves in a straight
/// line to a target over a duration of real time (<see cref="Fade"/>): to black before a
/// respawn, back to clear after it. It lets the pointer through.
/// </summary>
public sealed class ScreenFader : UIBehaviour
{
    /// <summary>Above every other canvas of the survival screens.</summary>
    public const int SortOrder = 1000;

    Image _image = null!;
    float _from, _to, _duration, _elapsed;
    bool _fading;

    public Image Image => _image;

    /// <summary>The overlay's alpha now.</summary>
    public float Alpha => _image.Color.A;

    /// <summary>Where the running fade ends (the current alpha when none runs).</summary>
    public float TargetAlpha => _fading ? _to : Alpha;

    public bool IsFading => _fading;

    /// <summary>Sent when a fade reaches its target.</summary>
    public GameSignal FadeFinished { get; } = new();

    /// <summary>The overlay's colour; its alpha is the fader's.</summary>
    public Color Color
    {
        get => _image.Color;
        set => _image.Color = value with { A = _image.Color.A };
    }

    /// <summary>A fader on a canvas of its own (above the other survival screens), clear at first.</summary>
    public static ScreenFader Create(Color? color = null)
    {
        var canvas = UIFactory.Canvas("Screen Fader", SortOrder);
        return Create(canvas.Transform, color);
    }

    /// <summary>A fader filling <paramref name="parent"/>, clear at first.</summary>
    public static ScreenFader Create(Transform parent, Color? color = null)
    {
        var go = UIFactory.CreateObject("Fader", parent);
        go.GetRectTransform().Stretch();
        var image = go.AddComponent<Image>(i =>
        {
            i.Color = (color ?? Color.Black) with { A = 0 };
            i.RaycastTarget = false;
        });
        return go.AddComponent<ScreenFader>(f => f._image = image);
    }

    /// <summary>
    /// Moves the alpha from where it is now to <paramref name="targetAlpha"/> (clamped to 0 ... 1)
    /// over <paramref name="seconds"/>; 0 or less sets it at once. A new fade replaces a running one.
    /// </summary>
    public void Fade(float targetAlpha, float seconds)
    {
        float target = float.IsFinite(targetAlpha) ? Math.Clamp(targetAlpha, 0f, 1f) : 0f;
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            SetAlpha(target);
            _fading = false;
            FadeFinished.Send();
            return;
        }
        _from = Alpha;
        _to = target;
        _duration = seconds;
        _elapsed = 0;
        _fading = true;
    }

    /// <summary>Sets the alpha at once, ending any fade.</summary>
    public void SetAlpha(float alpha)
    {
        _fading = false;
        _image.Color = _image.Color with { A = float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 0f };
    }

    protected override void LateUpdate()
    {
        if (!_fading) return;
        _elapsed += Time.UnscaledDeltaTime;
        float t = Math.Clamp(_elapsed / _duration, 0f, 1f);
        _image.Color = _image.Color with { A = _from + (_to - _from) * t };
        if (t < 1f) return;
        _fading = false;
        FadeFinished.Send();
    }
}

/// <summary>
/// Fades an image in and out in cycles (a blood overlay, a hit marker): a cycle with a target
/// alpha a raises the image's alpha to |a| clamped to <see cref="MinAlpha"/> ... 1 at
/// <see cref="FadeInSpeed"/>, holds it for <see cref="Pause"/> seconds and lowers it to 0 at
/// <see cref="FadeOutSpeed"/>. Starting a cycle replaces the running one from the alpha the
/// image has.
/// </summary>
public sealed class ImageFader : UIBehaviour
{
    enum Phase { Idle, In, Hold, Out }

    Image? _image;
    Phase _phase;
    float _peak, _hold;

    /// <summary>The image faded; the image on the same object by default.</summary>
    public Image? Image
    {
        get => _image ??= GetComponent<Image>();
        set => _image = value;
    }

    public float MinAlpha { get; set; }
    /// <summary>Alpha gained per second while fading in.</summary>
    public float FadeInSpeed { get; set; } = 8f;
    /// <summary>Alpha lost per second while fading out.</summary>
    public float FadeOutSpeed { get; set; } = 1.5f;
    /// <summary>Seconds the peak is held before fading out.</summary>
    public float Pause { get; set; } = 0.3f;

    /// <summary>A cycle runs.</summary>
    public bool Fading => _phase != Phase.Idle;

    public float Alpha => Image?.Color.A ?? 0f;

    /// <summary>The alpha the running (or last) cycle rises to.</summary>
    public float TargetAlpha => _peak;

    public void StartFadeCycle(float targetAlpha)
    {
        if (Image is null) return;
        float a = float.IsFinite(targetAlpha) ? MathF.Abs(targetAlpha) : 0f;
        _peak = Math.Clamp(a, Math.Clamp(MinAlpha, 0f, 1f), 1f);
        _phase = Phase.In;
        _hold = 0;
    }

    protected override void LateUpdate()
    {
        var image = Image;
        if (_phase == Phase.Idle || image is null) return;
        float dt = Time.UnscaledDeltaTime;
        float alpha = image.Color.A;
        switch (_phase)
        {
            case Phase.In:
                alpha = FadeInSpeed > 0 ? MathF.Min(_peak, alpha + FadeInSpeed * dt) : _peak;
                if (alpha >= _peak) { alpha = _peak; _phase = Phase.Hold; }
                break;
            case Phase.Hold:
                _hold += dt;
                if (_hold >= Pause) _phase = Phase.Out;
                break;
            case Phase.Out:
                alpha = FadeOutSpeed > 0 ? MathF.Max(0f, alpha - FadeOutSpeed * dt) : 0f;
                if (alpha <= 0f) _phase = Phase.Idle;
                break;
        }
        image.Color = image.Color with { A = alpha };
    }
}
