using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Lobby;
using Thornwake.Network;

namespace Thornwake.Game.Room.Chat;

/// <summary>
/// The room's chat feed and chat input. Every line, a player's message or a "[Server]: "
/// notice, goes to every client through "DisplayMessageRPC" (the sender's own line comes back
/// through the relay like everybody else's); a line shown locally stays on this client. Lines
/// are stacked oldest first under <see cref="notificationsRect"/>, at most
/// <see cref="messageCountLimit"/> at a time, each for <see cref="destroyTime"/> seconds.
/// On the desktop Enter opens the input and sends, Escape cancels.
/// <para>
/// A line that arrives is shown only when its sender may say it (the relay stamps every call
/// with its real sender): a "[Server]: " notice from the room's host, or a player's notice of
/// its own respawn under its own nickname; any other line must begin with its sender's own
/// nickname in the chat colour. A line is cut to the length a sender can build before it is shown.
/// </para>
/// </summary>
public sealed class ChatManager : NetworkHelper
{
    /// <summary>Where the default feed line is registered.</summary>
    public const string LineTemplatePath = "UI/Chat Line";
    public const string RemoteCallName = nameof(DisplayMessageRPC);
    /// <summary>Colour of the sender's nickname in a chat message.</summary>
    public const string SenderColor = "<color=#57D957>";

    static readonly Singleton<ChatManager> s_instance = new(SingletonRule.FirstWins);

    /// <summary>The chat of the current scene, or null.</summary>
    public static ChatManager? Instance => s_instance.Instance;

    /// <summary>Parent of the visible feed lines, oldest first.</summary>
    public RectTransform? notificationsRect;
    /// <summary>Template path of one feed line (an object with a <see cref="Text"/>).</summary>
    public string template = LineTemplatePath;
    /// <summary>Where the local player types.</summary>
    public InputField? chatInput;
    /// <summary>Most lines shown at once.</summary>
    public int messageCountLimit = 7;
    /// <summary>Longest message part before it is cut.</summary>
    public int messageSizeLimit = 64;
    /// <summary>Life of one feed line, in seconds.</summary>
    public int destroyTime = 3;
    /// <summary>When set, the input's object is shown only while the player types (the desktop's chat box).</summary>
    public bool HideInputWhenIdle = true;

    // Lines removed for the limit this frame: they stay children until the frame ends.
    readonly HashSet<GameObject> _dropped = new();
    int _closedFrame = -1;

