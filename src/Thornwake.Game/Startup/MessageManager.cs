using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>
/// The popup container of a scene. Any code shows a popup with <see cref="Show"/>; popups
/// stack in <see cref="messageRect"/> (the newest is its last child, drawn over the others)
/// and every popup's close button removes the newest one. Only the first manager of a client
/// that is alive takes part; a second one created meanwhile stays inert.
/// </summary>
public sealed class MessageManager : SingletonComponent<MessageManager>
{
    // The first live manager of the client holds this place; Instance follows it.
    static readonly Singleton<MessageManager> s_singleton = new(SingletonRule.FirstWins);

    /// <summary>The container: every open popup is a child of it, the newest last.</summary>
    public RectTransform? messageRect;
    /// <summary>Template path of the popup; the template carries a <see cref="MessageTemplate"/>.</summary>
    public string template = MessageTemplate.DefaultPath;

    readonly HashSet<GameObject> _closing = new();

    /// <summary>The first live manager.</summary>
    public static MessageManager? singleton => s_singleton.Instance;

    protected override void Awake()
    {
        if (!s_singleton.Register(this)) return;
        Setup();
    }

    /// <summary>Shows a new popup with title <paramref name="t"/> and text <paramref name="d"/>; dropped when no manager is live.</summary>
    public static void Show(string t, string d)
    {
        var manager = Instance;
        if (manager is null) return;
        manager.ShowPopup(t ?? "", d ?? "");
    }

    void ShowPopup(string t, string d)
    {
        if (messageRect is null || !IsAlive(messageRect))
        {
            Log.LogError("MessageManager on '{Object}' has no message container", GameObject.Name);
            return;
        }
        if (!Context.Templates.Has(template))
        {
            Log.LogError("MessageManager has no popup template at \"{Path}\"", template);
            return;
        }
        messageRect.GameObject.SetActive(true);
        var copy = Context.Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        copy.Transform.SetParent(messageRect.Transform, false);
        copy.Transform.SetAsLastSibling();
        // A popup is answered with the mouse: the cursor is free while it shows.
        Thornwake.Toolkit.Input.FreeCursorWhileActive.AddTo(copy);
        var popup = copy.GetComponent<MessageTemplate>();
        if (popup is null)
        {
            Log.LogError("The popup template \"{Path}\" has no MessageTemplate", template);
            return;
        }
        popup.ShowMessage(this, t, d);
    }

    /// <summary>Removes the newest popup; the container is hidden when it was the last one.</summary>
    public void HideMessage()
    {
        if (messageRect is null || !IsAlive(messageRect)) return;
        var open = Popups;
        if (open.Count == 0) return;
        if (open.Count == 1) messageRect.GameObject.SetActive(false);
        var newest = open[^1];
        _closing.Add(newest);
        Destroy(newest);
    }

    /// <summary>The open popups, oldest first (one being removed this frame no longer counts).</summary>
    public IReadOnlyList<GameObject> Popups
    {
        get
        {
            var list = new List<GameObject>();
            if (messageRect is null || !IsAlive(messageRect)) return list;
            _closing.RemoveWhere(g => g.IsDestroyed);
            foreach (var child in messageRect.Transform.Children)
                if (!child.GameObject.IsDestroyed && !_closing.Contains(child.GameObject)) list.Add(child.GameObject);
            return list;
        }
    }

    /// <summary>Sort order of the canvas that <see cref="Create()"/> makes: popups draw over the other canvases.</summary>
    public const int CanvasSortOrder = 100;

    /// <summary>A manager on a canvas of its own, drawn over the scene's other canvases.</summary>
    public static MessageManager Create() => Create(UIFactory.Canvas("Message Canvas", CanvasSortOrder).Transform);

    /// <summary>
    /// Builds a full-screen popup container under <paramref name="canvas"/> (hidden until the
    /// first popup; it dims and blocks what lies behind) with its manager, and registers the
    /// default popup template when the client has none at <paramref name="templatePath"/>.
    /// </summary>
    public static MessageManager Create(Transform canvas, string templatePath = MessageTemplate.DefaultPath)
    {
        var ctx = ClientContext.Current;
        if (!ctx.Templates.Has(templatePath)) MessageTemplate.Register(ctx.Templates, templatePath);
        var holder = UIFactory.CreateObject("Messages", canvas);
        holder.GetRectTransform().Stretch();
        var container = UIFactory.CreateObject("Message Container", holder.Transform);
        var rect = container.GetRectTransform().Stretch();
        container.AddComponent<Image>(i => i.Color = UISystem.Current.Theme.Backdrop);
        container.SetActive(false);
        return holder.AddComponent<MessageManager>(m =>
        {
            m.messageRect = rect;
            m.template = templatePath;
        });
    }
}
