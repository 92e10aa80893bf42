using Orvane.Core.Nodes;

namespace Orvane.Core.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>A widget that takes the pointer and the selection focus.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    /// <summary>The graphic tinted by the state colours; the first graphic of the node when unset.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f, 1);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f, 1);
    public Color selectedColor = new(0.96f, 0.96f, 0.96f, 1);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>The state the renderer shows.</summary>
    public SelectionState State
    {
        get
        {
            // The order decides ties: a disabled widget shows as disabled even while held, and a
            // pressed one that is also hovered shows as pressed. Pressed and Hovered hold widgets,
            // while Selected holds a node.
            if (!IsInteractable()) return SelectionState.Disabled;
            var ui = Frame.GameHost.Current.Ui;
            if (ui.Pressed == this) return SelectionState.Pressed;
            if (ui.Hovered == this) return SelectionState.Highlighted;
            if (ui.Selected == Node) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    public Color StateTint => State switch
    {
        SelectionState.Disabled => disabledColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Selected => selectedColor,
        _ => normalColor,
    };

    /// <summary>Interactable itself and not switched off by a group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        // The walk starts at the widget's own node, so a group beside it counts too. One
        // switched-off group anywhere up the chain is enough; an interactable group nearer the
        // widget does not override it.
        for (var n = Node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    public virtual void OnPointerDown(System.Numerics.Vector2 canvasPoint) { }
    public virtual void OnPointerDrag(System.Numerics.Vector2 canvasPoint) { }
    /// <summary>Released over the same widget that took the press.</summary>
    public virtual void OnClick() { }
    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }

    public void Select() => Frame.GameHost.Current.Ui.SetSelected(Node);
}

public sealed class Button : Selectable
{
    public UiEvent onClick = new();

    /// <summary>The screen's way back: Escape presses it while it is reachable (see <see cref="KeyboardNavigation"/>).</summary>
    public bool cancel;

    public override void OnClick()
    {
        // Checked here as well because Press comes straight to this method, so code cannot fire a
        // disabled button either.
        if (IsInteractable()) onClick.Invoke();
    }

    /// <summary>Press it from code or a script, as a click would.</summary>
    public void Press() => OnClick();
}

public enum ContentType { Standard, Password, IntegerNumber, Name, Email }

/// <summary>A one-line text entry. The typed text lives in <see cref="text"/>; the text widget only shows it.</summary>
public sealed class InputField : Selectable
{
    public string text = "";
    public Text? textComponent;
    public Graphic? placeholder;
    public ContentType contentType = ContentType.Standard;
    /// <summary>
    /// Zero or less means no limit. It only stops typing in Edit; text set from code may be longer.
    /// </summary>
    public int characterLimit;
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    /// <summary>Asked for each whole character typed; false keeps it out of the text (set by game code, not saved).</summary>
    [NonSerialized] public Func<string, bool>? acceptsCharacter;

    /// <summary>
    /// Caret position in UTF-16 units of <see cref="text"/>, always between two whole user-perceived characters
    /// (text elements: an emoji, a letter with its accents), never inside one.
    /// </summary>
    public int caretPosition;

    public bool IsFocused => IsActiveAndEnabled && Frame.GameHost.Current.Ui.Selected == Node;

    /// <summary>What the text widget shows: the text, or one dot per user-perceived character when masked.</summary>
    public string DisplayText => contentType == ContentType.Password ? new string('•', TextElements.Count(text)) : text;

    /// <summary>
    /// The caret as the text widget's layout counts it: code points of <see cref="DisplayText"/> before the
    /// caret (a masked field shows one dot per character, so it is the characters before the caret).
    /// </summary>
    public int DisplayCaret
    {
        get
        {
            int caret = TextElements.Snap(text, caretPosition);
            return contentType == ContentType.Password ? TextElements.Count(text.AsSpan(0, caret)) : TextElements.CodePoints(text.AsSpan(0, caret));
        }
    }

    /// <summary>
    /// Null becomes empty text and the caret goes to the end. Neither the character limit nor the
    /// content type is applied here.
    /// </summary>
    public void SetTextWithoutNotify(string value)
    {
        text = value ?? "";
        caretPosition = text.Length;
        Sync();
    }

    public void SetText(string value)
    {
        // Listeners are called even when the text is the same as before, and they get the stored
        // text, so null reaches them as "".
        SetTextWithoutNotify(value);
        onValueChanged.Invoke(text);
    }

    public override void OnSelect() => caretPosition = text.Length;

    /// <summary>
    /// Raised whenever focus leaves, whether or not the text was edited.
    /// </summary>
    public override void OnDeselect() => onEndEdit.Invoke(text);

    /// <summary>
    /// Typed characters and editing keys, given by the event system while focused. Everything works by whole
    /// user-perceived characters: the limit counts them, Backspace and Delete remove one whole, the arrows
    /// step over one whole, so an emoji or a letter with a combining accent is never split (half a surrogate
    /// pair would show as U+FFFD).
    /// </summary>
    internal void Edit(string typed, Input.InputState input)
    {
        bool changed = false;
        // Ctrl+V pastes the clipboard's text as if typed (line breaks and tabs dropped: the field is one line).
        bool ctrl = input.GetKey(Input.Key.LeftControl) || input.GetKey(Input.Key.RightControl);
        if (ctrl && input.GetKeyDown(Input.Key.V))
            typed = Device.DeviceInfo.ClipboardText ?? "";
        caretPosition = TextElements.Snap(text, caretPosition);
        for (int i = 0; i < typed.Length;)
        {
            int len = System.Globalization.StringInfo.GetNextTextElementLength(typed, i);
            string element = typed.Substring(i, len);
            i += len;
            if (!Insertable(element)) continue;
            string next = text.Insert(caretPosition, element);
            // A combining mark joins the character before it, so the count is taken on the result.
            if (characterLimit > 0 && TextElements.Count(next) > characterLimit) break;
            text = next;
            caretPosition = TextElements.Snap(text, caretPosition + element.Length);
            changed = true;
        }
        if (input.GetKeyDown(Input.Key.Backspace) && caretPosition > 0)
        {
            int start = TextElements.Previous(text, caretPosition);
            text = text.Remove(start, caretPosition - start);
            caretPosition = start;
            changed = true;
        }
        if (input.GetKeyDown(Input.Key.Delete) && caretPosition < text.Length)
        {
            text = text.Remove(caretPosition, TextElements.Next(text, caretPosition) - caretPosition);
            changed = true;
        }
        if (input.GetKeyDown(Input.Key.Left)) caretPosition = TextElements.Previous(text, caretPosition);
        if (input.GetKeyDown(Input.Key.Right)) caretPosition = TextElements.Next(text, caretPosition);
        if (input.GetKeyDown(Input.Key.Home)) caretPosition = 0;
        if (input.GetKeyDown(Input.Key.End)) caretPosition = text.Length;
        if (changed)
        {
            Sync();
            onValueChanged.Invoke(text);
        }
    }

    // Control characters never enter a field, nor half of a surrogate pair (it could only be drawn as U+FFFD).
    bool Insertable(string element)
    {
        foreach (char c in element)
            if (char.IsControl(c)) return false;
        for (int k = 0; k < element.Length; k++)
        {
            if (char.IsHighSurrogate(element[k]) && k + 1 < element.Length && char.IsLowSurrogate(element[k + 1])) { k++; continue; }
            if (char.IsSurrogate(element[k])) return false;
        }
        if (acceptsCharacter != null && !acceptsCharacter(element)) return false;
        if (contentType == ContentType.IntegerNumber)
            return element.Length == 1 && (char.IsDigit(element[0]) || (element[0] == '-' && caretPosition == 0));
        return true;
    }

    internal void Sync()
    {
        if (textComponent != null) textComponent.text = DisplayText;
        if (placeholder != null) placeholder.Node.SetActive(text.Length == 0);
        Frame.GameHost.Current.Dirty = true;
    }

    /// <summary>
    /// Text assigned while the field was disabled reaches its widget and placeholder here.
    /// </summary>
    protected override void OnEnable() => Sync();
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by dragging along its rectangle.</summary>
public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Node stretched from the start to the value (the filled bar).</summary>
    public Node? fillRect;
    /// <summary>Node moved to the value (the knob).</summary>
    public Node? handleRect;
    public UiEvent<float> onValueChanged = new();

    /// <summary>
    /// The stored value. Writing it directly skips the clamping, the rounding, the visuals and the
    /// event.
    /// </summary>
    public float m_Value;

    public float value
    {
        get => m_Value;
        set => Set(value, true);
    }

    /// <summary>
    /// Equal bounds give 0 instead of dividing by zero. Reversed bounds work: from 10 to 0, a value
    /// of 2.5 gives 0.75.
    /// </summary>
    public float normalizedValue => maxValue == minValue ? 0 : (m_Value - minValue) / (maxValue - minValue);

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // The bounds are sorted first because Math.Clamp throws when the minimum is above the
        // maximum.
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        // Compared after clamping and rounding, so dragging on past an end does not notify again.
        // The visuals are refreshed even without a change, since the bounds may have moved.
        bool changed = v != m_Value;
        m_Value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect != null)
        {
            fillRect.Rect.AnchorMin = new System.Numerics.Vector2(0, 0);
            // Only anchors are set, so the nodes keep their own size offsets. At 3 in a range of 0
            // to 10, the bar's right anchor is 0.3.
            fillRect.Rect.AnchorMax = new System.Numerics.Vector2(t, 1);
        }
        if (handleRect != null)
        {
            handleRect.Rect.AnchorMin = new System.Numerics.Vector2(t, 0);
            handleRect.Rect.AnchorMax = new System.Numerics.Vector2(t, 1);
        }
        // Unlike the other widgets here, a slider can have its value set before any host exists.
        if (Frame.GameHost.HasCurrent) Frame.GameHost.Current.Dirty = true;
    }

    protected override void OnEnable() => UpdateVisuals();

    public override void OnPointerDown(System.Numerics.Vector2 p) => DragTo(p);
    public override void OnPointerDrag(System.Numerics.Vector2 p) => DragTo(p);

    void DragTo(System.Numerics.Vector2 p)
    {
        if (!IsInteractable()) return;
        var r = Node.Rect.WorldRect;
        // Canvas y grows downwards, so BottomToTop is the inverted case. With the rectangle at x
        // 100 and 400 wide, a pointer at x 200 gives 0.25, or 0.75 for RightToLeft; over a range
        // of 0 to 10 that sets 2.5 or 7.5.
        float t = direction switch
        {
            SliderDirection.RightToLeft => 1 - (p.X - r.X) / r.Width,
            SliderDirection.BottomToTop => 1 - (p.Y - r.Y) / r.Height,
            SliderDirection.TopToBottom => (p.Y - r.Y) / r.Height,
            _ => (p.X - r.X) / r.Width,
        };
        value = minValue + Math.Clamp(t, 0, 1) * (maxValue - minValue);
    }
}

