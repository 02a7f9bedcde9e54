using System.Numerics;

namespace Gloopa.Engine.UI;

public struct RectOffset
{
    public float left, right, top, bottom;
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Per-child wishes of a layout: a preferred size, or staying out of the layout.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    /// <summary>In a group that puts several children on a line, this one takes a line of its own (a heading).</summary>
    public bool fullLine;
    public float preferredWidth = -1;
    public float preferredHeight = -1;
}

public enum LayoutAxis { Vertical, Horizontal }

/// <summary>
/// Places the shown children one after another along an axis, inside padding and with spacing.
/// With <see cref="fitContent"/> the group's own length along the axis grows to hold them, which is
/// what the content of a scroll view needs.
/// </summary>
public class LinearLayoutGroup : Component
{
    public LayoutAxis axis = LayoutAxis.Vertical;
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperCenter;
    /// <summary>Children fill the cross axis (less padding).</summary>
    public bool childForceExpandCross = true;
    public bool fitContent;
    /// <summary>
    /// A vertical group can put several children side by side on each line, as many of this width
    /// (before <see cref="childScale"/>) as fit; 0 keeps one child a line. A wide window uses it to turn
    /// a column of rows into a grid of them.
    /// </summary>
    public float lineChildWidth;
    /// <summary>Children drawn at this scale, their place in the layout shrunk with them.</summary>
    public float childScale = 1;

    internal void Arrange(RectTransform self, UiRect parentRect)
    {
        if (axis == LayoutAxis.Vertical && (lineChildWidth > 0 || childScale != 1)) { ArrangeLines(self, parentRect); _scaled = true; return; }
        if (_scaled)
        {
            // Back to one child a line: the children take their own size again.
            _scaled = false;
            foreach (var ch in self.node.children)
                if (ch.GetComponent<RectTransform>() is { } crt) crt.arrangeScale = Vector2.One;
        }
        var own = self.ComputeLocal(parentRect);
        var kids = Children(self.node);
        bool vertical = axis == LayoutAxis.Vertical;
        float total = (vertical ? padding.vertical : padding.horizontal) + spacing * Math.Max(0, kids.Count - 1);
        foreach (var (rt, size) in kids) total += vertical ? size.Y : size.X;
        if (fitContent)
        {
            if (vertical) self.SetSize(new Vector2(own.width, total), parentRect);
            else self.SetSize(new Vector2(total, own.height), parentRect);
            own = self.ComputeLocal(parentRect);
        }
        float crossSpace = vertical ? own.width - padding.horizontal : own.height - padding.vertical;
        float mainSpace = vertical ? own.height : own.width;
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float along = (vertical ? row : col) / 2f;
        float cursor = (vertical ? padding.top : padding.left) + MathF.Max(0, mainSpace - total) * along;
        foreach (var (rt, size0) in kids)
        {
            var size = size0;
            if (childForceExpandCross)
            {
                if (vertical) size.X = crossSpace; else size.Y = crossSpace;
            }
            float crossFree = crossSpace - (vertical ? size.X : size.Y);
            float crossAt = (vertical ? padding.left : padding.top) + crossFree * (vertical ? col : row) / 2f;
            var min = vertical ? new Vector2(crossAt, cursor) : new Vector2(cursor, crossAt);
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.sizeDelta = size;
            rt.anchoredPosition = min + size * rt.pivot;
            cursor += (vertical ? size.Y : size.X) + spacing;
        }
    }

    private bool _scaled;

