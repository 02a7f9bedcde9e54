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
        highlightedColor = new ColorF(0.96f, 0.96f, 0.96f, 1),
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

public sealed class Button : Selectable, IPointerHandler
{
    public readonly UiEvent onClick = new();

    public bool acceptsPointer => IsInteractable();

    public void PointerDown(UiPointer p) => isPressed = true;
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
/// A one-line text field. A click gives it the keyboard; typed text (any script) is added at the end,
/// Backspace removes the last character, Enter or a click elsewhere ends the edit.
/// </summary>
public sealed class InputField : Selectable, IPointerHandler
{
    private string _text = "";

    public string placeholder = "";
    /// <summary>The most characters (as the reader counts them); 0 for no limit.</summary>
    public int characterLimit;
    public float fontSize = 44;
    public ColorF textColor = ColorF.FromHex("#5A4A5E");
    public ColorF placeholderColor = new(0.35f, 0.3f, 0.4f, 0.45f);
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();

    public bool isFocused { get; internal set; }

    public string text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            onValueChanged.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string v) => _text = Limit(v ?? "");

    private string Limit(string v)
    {
        if (characterLimit <= 0) return v;
        var si = new StringInfo(v);
        return si.LengthInTextElements <= characterLimit ? v : si.SubstringByTextElements(0, characterLimit);
    }

    public bool acceptsPointer => IsInteractable();
    public void PointerDown(UiPointer p) => isPressed = true;
    public void PointerDrag(UiPointer p) { }

    public void PointerUp(UiPointer p, bool stillOver)
    {
        isPressed = false;
        if (stillOver && IsInteractable()) p.ui.Focus(this);
    }

    /// <summary>Applies one frame of typing while focused.</summary>
    internal void Type(string typed, bool backspace)
    {
        // Control characters come as keys; only printable text is added.
        var add = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (add.Length > 0) text = _text + add;
        if (backspace && _text.Length > 0)
        {
            var si = new StringInfo(_text);
            text = si.LengthInTextElements <= 1 ? "" : si.SubstringByTextElements(0, si.LengthInTextElements - 1);
        }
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
