using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>
/// The dot in the middle of the screen. While the player's look ray
/// (<see cref="PlayerEventHandler.RaycastData"/>) rests on a usable object the dot grows and
/// takes the highlight colour, and a prompt shows under it: the player's interact key and the
/// object's name (<see cref="IInteractableName"/>), for example "E  Stone Hatchet".
/// </summary>
public sealed class Crosshair : PlayerWidget
{
    InventoryTheme _theme = InventoryTheme.Default;
    Image _dot = null!;
    Text _name = null!, _shadow = null!;
    RayHitInfo? _hit;
    DesktopControls? _controls;
    float _grow; // 0 plain, 1 highlighted
    readonly Action<RayHitInfo?> _onRay;

    public Crosshair() => _onRay = OnRay;

    /// <summary>The look ray rests on a usable object.</summary>
    public bool IsHighlighted { get; private set; }

    /// <summary>The name of the object looked at, or null.</summary>
    public string? TargetName { get; private set; }

    /// <summary>The prompt shown under the dot ("E  Stone Hatchet"), or "" when nothing usable is looked at.</summary>
    public string Prompt => _name.Value;

    /// <summary>The dot's size now, in canvas units (it moves towards its target size over a few frames).</summary>
    public float DotSize => _dot.RectTransform.SizeDelta.X;

    public Image Dot => _dot;
    public Text NameLabel => _name;

    /// <summary>A crosshair at the centre of <paramref name="parent"/> (the HUD canvas).</summary>
    public static Crosshair Create(Transform parent, InventoryTheme? theme = null)
    {
        var t = theme ?? InventoryTheme.Default;
        var ui = UISystem.Current.Theme;
        var root = UIFactory.CreateObject("Crosshair", parent);
        root.GetRectTransform().Center(320, 80);
        var dot = UIFactory.Icon(root.Transform, SurvivalSprites.Crosshair, t.CrosshairSize, t.CrosshairColor, "Dot");
        var shadow = UIFactory.Label(root.Transform, "", ui.FontSmall, TextAnchor.UpperCenter, t.TextShadow, "Name Shadow");
        shadow.RichText = false;
        shadow.RectTransform.Center(320, 24, new Vector2(1, 29));
        var name = UIFactory.Label(root.Transform, "", ui.FontSmall, TextAnchor.UpperCenter, ui.Text, "Name");
        name.FontStyle = FontStyle.Bold;
        name.RichText = false;
        name.RectTransform.Center(320, 24, new Vector2(0, 28));
        shadow.FontStyle = FontStyle.Bold;
        return root.AddComponent<Crosshair>(c =>
        {
            c._theme = t;
            c._dot = dot;
            c._name = name;
            c._shadow = shadow;
        });
    }

    /// <summary>The name a hit object shows under the crosshair, or null.</summary>
    public static string? NameOf(RayHitInfo? hit)
    {
        if (hit is null || !hit.IsInteractable) return null;
        var named = hit.Interactable as IInteractableName ?? hit.HitObject.GetComponent<IInteractableName>();
        string? name = named?.InteractableName;
        return string.IsNullOrWhiteSpace(name) ? null : name;
    }

    void OnRay(RayHitInfo? hit)
    {
        _hit = hit;
        Evaluate();
    }

    void Evaluate()
    {
        var hit = _hit;
        if (hit is not null && hit.HitObject.IsDestroyed) hit = _hit = null;
        IsHighlighted = hit?.IsInteractable == true;
        TargetName = NameOf(hit);
        string text = TargetName is { } target ? PromptFor(target) : "";
        if (_name.Value != text)
        {
            _name.Value = text;
            _shadow.Value = text;
        }
    }

    string PromptFor(string target)
    {
        var key = _controls is not null && IsAlive(_controls) ? _controls.Bindings[ControlAction.Interact] : KeyBindings.DefaultOf(ControlAction.Interact);
        return key == Key.None ? target : KeyLabel(key) + "  " + target;
    }

    /// <summary>How a key is named in prompts: letters and digits as themselves, others by name.</summary>
    public static string KeyLabel(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    protected override void LateUpdate()
    {
        // a usable object can be switched off while it is looked at
        Evaluate();
        float target = IsHighlighted ? 1f : 0f;
        float step = _theme.CrosshairSpeed * Time.UnscaledDeltaTime;
        _grow = _grow < target ? MathF.Min(target, _grow + step) : MathF.Max(target, _grow - step);
        float size = _theme.CrosshairSize + (_theme.CrosshairInteractSize - _theme.CrosshairSize) * _grow;
        _dot.RectTransform.SizeDelta = new Vector2(size, size);
        _dot.Color = Color.Lerp(_theme.CrosshairColor, _theme.CrosshairInteractColor, _grow);
    }

    protected override void OnBind(PlayerEventHandler player)
    {
        _controls = player.GetComponent<DesktopControls>();
        player.RaycastData.AddChangeListener(_onRay);
        OnRay(player.RaycastData.Get());
    }

    protected override void OnUnbind(PlayerEventHandler player) => player.RaycastData.RemoveChangeListener(_onRay);

    protected override void OnNoPlayer() => OnRay(null);
}