    protected override void Awake()
    {
        s_instance.Register(this);
        if (IsAlive(chatInput))
        {
            chatInput!.OnEndEdit.AddListener(OnEndEdit);
            if (HideInputWhenIdle && !chatInput.IsFocused) chatInput.GameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        s_instance.Unregister(this);
    }

    /// <summary>The player is typing a chat message (keys are not for the game meanwhile).</summary>
    public bool IsTyping => IsAlive(chatInput) && chatInput!.IsFocused;

    /// <summary>The frame in which the last chat edit ended (so the key that ended it does nothing else).</summary>
    public int LastClosedFrame => _closedFrame;

    /// <summary>The visible lines, oldest first.</summary>
    public IReadOnlyList<Text> Lines
    {
        get
        {
            var list = new List<Text>();
            if (!IsAlive(notificationsRect)) return list;
            _dropped.RemoveWhere(g => g.IsDestroyed);
            foreach (var child in notificationsRect!.Transform.Children)
            {
                var go = child.GameObject;
                if (go.IsDestroyed || _dropped.Contains(go)) continue;
                var text = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>(true);
                if (text is not null) list.Add(text);
            }
            return list;
        }
    }

    /// <summary>
    /// Builds tag + startTag + message + closeTag, the message cut to
    /// <see cref="messageSizeLimit"/> characters and "..." when longer; shows it here when
    /// <paramref name="local"/>, else sends it to every client (this one shows it when its own
    /// call comes back).
    /// </summary>
    public void DisplayMessage(string message, string tag, string startTag, string closeTag, bool local)
    {
        string line = (tag ?? "") + (startTag ?? "") + Cut(message ?? "", messageSizeLimit) + (closeTag ?? "");
        if (local)
        {
            ShowLine(line);
            return;
        }
        var view = View;
        if (view is null)
        {
            Log.LogError("ChatManager on '{Object}' has no network view", GameObject.Name);
            return;
        }
        view.RPC(nameof(DisplayMessageRPC), RpcTarget.All, line);
    }

    /// <summary>Shows one line of the feed when its sender may say it (see the class notes); cut to <see cref="ReceivedLineLimit"/>.</summary>
    [RemoteCall]
    public void DisplayMessageRPC(string message, RpcInfo info)
    {
        string line = message ?? "";
        if (line.Length > ReceivedLineLimit) line = Cut(line, ReceivedLineLimit - Ellipsis.Length);
        if (!Authority.CheckFromPlayer(info, RemoteCallName)) return;
        if (Authority.Check(MaySay(info.Sender, line), info, RemoteCallName, "a line that is not theirs to send")) ShowLine(line);
    }

    /// <summary>The longest line a sender builds: the notice tag, the message at its limit and "...".</summary>
    public int ReceivedLineLimit => GameController.NoticeTag.Length + Math.Max(0, messageSizeLimit) + Ellipsis.Length;

    const string Ellipsis = "...";

    /// <summary>The start of a chat message of <paramref name="nickname"/>: the nickname in the sender colour and ": ".</summary>
    public static string ChatPrefix(string? nickname) => SenderColor + PlayerText(nickname) + ":</color> ";

    /// <summary>The notice of <paramref name="nickname"/>'s respawn (the message part, without the notice tag).</summary>
    public static string RespawnNotice(string? nickname) => "<color=cyan>" + PlayerText(nickname) + "</color> is respawned";

    bool MaySay(NetPlayer? sender, string line)
    {
        if (sender is null) return false;
        if (line.StartsWith(GameController.NoticeTag, StringComparison.Ordinal))
            return sender.IsMasterClient || line == GameController.NoticeTag + Cut(RespawnNotice(sender.NickName), messageSizeLimit);
        string prefix = ChatPrefix(sender.NickName);
        if (line.StartsWith(prefix, StringComparison.Ordinal)) return true;
        // A long nickname can be cut inside its own prefix.
        return line.EndsWith(Ellipsis, StringComparison.Ordinal) && line.Length > Ellipsis.Length
            && prefix.StartsWith(line[..^Ellipsis.Length], StringComparison.Ordinal);
    }

    /// <summary>Sends the input field's text as the local player's chat message; an empty input sends nothing.</summary>
    public void SendMessageToAll()
    {
        if (!IsAlive(chatInput)) return;
        string text = chatInput!.Text;
        if (string.IsNullOrEmpty(text)) return;
        DisplayMessage(ChatPrefix(LocalName) + PlayerText(text), "", "", "", false);
        chatInput.SetTextWithoutNotify("");
    }

    /// <summary>Bound to the input field: gives it the keyboard, starting from an empty text.</summary>
    public void OnInputEvent()
    {
        if (!IsAlive(chatInput)) return;
        if (!chatInput!.GameObject.ActiveSelf) chatInput.GameObject.SetActive(true);
        if (chatInput.IsFocused) return;
        chatInput.SetTextWithoutNotify("");
        chatInput.ActivateInputField();
    }

    void OnEndEdit(string _)
    {
        if (!IsAlive(chatInput)) return;
        _closedFrame = Time.FrameCount;
        // Enter (the touch keyboard's Done) sends; a cancel or a lost focus drops the text.
        if (chatInput!.LastEndEditReason == EndEditReason.Submit) SendMessageToAll();
        chatInput.SetTextWithoutNotify("");
        if (HideInputWhenIdle) chatInput.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsAlive(chatInput) || chatInput!.IsFocused || _closedFrame == Time.FrameCount) return;
        if (!Input.GetKeyDown(Key.Enter)) return;
        // Another field that is being edited keeps its Enter.
        if (EventSystem.Current is { IsTextInputActive: true }) return;
        OnInputEvent();
    }