/// <summary>A vertical scroll view: the content node moves inside this node's rectangle.</summary>
public sealed class ScrollRect : Selectable
{
    public Node? content;
    /// <summary>Canvas units per wheel notch.</summary>
    public float wheelStep = 80f;
    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float verticalNormalizedPosition;
    float dragStartY, dragStartPos;

    /// <summary>
    /// How far the content is taller than the view, never negative: 1500 in a view of 600 gives
    /// 900. The content's height is taken before its own scale.
    /// </summary>
    public float ContentOverflow
    {
        get
        {
            if (content == null) return 0;
            float view = Node.Rect.WorldRect.Height;
            float h = content.Rect.SizeIn(new System.Numerics.Vector2(Node.Rect.WorldRect.Width, view)).Y;
            return Math.Max(0, h - view);
        }
    }

    public void ScrollBy(float canvasUnits)
    {
        float over = ContentOverflow;
        // Content that fits goes back to the top, which also avoids dividing by zero below.
        if (over <= 0) { verticalNormalizedPosition = 0; Apply(); return; }
        verticalNormalizedPosition = Math.Clamp(verticalNormalizedPosition + canvasUnits / over, 0, 1);
        Apply();
    }

    public void Apply()
    {
        if (content == null) return;
        // Moving down the content means shifting it up, hence the minus sign: position 0.5 with an
        // overflow of 900 puts y at -450. The x position is kept.
        content.Rect.AnchoredPosition = new System.Numerics.Vector2(content.Rect.AnchoredPosition.X, -verticalNormalizedPosition * ContentOverflow);
        Frame.GameHost.Current.Dirty = true;
    }

