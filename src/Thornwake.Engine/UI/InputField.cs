using System.Text;

namespace Thornwake.Engine.UI;

public enum InputContentType
{
    /// <summary>Any characters.</summary>
    Standard,
    /// <summary>Any characters, shown as <see cref="InputField.AsteriskChar"/>; never copied to the clipboard.</summary>
    Password,
    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point and one leading minus sign.</summary>
    DecimalNumber,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
}

/// <summary>How an edit ended.</summary>
public enum EndEditReason
{
    /// <summary>Enter (the touch keyboard's "Done").</summary>
    Submit,
    /// <summary>Escape: the text goes back to what it was when the edit began.</summary>
    Cancel,
    /// <summary>The field lost the keyboard (another control was chosen, the selection was cleared, the field was hidden or locked).</summary>
    FocusLost,
}

/// <summary>
/// A one-line text field. Pressing it (or reaching it with Tab) gives it the keyboard; it
/// then takes typed characters at the caret, Backspace and Delete, Left, Right, Home and End
/// (held keys repeat), Ctrl+V to paste, Ctrl+C to copy (not from a password field), Enter to
/// submit and Escape to cancel. <see cref="CharacterLimit"/> (0 for none) caps the length:
/// typing and pasting stop at it and text set from code is cut to it. A
/// <see cref="InputContentType.Password"/> field shows one <see cref="AsteriskChar"/> per
/// character. When an edit ends <see cref="OnEndEdit"/> runs with the text and
/// <see cref="LastEndEditReason"/> (or <see cref="WasCanceled"/>) tells how it ended; a
/// submit also runs <see cref="OnSubmit"/> after it.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler, IUIOverlayDrawer
{
    const float RepeatDelay = 0.5f, RepeatInterval = 0.04f;

    string _text = "";
    int _limit;
    InputContentType _contentType;
    Text? _textComponent;
    Graphic? _placeholder;
    int _caret;
    bool _focused;
    bool _allSelected;
    string _textAtStart = "";
    double _blinkStart;
    Key _repeatKey;
    double _repeatNext;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>The text typed (never masked).</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Longest text in characters (UTF-16 units); 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set { _limit = Math.Max(0, value); SetText(_text, true); }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set { _contentType = value; SetText(_text, true); }
    }

    public char AsteriskChar { get; set; } = '*';
    /// <summary>Escape puts back the text the edit began with.</summary>
    public bool RestoreOriginalTextOnEscape { get; set; } = true;
    /// <summary>A read-only field can be focused and copied from but not changed.</summary>
    public bool ReadOnly { get; set; }
    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2f;
    public Color? CaretColor { get; set; }
    /// <summary>Outline drawn around the field while it has the keyboard.</summary>
    public Color FocusOutlineColor { get; set; } = new(0.36f, 0.62f, 0.98f);
    public float FocusOutlineWidth { get; set; } = 2f;

    /// <summary>The label that shows the text (rich text off, no wrapping, clipped to its rectangle).</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value is not null)
            {
                value.RichText = false;
                value.HorizontalOverflow = HorizontalWrapMode.Overflow;
                value.ClipToRect = true;
            }
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Refresh(); }
    }

    /// <summary>The field has the keyboard.</summary>
    public bool IsFocused => _focused;
    /// <summary>Ctrl+A selected the whole text: typing or pasting replaces it, Backspace or Delete clears it, a caret key ends the selection.</summary>
    public bool AllSelected => _allSelected && _text.Length > 0;
    /// <summary>The text is as long as <see cref="CharacterLimit"/> allows (0: no limit).</summary>
    public bool AtLimit => _limit > 0 && _text.Length >= _limit;
    /// <summary>Typing or pasting was cut short by <see cref="CharacterLimit"/>.</summary>
    public UIEvent LimitReached { get; } = new();
    /// <summary>Colour of the focus outline and of the "n/limit" counter while the text is at its limit.</summary>
    public Color LimitColor { get; set; } = new(0.98f, 0.68f, 0.22f);
    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); ResetBlink(); Refresh(); }
    }

    public EndEditReason LastEndEditReason { get; private set; }
    public bool WasCanceled => LastEndEditReason == EndEditReason.Cancel;

    /// <summary>What the field shows: the text, or one asterisk per character for a password.</summary>
    public string DisplayText => _contentType == InputContentType.Password ? new string(AsteriskChar, _text.Length) : _text;

    void SetText(string? value, bool notify)
    {
        string v = Sanitize(value ?? "");
        if (_limit > 0 && v.Length > _limit) v = CutToLength(v, _limit);
        if (v == _text) { Refresh(); return; }
        _text = v;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    static string CutToLength(string s, int length)
    {
        if (length <= 0) return "";
        if (length < s.Length && char.IsHighSurrogate(s[length - 1])) length--;
        return s[..length];
    }

    /// <summary>Drops what a one-line field of this content type cannot hold.</summary>
    string Sanitize(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (char.IsControl(c)) continue;
            if (!Accepts(sb, sb.Length, c)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    bool Accepts(StringBuilder current, int at, char c) => Accepts(current.ToString(), at, c);

    bool Accepts(string current, int at, char c)
    {
        switch (_contentType)
        {
            case InputContentType.IntegerNumber:
                if (c == '-') return at == 0 && !current.Contains('-');
                return c is >= '0' and <= '9' && !(at == 0 && current.StartsWith('-'));
            case InputContentType.DecimalNumber:
                if (c == '-') return at == 0 && !current.Contains('-');
                if (c == '.') return !current.Contains('.') && !(at == 0 && current.StartsWith('-'));
                return c is >= '0' and <= '9' && !(at == 0 && current.StartsWith('-'));
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(c) || char.IsSurrogate(c);
            default:
                return true;
        }
    }

    // ---- focus ----

    /// <summary>Gives the field the keyboard (selecting it when needed).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        var es = EventSystem.Current;
        if (es is not null && es.CurrentSelectedGameObject != GameObject) { es.SetSelectedGameObject(GameObject); return; }
        BeginEdit();
    }

    /// <summary>Takes the keyboard away; the edit ends as lost focus.</summary>
    public void DeactivateInputField() => EndEdit(EndEditReason.FocusLost);

    void BeginEdit()
    {
        if (_focused) return;
        _focused = true;
        _textAtStart = _text;
        _caret = _text.Length;
        _allSelected = false;
        _repeatKey = Key.None;
        ResetBlink();
        Refresh();
    }

    void EndEdit(EndEditReason reason)
    {
        if (!_focused) return;
        _focused = false;
        _allSelected = false;
        _repeatKey = Key.None;
        if (reason == EndEditReason.Cancel && RestoreOriginalTextOnEscape) SetText(_textAtStart, true);
        LastEndEditReason = reason;
        Refresh();
        OnEndEdit.Invoke(_text);
        if (reason == EndEditReason.Submit) OnSubmit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        if (IsInteractable()) BeginEdit();
    }

    public override void OnDeselect(BaseEventData e)
    {
        base.OnDeselect(e);
        EndEdit(EndEditReason.FocusLost);
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        EndEdit(EndEditReason.FocusLost);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        if (!_focused) BeginEdit();
        _caret = CaretIndexAt(e.Position);
        ResetBlink();
        Refresh();
    }

    public void OnPointerClick(PointerEventData e) { }

    /// <summary>Enter on the selected field that is not editing starts editing again.</summary>
    void ISubmitHandler.OnSubmit(BaseEventData e)
    {
        if (_focused || !IsInteractable()) return;
        BeginEdit();
        e.Use();
    }

    int CaretIndexAt(System.Numerics.Vector2 screen)
    {
        if (_textComponent is null || !IsAlive(_textComponent)) return _text.Length;
        var rt = _textComponent.RectTransform;
        float x = rt.ScreenToLocalPoint(screen).X + _textComponent.ScrollOffset - TextStartX();
        string shown = DisplayText;
        var m = UI.TextMeasurer;
        float prev = 0;
        for (int i = 1; i <= shown.Length; i++)
        {
            if (i < shown.Length && char.IsLowSurrogate(shown[i])) continue;
            float w = m.MeasureWidth(shown.AsSpan(0, i), _textComponent.FontSize, _textComponent.FontStyle);
            if (x < (prev + w) * 0.5f) return PreviousBoundary(i);
            prev = w;
        }
        return shown.Length;
    }

    int PreviousBoundary(int i)
    {
        int j = i - 1;
        while (j > 0 && char.IsLowSurrogate(_text[j])) j--;
        return Math.Max(0, j);
    }

    // ---- keyboard ----

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!_focused) return;
        if (!IsInteractable()) { EndEdit(EndEditReason.FocusLost); return; }
        var input = Context.Input;
        // a focused field owns the keyboard: its keys are not for the game
        e.Use();

        bool ctrl = input.Control && !input.Alt;
        if (ctrl && input.GetKeyDown(Key.A)) { _allSelected = _text.Length > 0; _caret = _text.Length; Refresh(); }
        if (ctrl && input.GetKeyDown(Key.V)) Paste();
        if (ctrl && input.GetKeyDown(Key.C) && _contentType != InputContentType.Password) UI.Clipboard.SetText(_text);
        if (!ctrl && input.TypedText.Length > 0) Insert(input.TypedText);

        foreach (var key in s_editKeys)
            if (KeyFires(input, key)) EditKey(key);

        if (input.GetKeyDown(Key.Enter)) EndEdit(EndEditReason.Submit);
        else if (input.GetKeyDown(Key.Escape)) EndEdit(EndEditReason.Cancel);
    }

    static readonly Key[] s_editKeys = { Key.Backspace, Key.Delete, Key.LeftArrow, Key.RightArrow, Key.Home, Key.End };

    bool KeyFires(InputState input, Key key)
    {
        double now = Context.Time.UnscaledSeconds;
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatNext = now + RepeatDelay;
            return true;
        }
        if (_repeatKey == key && input.GetKey(key) && now >= _repeatNext)
        {
            _repeatNext = now + RepeatInterval;
            return true;
        }
        if (_repeatKey == key && !input.GetKey(key)) _repeatKey = Key.None;
        return false;
    }

    void EditKey(Key key)
    {
        if (AllSelected)
        {
            _allSelected = false;
            if (key is Key.Backspace or Key.Delete && !ReadOnly)
            {
                _caret = 0;
                SetText("", true);
                ResetBlink();
                Refresh();
                return;
            }
        }
        switch (key)
        {
            case Key.Backspace:
                if (ReadOnly || _caret == 0) break;
                {
                    int start = _caret - 1;
                    if (start > 0 && char.IsLowSurrogate(_text[start]) && char.IsHighSurrogate(_text[start - 1])) start--;
                    string t = _text.Remove(start, _caret - start);
                    _caret = start;
                    SetText(t, true);
                }
                break;
            case Key.Delete:
                if (ReadOnly || _caret >= _text.Length) break;
                {
                    int len = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                    SetText(_text.Remove(_caret, len), true);
                }
                break;
            case Key.LeftArrow:
                if (_caret > 0) _caret = _caret > 1 && char.IsLowSurrogate(_text[_caret - 1]) ? _caret - 2 : _caret - 1;
                break;
            case Key.RightArrow:
                if (_caret < _text.Length) _caret = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? _caret + 2 : _caret + 1;
                break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
        }
        ResetBlink();
        Refresh();
    }

    void Paste()
    {
        string clip = UI.Clipboard.GetText() ?? "";
        clip = clip.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        Insert(clip);
    }

    /// <summary>Inserts text at the caret as typing would (character limit and content type apply).</summary>
    public void Insert(string typed)
    {
        if (ReadOnly || string.IsNullOrEmpty(typed)) return;
        bool replace = AllSelected;
        _allSelected = false;
        var sb = new StringBuilder(replace ? "" : _text);
        int caret = replace ? 0 : _caret;
        bool cut = false;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            bool pair = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            if (char.IsSurrogate(c) && !pair) continue;
            int units = pair ? 2 : 1;
            if (_limit > 0 && sb.Length + units > _limit) { cut = true; break; }
            if (!Accepts(sb.ToString(), caret, c)) { if (pair) i++; continue; }
            sb.Insert(caret, pair ? typed.Substring(i, 2) : c.ToString());
            caret += units;
            if (pair) i++;
        }
        if (cut) LimitReached.Invoke();
        if (!replace && sb.Length == _text.Length) { Refresh(); return; }
        _caret = caret;
        ResetBlink();
        SetText(sb.ToString(), true);
    }

    void ResetBlink() => _blinkStart = ClientContext.CurrentOrNull?.Time.UnscaledSeconds ?? 0;

    // ---- showing ----

    float TextStartX()
    {
        if (_textComponent is null) return 0;
        var size = _textComponent.RectTransform.Size;
        float width = UI.TextMeasurer.MeasureWidth(DisplayText, _textComponent.FontSize, _textComponent.FontStyle);
        if (width > size.X) return 0;
        return (size.X - width) * _textComponent.Alignment.ToFractions().X;
    }

    void Refresh()
    {
        if (_textComponent is not null && IsAlive(_textComponent))
        {
            string shown = DisplayText;
            _textComponent.Value = shown;
            if (GameObjectOrNull is not null)
            {
                var m = UI.TextMeasurer;
                float width = _textComponent.RectTransform.Size.X;
                float caretX = m.MeasureWidth(shown.AsSpan(0, Math.Min(_caret, shown.Length)), _textComponent.FontSize, _textComponent.FontStyle);
                float total = m.MeasureWidth(shown, _textComponent.FontSize, _textComponent.FontStyle);
                float scroll = _textComponent.ScrollOffset;
                if (total <= width) scroll = 0;
                else
                {
                    if (caretX - scroll > width - CaretWidth) scroll = caretX - width + CaretWidth;
                    if (caretX < scroll) scroll = caretX;
                    scroll = Mathf.Clamp(scroll, 0, total - width + CaretWidth);
                }
                _textComponent.ScrollOffset = scroll;
            }
        }
        if (_placeholder is not null && IsAlive(_placeholder)) _placeholder.Enabled = _text.Length == 0;
    }

    GameObject? GameObjectOrNull => IsDestroyed ? null : GameObject;

    /// <summary>"n/limit" at the field's right edge while the text is at its limit, so a cut is never silent.</summary>
    void DrawCounter(UIDrawList list, in UIDrawState state)
    {
        string counter = _text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + _limit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float size = MathF.Max(8f, _textComponent!.FontSize * 0.75f);
        var m = UI.TextMeasurer;
        float w = m.MeasureWidth(counter, size, FontStyle.Normal), h = m.LineHeight(size);
        var r = state.Rect;
        var item = state.NewItem(UIDrawKind.Text);
        item.Rect = new Rect(r.X + r.Width - w - 6f, r.Y - h - 2f, w, size).Scaled(state.Scale);
        item.Text = counter;
        item.FontSize = size * state.Scale;
        item.FontStyle = FontStyle.Normal;
        item.Color = LimitColor with { A = LimitColor.A * state.Alpha };
        list.Add(item);
    }

    /// <summary>A band over the text while it is all selected.</summary>
    void DrawSelection(UIDrawList list, in UIDrawState state)
    {
        var rt = _textComponent!.RectTransform;
        var r = rt.WorldRect;
        var m = UI.TextMeasurer;
        float width = m.MeasureWidth(DisplayText, _textComponent.FontSize, _textComponent.FontStyle);
        float lineH = m.LineHeight(_textComponent.FontSize);
        float x = r.X + TextStartX() - _textComponent.ScrollOffset;
        float y = r.Y + (r.Height - lineH) * _textComponent.Alignment.ToFractions().Y;
        var band = state.WithClip(r).NewItem(UIDrawKind.Quad);
        band.Rect = new Rect(x, y, width, lineH).Scaled(state.Scale);
        band.Color = FocusOutlineColor with { A = 0.35f * state.Alpha };
        list.Add(band);
    }

    public void DrawOverChildren(UIDrawList list, in UIDrawState state)
    {
        if (!_focused) return;
        var outline = state.NewItem(UIDrawKind.Quad);
        outline.Rect = state.ScreenRect;
        outline.Color = Color.Clear;
        outline.BorderWidth = FocusOutlineWidth * state.Scale;
        var outlineColor = AtLimit ? LimitColor : FocusOutlineColor;
        outline.BorderColor = outlineColor with { A = outlineColor.A * state.Alpha };
        outline.CornerRadius = (TargetGraphic as Image)?.CornerRadius * state.Scale ?? 0;
        list.Add(outline);

        if (_textComponent is null || !IsAlive(_textComponent) || !_textComponent.IsActiveAndEnabled) return;
        if (AtLimit) DrawCounter(list, state);
        if (AllSelected) DrawSelection(list, state);
        double elapsed = Context.Time.UnscaledSeconds - _blinkStart;
        if (CaretBlinkRate > 0 && (long)Math.Floor(elapsed * CaretBlinkRate * 2) % 2 == 1) return;
        var rt = _textComponent.RectTransform;
        var r = rt.WorldRect;
        var m = UI.TextMeasurer;
        string shown = DisplayText;
        float caretX = m.MeasureWidth(shown.AsSpan(0, Math.Min(_caret, shown.Length)), _textComponent.FontSize, _textComponent.FontStyle);
        float lineH = m.LineHeight(_textComponent.FontSize);
        float x = r.X + TextStartX() + caretX - _textComponent.ScrollOffset;
        float y = r.Y + (r.Height - lineH) * _textComponent.Alignment.ToFractions().Y;
        var caret = state.WithClip(r.Inset(-CaretWidth, 0, -CaretWidth, 0)).NewItem(UIDrawKind.Quad);
        caret.Rect = new Rect(x, y, CaretWidth, lineH).Scaled(state.Scale);
        var c = CaretColor ?? _textComponent.Color;
        caret.Color = c with { A = c.A * state.Alpha };
        list.Add(caret);
    }
}