    void ShowLine(string line)
    {
        if (!IsAlive(notificationsRect))
        {
            Log.LogError("ChatManager on '{Object}' has no feed rectangle", GameObject.Name);
            return;
        }
        var lines = Lines;
        if (lines.Count >= messageCountLimit && lines.Count > 0)
        {
            var oldest = lines[0].GameObject;
            var root = oldest.Transform.Parent == notificationsRect!.Transform ? oldest : oldest.Transform.Parent!.GameObject;
            _dropped.Add(root);
            Destroy(root);
        }
        var go = Context.Templates.TryInstantiate(template, Vector3.Zero, Quaternion.Identity);
        if (go is null)
        {
            Log.LogError("ChatManager has no line template at \"{Path}\"", template);
            return;
        }
        go.Transform.SetParent(notificationsRect!.Transform, false);
        go.Transform.SetAsLastSibling();
        go.SetActive(true);
        var text = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>(true);
        if (text is null) Log.LogError("The line template \"{Path}\" has no text", template);
        else text.Value = line;
        Destroy(go, destroyTime);
    }

    const string NoParse = "<noparse>", NoParseEnd = "</noparse>";

    /// <summary>
    /// Text typed by a player (a nickname, a chat message) made safe for a feed line: it shows
    /// as typed, and no tag in it takes effect. Text without "&lt;" stays as it is; otherwise
    /// it is wrapped in one &lt;noparse&gt; span, so the escape costs few characters of the line's limit.
    /// </summary>
    public static string PlayerText(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        var sb = new System.Text.StringBuilder(text.Length + 2 * NoParse.Length);
        sb.Append(NoParse);
        int from = 0;
        // A closing tag inside would end the span early: its "<" is given as a span of its own.
        for (int i = text.IndexOf(NoParseEnd, StringComparison.OrdinalIgnoreCase); i >= 0;
             i = text.IndexOf(NoParseEnd, from, StringComparison.OrdinalIgnoreCase))
        {
            sb.Append(text, from, i - from).Append(NoParseEnd).Append(NoParse).Append('<').Append(NoParseEnd).Append(NoParse);
            from = i + 1;
        }
        sb.Append(text, from, text.Length - from).Append(NoParseEnd);
        return sb.ToString();
    }

    /// <summary>
    /// The first <paramref name="limit"/> characters of <paramref name="message"/> and "..."
    /// when it is longer. A cut never splits a &lt;noparse&gt; or &lt;/noparse&gt; tag (half a
    /// tag would show as text): it falls before the tag instead. A cut inside a noparse span
    /// leaves it open, so the rest of the line stays plain text.
    /// </summary>
    public static string Cut(string message, int limit)
    {
        if (message.Length <= limit) return message;
        int at = Math.Max(0, limit);
        foreach (string tag in new[] { NoParse, NoParseEnd })
            for (int i = Math.Max(0, at - tag.Length + 1); i < at; i++)
                if (string.Compare(message, i, tag, 0, tag.Length, StringComparison.OrdinalIgnoreCase) == 0) { at = i; break; }
        return message[..at] + Ellipsis;
    }

    /// <summary>Registers the default feed line as a template.</summary>
    public static void RegisterLine(TemplateRegistry templates, string path = LineTemplatePath) => templates.Register(path, BuildLine);

    /// <summary>One feed line: a rich-text label on one row over a dark band, so it reads on grass, snow and sky alike.</summary>
    public static GameObject BuildLine()
    {
        var t = UISystem.Current.Theme;
        var root = UIFactory.CreateObject("Chat Line", null);
        root.GetRectTransform().SizeDelta = new Vector2(0, LineHeight);
        root.AddComponent<Image>(b =>
        {
            b.Color = new Color(0f, 0f, 0f, 0.5f);
            b.CornerRadius = 4f;
            b.RaycastTarget = false;
        });
        var label = UIFactory.CreateObject("Text", root.Transform);
        label.GetRectTransform().Stretch(8, 0, 8, 0);
        var text = label.AddComponent<Text>(l =>
        {
            l.FontSize = t.FontBody;
            l.Alignment = TextAnchor.MiddleLeft;
            l.Color = Color.White;
            l.HorizontalOverflow = HorizontalWrapMode.Overflow;
            l.RichText = true;
        });
        text.Value = "";
        return root;
    }

    /// <summary>Height of one feed line of the default template.</summary>
    public const float LineHeight = 24;
}
