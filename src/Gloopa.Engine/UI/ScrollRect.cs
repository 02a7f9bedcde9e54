using System.Numerics;

namespace Gloopa.Engine.UI;

/// <summary>
/// A view that shows part of its content and moves it with a finger: dragging moves it directly,
/// letting go flings it on with a velocity that decays, and content pulled past its ends springs back.
/// Children are clipped to the view.
/// </summary>
public sealed class ScrollRect : Component, IPointerHandler, IUiBehaviour
{
    public RectTransform? content;
    public bool horizontal;
    public bool vertical = true;
    public bool inertia = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Seconds, roughly, that content pulled past an end takes to come back.</summary>
    public float elasticity = 0.1f;
    public readonly UiEvent<Vector2> onValueChanged = new();

    public Vector2 velocity;
    public bool dragging { get; private set; }

    private Vector2 _dragStartContent, _dragStartPointer, _lastPointer;

    public bool acceptsPointer => true;

    private RectTransform? viewRt => node.GetComponent<RectTransform>();

    public void PointerDown(UiPointer p)
    {
        velocity = Vector2.Zero;
        dragging = true;
        _dragStartContent = content?.anchoredPosition ?? Vector2.Zero;
        // A press handed over from a button counts from where the finger first came down.
        _dragStartPointer = ToLocal(p.startPosition);
        _lastPointer = ToLocal(p.position);
    }

    public void PointerDrag(UiPointer p)
    {
        if (content == null) return;
        if (!dragging) PointerDown(p);
        var local = ToLocal(p.position);
        var delta = local - _dragStartPointer;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        var target = _dragStartContent + delta;
        // Past the ends the content follows the finger at a falling rate, like a rubber band.
        var over = Overshoot(target);
        var view = viewRt?.localRect.size ?? Vector2.One;
        target -= over - new Vector2(Rubber(over.X, view.X), Rubber(over.Y, view.Y));
        float dt = p.ui.deltaTime;
        if (dt > 0)
        {
            var frameVel = (local - _lastPointer) / dt;
            if (!horizontal) frameVel.X = 0;
            if (!vertical) frameVel.Y = 0;
            velocity = Vector2.Lerp(velocity, frameVel, 0.5f);
        }
        _lastPointer = local;
        SetContent(target);
    }

    public void PointerUp(UiPointer p, bool stillOver)
    {
        dragging = false;
        if (!inertia) velocity = Vector2.Zero;
    }

    public void PointerCancel(UiPointer p) => PointerUp(p, false);

    private static float Rubber(float over, float viewSize) =>
        over == 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(over);

    private Vector2 ToLocal(Vector2 canvas) => viewRt?.CanvasToLocal(canvas) ?? canvas;

    public void UiUpdate(UiSystem ui)
    {
        if (content == null || dragging) return;
        float dt = ui.deltaTime;
        if (dt <= 0) return;
        var pos = content.anchoredPosition;
        var over = Overshoot(pos);
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? over.X : over.Y;
            float v = axis == 0 ? velocity.X : velocity.Y;
            float p = axis == 0 ? pos.X : pos.Y;
            if (o != 0)
            {
                // Spring back towards the end, critically damped.
                float k = 1 - MathF.Exp(-dt / MathF.Max(0.01f, elasticity) * 2.5f);
                p -= o * k;
                if (MathF.Abs(o * (1 - k)) < 0.5f) p -= o * (1 - k);
                v = 0;
            }
            else if (inertia && v != 0)
            {
                v *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(v) < 1) v = 0;
                p += v * dt;
            }
            if (axis == 0) { pos.X = p; velocity.X = v; } else { pos.Y = p; velocity.Y = v; }
        }
        if (pos != content.anchoredPosition) SetContent(pos);
    }

    private void SetContent(Vector2 pos)
    {
        if (content == null || pos == content.anchoredPosition) return;
        content.anchoredPosition = pos;
        UiSystem.Of(node)?.MarkLayoutDirty();
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>How far a content position lies past the ends (zero when inside).</summary>
    private Vector2 Overshoot(Vector2 anchored)
    {
        if (content == null || viewRt == null) return Vector2.Zero;
        var (lo, hi) = Range();
        return new Vector2(Over(anchored.X, lo.X, hi.X), Over(anchored.Y, lo.Y, hi.Y));
        static float Over(float v, float lo, float hi) => v < lo ? v - lo : v > hi ? v - hi : 0;
    }

    /// <summary>The content positions at which its far end and its near end meet the view's edges.</summary>
    private (Vector2 lo, Vector2 hi) Range()
    {
        var view = viewRt!.localRect;
        var c = content!.localRect;
        var pos = content.anchoredPosition;
        // Content placed with its top-left at the view's top-left is the "near end".
        var nearEnd = pos - (c.min - view.min);
        var free = view.size - c.size;
        var lo = nearEnd + Vector2.Min(free, Vector2.Zero);
        var hi = nearEnd;
        if (!horizontal) { lo.X = hi.X = pos.X; }
        if (!vertical) { lo.Y = hi.Y = pos.Y; }
        return (lo, hi);
    }

    /// <summary>0 at the left or top end, 1 at the right or bottom end, per axis.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content == null || viewRt == null) return Vector2.Zero;
            var (lo, hi) = Range();
            var pos = content.anchoredPosition;
            return new Vector2(hi.X == lo.X ? 0 : (hi.X - pos.X) / (hi.X - lo.X), hi.Y == lo.Y ? 0 : (hi.Y - pos.Y) / (hi.Y - lo.Y));
        }
        set
        {
            if (content == null || viewRt == null) return;
            var (lo, hi) = Range();
            var pos = content.anchoredPosition;
            if (horizontal) pos.X = hi.X - (hi.X - lo.X) * Math.Clamp(value.X, 0, 1);
            if (vertical) pos.Y = hi.Y - (hi.Y - lo.Y) * Math.Clamp(value.Y, 0, 1);
            velocity = Vector2.Zero;
            SetContent(pos);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => normalizedPosition = new Vector2(value, normalizedPosition.Y);
    }

    /// <summary>1 at the top, 0 at the bottom, as scroll bars read.</summary>
    public float verticalNormalizedPosition
    {
        get => 1 - normalizedPosition.Y;
        set => normalizedPosition = new Vector2(normalizedPosition.X, 1 - value);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>Moves the content by a distance in the view's units, kept within its ends (a wheel's notch).</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (content == null || viewRt == null || dragging) return;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        var (lo, hi) = Range();
        var pos = content.anchoredPosition + delta;
        pos = Vector2.Clamp(pos, lo, hi);
        velocity = Vector2.Zero;
        SetContent(pos);
    }
}
