using System.Numerics;

namespace Gloopa.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas units: origin top-left, y growing downwards.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;

    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y), x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static readonly UiRect Infinite = new(-1e7f, -1e7f, 2e7f, 2e7f);
}

/// <summary>
/// Where a control sits inside its parent's rectangle: anchors and pivot as fractions of the parent
/// (0, 0 is the top-left corner), a position of the pivot from the anchors' reference point and a
/// size added to the anchors' span. Units are those of the 1080 × 1920 portrait reference canvas.
/// The node's local scale scales the control and its children about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>A scale of the window's arrangement, on top of the node's own (which animations drive).</summary>
    public Vector2 arrangeScale = Vector2.One;

    /// <summary>Extra offset of the position, written by animations so they never move the designed place.</summary>
    public Vector2 animOffset;
    /// <summary>Opacity multiplier for the control and its children, written by animations.</summary>
    public float animAlpha = 1f;

    /// <summary>The rectangle in the parent's unscaled space, from the last layout pass.</summary>
    public UiRect localRect { get; internal set; }
    /// <summary>The rectangle on the canvas after every ancestor's scale, from the last layout pass.</summary>
    public UiRect worldRect { get; internal set; }
    /// <summary>Maps this control's unscaled local space to canvas units.</summary>
    internal Matrix3x2 toCanvas = Matrix3x2.Identity;

    /// <summary>Size of the control's own rectangle.</summary>
    public Vector2 rectSize => localRect.size;

    public static RectTransform Of(Node n) => n.GetComponent<RectTransform>() ?? n.AddComponent(new RectTransform());

    /// <summary>Fixed anchors at one point of the parent, with a size.</summary>
    public void SetFixed(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        this.pivot = pivot;
        anchoredPosition = position;
        sizeDelta = size;
    }

    /// <summary>Stretches over the whole parent, less the given insets.</summary>
    public void SetStretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
    }

    /// <summary>Sets the size of the own rectangle, whatever the anchors span.</summary>
    public void SetSize(Vector2 size, UiRect parentRect)
    {
        var span = new Vector2((anchorMax.X - anchorMin.X) * parentRect.width, (anchorMax.Y - anchorMin.Y) * parentRect.height);
        sizeDelta = size - span;
    }

    /// <summary>Computes the rectangle inside a parent rectangle (both in the parent's unscaled space).</summary>
    public UiRect ComputeLocal(UiRect parent)
    {
        float ax0 = parent.x + anchorMin.X * parent.width, ax1 = parent.x + anchorMax.X * parent.width;
        float ay0 = parent.y + anchorMin.Y * parent.height, ay1 = parent.y + anchorMax.Y * parent.height;
        var size = new Vector2(ax1 - ax0 + sizeDelta.X, ay1 - ay0 + sizeDelta.Y);
        var pos = anchoredPosition + animOffset;
        var pivotAt = new Vector2(ax0 + (ax1 - ax0) * pivot.X + pos.X, ay0 + (ay1 - ay0) * pivot.Y + pos.Y);
        return new UiRect(pivotAt.X - size.X * pivot.X, pivotAt.Y - size.Y * pivot.Y, size.X, size.Y);
    }

    /// <summary>The canvas point of a local point.</summary>
    public Vector2 LocalToCanvas(Vector2 local) => Vector2.Transform(local, toCanvas);

    public Vector2 CanvasToLocal(Vector2 canvas)
    {
        Matrix3x2.Invert(toCanvas, out var inv);
        return Vector2.Transform(canvas, inv);
    }

    /// <summary>Canvas units per local unit (the product of the ancestors' scales).</summary>
    public Vector2 canvasScale => new(toCanvas.M11, toCanvas.M22);
}

/// <summary>The root of the interface: the node every control lives under, laid out on a reference canvas.</summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>
    /// The reference of a window wider than tall. Fitting the portrait reference into a wide window
    /// would shrink the whole interface to its height (a third of a 960 × 540 window's pixels per
    /// unit, text at 8 px); a wide window is laid out on a wide reference instead and the screens
    /// take their wide arrangements (<see cref="Arrangement"/>).
    /// </summary>
    public Vector2 landscapeReference = new(1920, 1080);
}

/// <summary>
/// Where a control sits in a wide window, when that differs from where the screen puts it in a tall
/// one. The screen's own placement is kept as the tall form; the interface applies one or the other
/// whenever the window changes shape, before anything is laid out.
/// </summary>
public sealed class Arrangement : Component
{
    /// <summary>A placement: anchors, pivot, position and size, as a rectangle is set.</summary>
    public readonly record struct Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Vector2 scale, bool keepRect = false)
    {
        /// <summary>Where the screen puts it, only smaller or larger (a tall card in a short window).</summary>
        public static Place Scaled(float scale) => new(default, default, default, default, default, new Vector2(scale, scale), true);

        public static Place Fixed(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, float scale = 1) =>
            new(anchor, anchor, pivot, position, size, new Vector2(scale, scale));

        /// <summary>Stretched between two anchor points with margins: position is the centre offset, size the growth.</summary>
        public static Place Stretch(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, float scale = 1) =>
            new(anchorMin, anchorMax, pivot, position, sizeDelta, new Vector2(scale, scale));
    }

    private Place? _tall;
    /// <summary>The placement in a wide window.</summary>
    public Place wide;
    /// <summary>Also run when the shape changes, after the placement (a grid's columns, a layout's direction).</summary>
    public Action<bool>? onShape;
    public bool isWide { get; private set; }
    internal bool applied;

    internal void Apply(bool wideWindow)
    {
        applied = true;
        var rt = RectTransform.Of(node);
        _tall ??= new Place(rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta, rt.arrangeScale);
        var p = wideWindow ? wide : _tall.Value;
        if (p.keepRect) p = _tall.Value with { scale = p.scale };
        rt.anchorMin = p.anchorMin;
        rt.anchorMax = p.anchorMax;
        rt.pivot = p.pivot;
        rt.anchoredPosition = p.position;
        rt.sizeDelta = p.size;
        rt.arrangeScale = p.scale;
        isWide = wideWindow;
        onShape?.Invoke(wideWindow);
    }
}