    private void ArrangeLines(RectTransform self, UiRect parentRect)
    {
        var own = self.ComputeLocal(parentRect);
        var kids = Children(self.node);
        float s = MathF.Max(0.05f, childScale);
        float cross = own.width - padding.horizontal;
        int perLine = lineChildWidth > 0 ? Math.Max(1, (int)((cross + spacing) / (lineChildWidth * s + spacing) + 1e-3f)) : 1;
        float cellW = (cross - spacing * (perLine - 1)) / perLine;

        // First the height, so a group that fits its content knows its size before placing anything.
        float total = padding.vertical, y;
        int lines = 0;
        for (int i = 0; i < kids.Count;)
        {
            int n = LineLength(kids, i, perLine);
            float h = 0;
            for (int k = i; k < i + n; k++) h = MathF.Max(h, kids[k].size.Y * ScaleOf(kids[k].rt, s));
            total += h;
            lines++;
            i += n;
        }
        total += spacing * Math.Max(0, lines - 1);
        if (fitContent)
        {
            self.SetSize(new Vector2(own.width, total), parentRect);
            own = self.ComputeLocal(parentRect);
        }
        y = padding.top;
        for (int i = 0; i < kids.Count;)
        {
            int n = LineLength(kids, i, perLine);
            float h = 0;
            for (int k = i; k < i + n; k++) h = MathF.Max(h, kids[k].size.Y * ScaleOf(kids[k].rt, s));
            for (int k = i; k < i + n; k++)
            {
                var (rt, size) = kids[k];
                bool full = n == 1 && IsFullLine(rt);
                float cs = ScaleOf(rt, s);
                var cell = new Vector2(full ? cross : cellW, size.Y * cs);
                var min = new Vector2(padding.left + (k - i) * (cellW + spacing), y);
                rt.anchorMin = rt.anchorMax = Vector2.Zero;
                rt.arrangeScale = new Vector2(cs, cs);
                rt.sizeDelta = cell / cs;
                rt.anchoredPosition = min + cell * rt.pivot;
            }
            y += h + spacing;
            i += n;
        }
    }

    // A heading keeps its own size: it is a line of words, not a card to fit more of.
    private static float ScaleOf(RectTransform rt, float s) => IsFullLine(rt) ? 1 : s;

    private static bool IsFullLine(RectTransform rt) => rt.node.GetComponent<LayoutElement>()?.fullLine ?? false;

    /// <summary>How many children from this one share its line: a heading stands alone.</summary>
    private static int LineLength(List<(RectTransform rt, Vector2 size)> kids, int from, int perLine)
    {
        if (IsFullLine(kids[from].rt)) return 1;
        int n = 0;
        while (n < perLine && from + n < kids.Count && !IsFullLine(kids[from + n].rt)) n++;
        return n;
    }

    // A game lays out one group at a time on its own thread, so one list a thread serves all its
    // groups; games on other threads (tests side by side) have lists of their own.
    [ThreadStatic] private static List<(RectTransform rt, Vector2 size)>? _laid;
    private static List<(RectTransform rt, Vector2 size)> Laid => _laid ??= new();

    /// <summary>The children a group lays out, with their sizes; the list is reused by the next call.</summary>
    internal static List<(RectTransform rt, Vector2 size)> Children(Node n)
    {
        Laid.Clear();
        var kids = n.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var ch = kids[i];
            if (!ch.activeSelf) continue;
            var rt = ch.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = ch.GetComponent<LayoutElement>();
            if (le != null && le.ignoreLayout) continue;
            var size = rt.localRect.width > 0 || rt.localRect.height > 0 ? rt.localRect.size : rt.sizeDelta;
            if (rt.anchorMin == rt.anchorMax) size = rt.sizeDelta;
            if (le != null && le.preferredWidth >= 0) size.X = le.preferredWidth;
            if (le != null && le.preferredHeight >= 0) size.Y = le.preferredHeight;
            Laid.Add((rt, size));
        }
        return Laid;
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() => axis = LayoutAxis.Vertical;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup()
    {
        axis = LayoutAxis.Horizontal;
        childAlignment = TextAnchor.MiddleLeft;
        childForceExpandCross = false;
    }
}

/// <summary>Cells of one size in rows of <see cref="columns"/>, left to right, top to bottom.</summary>
public sealed class GridLayoutGroup : Component
{
    public RectOffset padding;
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public int columns = 2;
    /// <summary>The group's height grows to hold every row.</summary>
    public bool fitContent = true;
    /// <summary>
    /// A last row that is not full stands in the middle, not at the left: for a few buttons, where one
    /// left alone looks like a gap rather than the end of a list.
    /// </summary>
    public bool centreLastRow;

