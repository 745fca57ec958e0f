using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>
/// Owns the update window for the whole run. A persistent singleton on a canvas of its own:
/// the first one survives scene loads; a later one (the start-up scene opened again) destroys
/// its own object, so the window and whatever it shows are kept.
/// </summary>
public sealed class EngineUI : Component
{
    static readonly ContextStatic<EngineUI> s_instance = new();

    /// <summary>Path and query key of the store's details page.</summary>
    public const string StoreDetailsPath = "/store/apps/details";
    public const string StoreQueryKey = "id";
    /// <summary>Sort order of the canvas: over the scenes' own canvases, under the popups.</summary>
    public const int CanvasSortOrder = 50;

    public GameObject? updateWindow;

    /// <summary>The live instance, or null.</summary>
    public static EngineUI? engineUI => IsAlive(s_instance.Value) ? s_instance.Value : null;

    protected override void Awake()
    {
        if (engineUI is { } live && live != this)
        {
            Destroy(GameObject);
            return;
        }
        s_instance.Value = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }

    /// <summary>Opens the update window of the live instance; does nothing without one.</summary>
    public static void ShowUpdateWindow()
    {
        var live = engineUI;
        if (live?.updateWindow is not { } window || !IsAlive(window)) return;
        if (window.GetComponent<UIWindow>() is { } w) w.Open();
        else window.SetActive(true);
    }

    /// <summary>Opens the application's page in the store (the update window's button).</summary>
    public void GetUpdate() => Context.App.OpenUrl(StorePageAddress(Context));

    /// <summary>The store's details page of this application: the store host's details path with the package id as "id".</summary>
    public static string StorePageAddress(ClientContext ctx)
    {
        string host = ctx.Settings.Get(StartupSettings.StoreHost).Trim().TrimEnd('/');
        return host + StoreDetailsPath + "?" + StoreQueryKey + "=" + Uri.EscapeDataString(ctx.App.PackageId);
    }

    /// <summary>
    /// Builds the persistent canvas with the update window (closed) and its <see cref="EngineUI"/>.
    /// The window's update button opens the store page; "Later" and the header's close button close it.
    /// </summary>
    public static EngineUI Create()
    {
        var theme = UISystem.Current.Theme;
        var canvas = UIFactory.Canvas("Engine UI", CanvasSortOrder);
        var window = UIFactory.Window(canvas.Transform, "UPDATE AVAILABLE", 520, 264, out var body, name: "Update Window");

        var icon = UIFactory.Icon(body.Transform, UIIcons.Info, 40, theme.Accent);
        icon.RectTransform.Anchor(new Vector2(0, 0), new Vector2(40, 40), new Vector2(4, 4));
        var text = UIFactory.Label(body.Transform,
            "A new version of Thornwake is out. Update to keep playing on the same servers as everyone else "
            + "and to get the latest fixes.",
            theme.FontBody, TextAnchor.UpperLeft, theme.TextMuted, "Text");
        text.LineSpacing = 1.15f;
        text.RectTransform.Stretch(60, 2, 0, theme.ControlHeight + theme.Padding);

        var later = UIFactory.Button(body.Transform, "LATER", window.Close, name: "Later Button");
        later.RectTransform.Anchor(new Vector2(1, 1), new Vector2(140, theme.ControlHeight), new Vector2(-(180 + theme.Gap), 0));
        var component = canvas.GameObject.AddComponent<EngineUI>(e => e.updateWindow = window.GameObject);
        var update = UIFactory.Button(body.Transform, "UPDATE", component.GetUpdate, ButtonStyle.Accent, "Update Button");
        update.RectTransform.Anchor(new Vector2(1, 1), new Vector2(180, theme.ControlHeight));

        window.GameObject.SetActive(false);
        return component;
    }
}
