using System.Globalization;
using System.Numerics;

namespace Gloopa.Engine.UI;

/// <summary>The tints of a control by state, multiplied into its picture's colour.</summary>
public struct ColorBlock
{
    public ColorF normalColor, highlightedColor, pressedColor, disabledColor;

    public static ColorBlock Default => new()
    {
        normalColor = ColorF.White,
        // Above 1 a tint lightens towards white (see the renderer): a hovered control glows a little.
        highlightedColor = new ColorF(1.14f, 1.14f, 1.14f, 1),
        pressedColor = new ColorF(0.85f, 0.85f, 0.85f, 1),
        disabledColor = new ColorF(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>A control with an interactable flag and state colours.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    public ColorBlock colors = ColorBlock.Default;
    /// <summary>The picture tinted by state; the node's own image when not set.</summary>
    public Graphic? targetGraphic;

    internal bool isPressed, isHovered;

    public Graphic? target => targetGraphic ?? node.GetComponent<Image>();

    /// <summary>Interactable here and in every enclosing group.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var n = isAttached ? node : null; n != null; n = n.parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    public SelectionState state =>
        !IsInteractable() ? SelectionState.Disabled
        : isPressed ? SelectionState.Pressed
        : isHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public ColorF stateTint => state switch
    {
        SelectionState.Disabled => colors.disabledColor,
        SelectionState.Pressed => colors.pressedColor,
        SelectionState.Highlighted => colors.highlightedColor,
        _ => colors.normalColor,
    };
}

/// <summary>What a key does to a button: Esc clicks the close or back button, Enter the default one.</summary>
public enum ButtonKey { None, Cancel, Default }

public sealed class Button : Selectable, IPointerHandler
{
    public readonly UiEvent onClick = new();
    /// <summary>
    /// A finger or button went down on it: what a click would open can start getting ready, the click
    /// itself following a few frames later (or never, when the press turns into a scroll).
    /// </summary>
    public readonly UiEvent onPress = new();
    /// <summary>The key that clicks this button while a click could reach it.</summary>
    public ButtonKey key;

    public bool acceptsPointer => IsInteractable();

    public void PointerDown(UiPointer p)
    {
        isPressed = true;
        if (IsInteractable()) onPress.Invoke();
    }
    public void PointerDrag(UiPointer p) { }
    public void PointerCancel(UiPointer p) => isPressed = false;

    public void PointerUp(UiPointer p, bool stillOver)
    {
        isPressed = false;
        if (stillOver && IsInteractable()) Click();
    }

    /// <summary>Runs the actions as a click would.</summary>
    public void Click() => onClick.Invoke();
}

/// <summary>A horizontal slider from <see cref="minValue"/> at the left to <see cref="maxValue"/> at the right.</summary>
public sealed class Slider : Selectable, IPointerHandler
{
    private float _value;

    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    public ColorF fillColor = ColorF.FromHex("#FF6F61");
    public ColorF backgroundColor = ColorF.FromHex("#D7C6FFCC");
    public ColorF handleColor = ColorF.White;
    /// <summary>False for a bar that only shows progress: no knob invites a finger to drag it.</summary>
    public bool showHandle = true;
    public readonly UiEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);
        set => Set(MathUtil.Lerp(minValue, maxValue, value), true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    public bool acceptsPointer => IsInteractable();

    public void PointerDown(UiPointer p) { isPressed = true; SetFrom(p.position); }
    public void PointerDrag(UiPointer p) => SetFrom(p.position);
    public void PointerUp(UiPointer p, bool stillOver) => isPressed = false;

    private void SetFrom(Vector2 canvasPoint)
    {
        var rt = node.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.worldRect;
        // The handle's travel stops half a handle short of each end.
        float inset = r.height / 2;
        float t = r.width <= 2 * inset ? 0 : (canvasPoint.X - r.x - inset) / (r.width - 2 * inset);
        normalizedValue = Math.Clamp(t, 0, 1);
    }
}

/// <summary>
/// A one-line text field. A click gives it the keyboard with the caret at the end; typed text (any
/// script) goes in at the caret, Backspace and Delete remove the text element before or after it,
/// Left, Right, Home and End move it, Ctrl+V pastes the clipboard as one line, and Enter, Escape or a
/// click elsewhere ends the edit. The length bound counts text elements (what a reader calls
/// characters), so an emoji or an accented letter is one.
/// </summary>
public sealed class InputField : Selectable, IPointerHandler
{
    private string _text = "";
    private int _caret;

    public string placeholder = "";
    /// <summary>The most characters (as the reader counts them); 0 for no limit.</summary>
    public int characterLimit;
    public float fontSize = 44;
    public ColorF textColor = ColorF.FromHex("#5A4A5E");
    public ColorF placeholderColor = new(0.35f, 0.3f, 0.4f, 0.45f);
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();
    /// <summary>
    /// Turns the typed (logical) text and the caret's UTF-16 index into what is drawn, for
    /// right-to-left scripts on a renderer that draws glyphs left to right; none draws the text as typed.
    /// </summary>
    public Func<string, int, (string text, int caret)>? visualOrder;

    public bool isFocused { get; internal set; }

    public string text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            _caret = ElementCount(v);
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>The caret, in text elements from the start (0 = before the first).</summary>
    public int caretPosition
    {
        get => Math.Min(_caret, ElementCount(_text));
        set => _caret = Math.Clamp(value, 0, ElementCount(_text));
    }

    // The drawn form is asked for every frame the field is drawn; it changes only with the text or caret.
    private string? _shownFor;
    private int _shownCaretFor = -1;
    private (string text, int caret) _shown;

    /// <summary>The text as drawn and the caret's UTF-16 index in it.</summary>
    public (string text, int caret) display
    {
        get
        {
            int c = CaretIndex(_text, caretPosition);
            if (visualOrder == null || _text.Length == 0) return (_text, c);
            if (!ReferenceEquals(_shownFor, _text) || _shownCaretFor != c)
            {
                _shown = visualOrder(_text, c);
                _shownFor = _text;
                _shownCaretFor = c;
            }
            return _shown;
        }
    }

    /// <summary>Text elements (what a reader counts as one character) in the text, without splitting it.</summary>
    private static int ElementCount(string s)
    {
        int n = 0;
        for (var rest = s.AsSpan(); !rest.IsEmpty; n++) rest = rest[StringInfo.GetNextTextElementLength(rest)..];
        return n;
    }

    /// <summary>The UTF-16 index just after the first <paramref name="elements"/> text elements.</summary>
    private static int CaretIndex(string s, int elements)
    {
        int at = 0;
        for (int k = 0; k < elements && at < s.Length; k++) at += StringInfo.GetNextTextElementLength(s.AsSpan(at));
        return at;
    }

    /// <summary>
    /// The left edge of the caret on the field's drawn line, which starts at <paramref name="lineX"/>
    /// and is <paramref name="lineWidth"/> wide (the placeholder's line while the field is empty);
    /// <paramref name="before"/> is the width of the text before the caret. A caret at the end stands
    /// a <paramref name="gap"/> after the last letter. An empty field's caret stands twice that gap
    /// before the placeholder's first letter (pale words crowd a caret more than dark ones), where a
    /// desktop field shows it, not in the middle of its words.
    /// </summary>
    public static float CaretX(float lineX, float lineWidth, float before, bool showingPlaceholder, bool atEnd, float caretWidth, float gap)
    {
        if (showingPlaceholder) return lineX - 2 * gap - caretWidth;
        return lineX + MathF.Min(before, lineWidth) + (atEnd ? gap : 0);
    }

    public void SetTextWithoutNotify(string v)
    {
        _text = Limit(v ?? "");
        _caret = ElementCount(_text);
    }

    private string Limit(string v)
    {
        if (characterLimit <= 0) return v;
        var si = new StringInfo(v);
        return si.LengthInTextElements <= characterLimit ? v : si.SubstringByTextElements(0, characterLimit);
    }

    private static string[] Elements(string s)
    {
        if (s.Length == 0) return Array.Empty<string>();
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) list.Add(e.GetTextElement());
        return list.ToArray();
    }

    public bool acceptsPointer => IsInteractable();
    public void PointerDown(UiPointer p) => isPressed = true;
    public void PointerDrag(UiPointer p) { }

    public void PointerUp(UiPointer p, bool stillOver)
    {
        isPressed = false;
        if (stillOver && IsInteractable())
        {
            p.ui.Focus(this);
            _caret = ElementCount(_text);
        }
    }

    /// <summary>Applies one frame of typing while focused.</summary>
    internal void Type(string typed, bool backspace) => Edit(typed, backspace, false, 0, false, false, "");

    /// <summary>One frame of keyboard: the input state's typed and pasted text and editing keys.</summary>
    internal void Edit(InputState input)
    {
        int move = (input.GetKeyRepeat(Key.Right) ? 1 : 0) - (input.GetKeyRepeat(Key.Left) ? 1 : 0);
        Edit(input.typedText, input.GetKeyRepeat(Key.Backspace), input.GetKeyRepeat(Key.Delete), move,
            input.GetKeyDown(Key.Home), input.GetKeyDown(Key.End), input.pastedText);
    }

    private void Edit(string typed, bool backspace, bool delete, int move, bool home, bool end, string pasted)
    {
        // Most frames of a focused field type nothing: those leave the text alone and allocate nothing.
        if (typed.Length == 0 && string.IsNullOrEmpty(pasted) && !backspace && !delete && move == 0 && !home && !end)
        {
            _caret = Math.Min(_caret, ElementCount(_text));
            return;
        }
        var els = new List<string>(Elements(_text));
        int caret = Math.Min(_caret, els.Count);
        // Control characters come as keys; a paste keeps its words on one line.
        var add = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (!string.IsNullOrEmpty(pasted))
        {
            var line = new string(pasted.Select(c => c is '\n' or '\r' or '\t' ? ' ' : c).Where(c => !char.IsControl(c)).ToArray());
            add += line.Trim();
        }
        if (add.Length > 0)
        {
            var incoming = Elements(add);
            int room = characterLimit <= 0 ? incoming.Length : Math.Max(0, characterLimit - els.Count);
            int n = Math.Min(room, incoming.Length);
            els.InsertRange(caret, incoming.Take(n));
            caret += n;
        }
        if (backspace && caret > 0) { els.RemoveAt(caret - 1); caret--; }
        if (delete && caret < els.Count) els.RemoveAt(caret);
        caret = Math.Clamp(caret + move, 0, els.Count);
        if (home) caret = 0;
        if (end) caret = els.Count;
        var v = string.Concat(els);
        if (v != _text)
        {
            _text = Limit(v);
            onValueChanged.Invoke(_text);
        }
        _caret = Math.Min(caret, ElementCount(_text));
    }

    internal void EndEdit()
    {
        isFocused = false;
        onEndEdit.Invoke(_text);
    }
}

/// <summary>Opacity and input for a whole branch of the interface.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    /// <summary>When false, fingers pass through the branch to whatever lies below.</summary>
    public bool blocksRaycasts = true;
}