    internal void Arrange(RectTransform self, UiRect parentRect)
    {
        var kids = LinearLayoutGroup.Children(self.node);
        int cols = Math.Max(1, columns);
        int rows = (kids.Count + cols - 1) / cols;
        var own = self.ComputeLocal(parentRect);
        if (fitContent)
        {
            self.SetSize(new Vector2(own.width, padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y), parentRect);
            own = self.ComputeLocal(parentRect);
        }
        float rowWidth = cols * cellSize.X + (cols - 1) * spacing.X;
        float x0 = padding.left + MathF.Max(0, own.width - padding.horizontal - rowWidth) / 2;
        int lastRowStart = (rows - 1) * cols, inLastRow = kids.Count - lastRowStart;
        float lastRowShift = centreLastRow ? (cols - inLastRow) * (cellSize.X + spacing.X) / 2 : 0;
        for (int k = 0; k < kids.Count; k++)
        {
            var rt = kids[k].rt;
            float shift = k >= lastRowStart ? lastRowShift : 0;
            var min = new Vector2(x0 + shift + (k % cols) * (cellSize.X + spacing.X), padding.top + (k / cols) * (cellSize.Y + spacing.Y));
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = min + cellSize * rt.pivot;
        }
    }
}

/// <summary>Keeps the direct children square, as tall as this control, whenever its rectangle changes.</summary>
public sealed class ResizeChildrenByHeight : Component, IUiLateBehaviour
{
    private UiRect _last;

    public void UiLateUpdate(UiSystem ui)
    {
        var rt = node.GetComponent<RectTransform>();
        if (rt == null || rt.localRect == _last) return;
        _last = rt.localRect;
        float h = _last.height;
        foreach (var ch in node.children)
        {
            var crt = ch.GetComponent<RectTransform>();
            crt?.SetSize(new Vector2(h, h), rt.localRect with { x = 0, y = 0 });
        }
        ui.MarkLayoutDirty();
    }
}

/// <summary>Scales the direct children so each is as tall as this control, whenever its rectangle changes.</summary>
public sealed class ScaleChildrenByHeight : Component, IUiLateBehaviour
{
    private UiRect _last;

    public void UiLateUpdate(UiSystem ui)
    {
        var rt = node.GetComponent<RectTransform>();
        if (rt == null || rt.localRect == _last) return;
        _last = rt.localRect;
        foreach (var ch in node.children)
        {
            var crt = ch.GetComponent<RectTransform>();
            if (crt == null || crt.localRect.height <= 0) continue;
            float s = _last.height / crt.localRect.height;
            ch.localScale = new Vector3(s, s, 1);
        }
        ui.MarkLayoutDirty();
    }
}

/// <summary>Fits a rectangle to a width / height ratio inside its parent.</summary>
public sealed class AspectRatioFitter : Component
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    public AspectMode aspectMode = AspectMode.FitInParent;
    public float aspectRatio = 1;

    internal UiRect Fit(UiRect r, UiRect parent)
    {
        if (aspectRatio <= 0) return r;
        Vector2 size = r.size;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight: size.Y = r.width / aspectRatio; break;
            case AspectMode.HeightControlsWidth: size.X = r.height * aspectRatio; break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                bool wide = parent.width / MathF.Max(1e-3f, parent.height) > aspectRatio;
                bool byHeight = aspectMode == AspectMode.FitInParent ? wide : !wide;
                size = byHeight ? new Vector2(parent.height * aspectRatio, parent.height) : new Vector2(parent.width, parent.width / aspectRatio);
                var c = parent.center;
                return new UiRect(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
            default: return r;
        }
        var center = r.center;
        return new UiRect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    }
}

/// <summary>Keeps the aspect-ratio fitter of its node at the ratio of the picture the node shows.</summary>
public sealed class UpdateAspectEveryFrame : Component, IUiBehaviour, IUiLateBehaviour
{
    protected override void OnAttached() => Apply();
    public void UiUpdate(UiSystem ui) => Apply();
    public void UiLateUpdate(UiSystem ui) => Apply();

    private void Apply()
    {
        var fitter = node.GetComponent<AspectRatioFitter>();
        if (fitter == null) return;
        Texture2D? tex;
        var img = node.GetComponent<Image>();
        if (img != null) tex = img.sprite;
        else tex = node.GetComponent<RawImage>()?.texture;
        if (tex == null || tex.height == 0) return;
        fitter.aspectRatio = (float)tex.width / tex.height;
    }
}