    public override void OnPointerDown(System.Numerics.Vector2 p)
    {
        dragStartY = p.Y;
        dragStartPos = verticalNormalizedPosition;
    }

    public override void OnPointerDrag(System.Numerics.Vector2 p)
    {
        float over = ContentOverflow;
        if (over <= 0) return;
        // Measured from where the press began, not from the last drag, so errors do not add up.
        // The content follows the pointer: with an overflow of 900, dragging 90 units up adds 0.1.
        verticalNormalizedPosition = Math.Clamp(dragStartPos - (p.Y - dragStartY) / over, 0, 1);
        Apply();
    }
}

/// <summary>Whole user-perceived characters (extended grapheme clusters) of a string, by UTF-16 index.</summary>
public static class TextElements
{
    /// <summary>How many user-perceived characters the text holds.</summary>
    public static int Count(ReadOnlySpan<char> s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i += System.Globalization.StringInfo.GetNextTextElementLength(s[i..])) n++;
        return n;
    }

    /// <summary>How many code points the text holds (a surrogate pair is one).</summary>
    public static int CodePoints(ReadOnlySpan<char> s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++, n++)
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
        return n;
    }

    /// <summary>The start of the character that holds <paramref name="index"/> (the index itself on a boundary), within 0..length.</summary>
    public static int Snap(string s, int index)
    {
        if (index <= 0) return 0;
        if (index >= s.Length) return s.Length;
        int at = 0;
        while (at < s.Length)
        {
            int next = at + System.Globalization.StringInfo.GetNextTextElementLength(s, at);
            if (next > index) return at;
            at = next;
        }
        return s.Length;
    }

    /// <summary>The boundary before the character that ends at or holds <paramref name="index"/>.</summary>
    public static int Previous(string s, int index)
    {
        index = Snap(s, index);
        if (index == 0) return 0;
        return Snap(s, index - 1);
    }

    /// <summary>The boundary after the character that starts at <paramref name="index"/>.</summary>
    public static int Next(string s, int index)
    {
        index = Snap(s, index);
        if (index >= s.Length) return s.Length;
        return index + System.Globalization.StringInfo.GetNextTextElementLength(s, index);
    }

    /// <summary>The text cut to at most <paramref name="max"/> whole characters.</summary>
    public static string Truncate(string s, int max)
    {
        if (max <= 0) return "";
        int at = 0, n = 0;
        while (at < s.Length && n < max)
        {
            at += System.Globalization.StringInfo.GetNextTextElementLength(s, at);
            n++;
        }
        return at >= s.Length ? s : s[..at];
    }
}
