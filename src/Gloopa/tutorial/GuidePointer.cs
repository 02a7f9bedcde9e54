using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// Keeps the guide's hand or arrow beside the control under the veil's hole, aimed at it, and lets it
/// nudge towards the control and back in a slow, soft beat. The pointer follows the control every
/// frame (a sliding sheet, a scrolling list) and stays on the canvas whatever the window's shape.
/// </summary>
public sealed class GuidePointer : Component, IUiBehaviour
{
    /// <summary>Seconds of one nudge towards the control and back.</summary>
    public const float BEAT = 1.2f;
    /// <summary>How far the pointer nudges, in canvas units.</summary>
    public const float NUDGE = 22f;
    /// <summary>Room kept between the pointer and the canvas edge, in canvas units.</summary>
    public const float MARGIN = 12f;
    /// <summary>The farthest the pointer's tip stands off its control, in canvas units.</summary>
    public const float MAX_GAP = 40f;

    public GuideManager? manager;
    private float _phase;

    /// <summary>Where the pointer rests and where it aims, for tests: canvas units.</summary>
    public Vector2 restPosition { get; private set; }
    public float angle { get; private set; }

    public void UiUpdate(UiSystem ui)
    {
        _phase = (_phase + ui.deltaTime / BEAT) % 1f;
        Place(ui.canvasSize, ui);
    }

    /// <summary>Puts the pointer beside the current target at once (a new step must not start elsewhere).</summary>
    public void Place()
    {
        var ui = UiSystem.Of(node);
        Place(ui?.canvasSize ?? new Vector2(1080, 1920), ui);
    }

    /// <summary>Where a text's letters are drawn (canvas units): its box shrunk to the laid-out lines.</summary>
    public static UiRect? Ink(Text t)
    {
        var l = t.layout;
        if (l == null || l.lines.Count == 0 || !t.isAttached) return null;
        var rt = t.node.GetComponent<RectTransform>();
        if (rt == null) return null;
        var r = rt.worldRect;
        float k = rt.canvasScale.Y;
        float w = 0;
        foreach (var lw in l.widths) w = MathF.Max(w, lw);
        w *= k;
        float h = l.lineHeight * l.lines.Count * k;
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        return new UiRect(r.x + (r.width - w) * col / 2f, r.y + (r.height - h) * row / 2f, w, h);
    }

    private static float Overlap(UiRect a, UiRect b)
    {
        float w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.x, b.x);
        float h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.y, b.y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    private readonly List<UiRect> _words = new();

    /// <summary>The screen a control belongs to: its ancestor right under the canvas.</summary>
    public static Node? ScreenOf(Node n, Node canvas)
    {
        for (var p = n; p != null; p = p.parent)
            if (ReferenceEquals(p.parent, canvas)) return p;
        return null;
    }

    /// <summary>The words shown near the control on its own screen (not behind it): the pointer must leave them readable.</summary>
    private void WordsNear(RectTransform target, UiRect t, Vector2 size, UiSystem? ui)
    {
        _words.Clear();
        if (ui == null) return;
        var screen = ScreenOf(target.node, ui.canvas);
        float reach = 1.6f * MathF.Max(size.X, size.Y);
        var near = new UiRect(t.x - reach, t.y - reach, t.width + 2 * reach, t.height + 2 * reach);
        var texts = ui.texts;
        for (int i = 0; i < texts.Count; i++)
        {
            var tx = texts[i];
            if (!tx.isAttached || !tx.node.activeInHierarchy || tx.text.Length == 0 || UiSystem.EffectiveAlpha(tx.node) < 0.05f) continue;
            if (!ReferenceEquals(ScreenOf(tx.node, ui.canvas), screen)) continue;
            if (Ink(tx) is { } ink && Overlap(ink, near) > 0) _words.Add(ink);
        }
    }

    /// <summary>How much of the control and of the words near it a pointer resting at this point would hide.</summary>
    private float Covered(Vector2 p, Vector2 size, UiRect target)
    {
        // The pointer's picture fills about the middle of its square; its tip reaches out to the control.
        var r = new UiRect(p.X - size.X * 0.35f, p.Y - size.Y * 0.35f, size.X * 0.7f, size.Y * 0.7f);
        float c = Overlap(r, target) * 0.5f;
        foreach (var w in _words) c += Overlap(r, w);
        return c;
    }

    // Where else the pointer may stand when the step's own side hides words: the eight directions
    // around the control, nearest the step's side first.
    private static readonly Vector2[] Around =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(1, 1), new(-1, 1), new(1, -1), new(-1, -1),
    };

    /// <summary>How far a ray from a point outside the rectangle travels before it enters it (0 when inside).</summary>
    public static float EntryDistance(Vector2 from, Vector2 dir, UiRect r)
    {
        if (r.Contains(from)) return 0;
        float tMin = 0, tMax = float.MaxValue;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? from.X : from.Y, v = axis == 0 ? dir.X : dir.Y;
            float lo = axis == 0 ? r.x : r.y, hi = axis == 0 ? r.xMax : r.yMax;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo || o > hi) return 0;
                continue;
            }
            float t0 = (lo - o) / v, t1 = (hi - o) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            tMin = MathF.Max(tMin, t0);
            tMax = MathF.Min(tMax, t1);
        }
        return tMin <= tMax ? tMin : 0;
    }

    /// <summary>Where the pointer rests for an offset, and how far keeping it on the canvas moved it.</summary>
    private static Vector2 Rest(UiRect t, Vector2 offset, Vector2 size, Vector2 canvasSize, out float squeeze)
    {
        var p = t.center + offset;
        // The pointer stands off the control along the offset's direction: a far offset would leave
        // it adrift and a short one (shorter than the control is wide) would put it on the control
        // and its label, so either way its tip comes to stand just off the control's edge.
        float length = offset.Length();
        if (length > 1e-3f)
        {
            var d = offset / length;
            float exit = MathF.Min(MathF.Abs(d.X) > 1e-6f ? t.width / 2 / MathF.Abs(d.X) : float.MaxValue,
                MathF.Abs(d.Y) > 1e-6f ? t.height / 2 / MathF.Abs(d.Y) : float.MaxValue);
            float gap = length - exit - 0.4f * MathF.Min(size.X, size.Y);
            p = t.center + d * (length - gap + Math.Clamp(gap, 0, MAX_GAP));
        }
        var kept = new Vector2(
            Math.Clamp(p.X, size.X / 2 + MARGIN, MathF.Max(size.X / 2 + MARGIN, canvasSize.X - size.X / 2 - MARGIN)),
            Math.Clamp(p.Y, size.Y / 2 + MARGIN, MathF.Max(size.Y / 2 + MARGIN, canvasSize.Y - size.Y / 2 - MARGIN)));
        squeeze = Vector2.Distance(kept, p);
        return kept;
    }

    private void Place(Vector2 canvasSize, UiSystem? ui)
    {
        var target = manager?.currentTarget;
        if (!isAttached || manager == null || target == null || !target.isAttached) return;
        var t = target.worldRect;
        var rt = RectTransform.Of(node);
        var pointerNode = manager.showsHand ? manager.hand : manager.arrow;
        var size = pointerNode?.GetComponent<RectTransform>()?.sizeDelta ?? new Vector2(150, 150);

        // The step's side first; where that would push the pointer off the canvas (a control at an
        // edge), the mirrored side, so the pointer never ends up squeezed onto the control's label.
        var offset = manager.pointerOffset;
        var p = Rest(t, offset, size, canvasSize, out float squeeze);
        // This runs every frame of the tour: the mirrored sides are walked without an array.
        for (int m = 0; m < 3; m++)
        {
            if (squeeze <= 0.25f * MathF.Min(size.X, size.Y)) break;
            var other = m == 0 ? new Vector2(-offset.X, offset.Y) : m == 1 ? new Vector2(offset.X, -offset.Y) : -offset;
            var q = Rest(t, other, size, canvasSize, out float s2);
            if (s2 < squeeze) { p = q; squeeze = s2; }
        }
        // Then the words: where the pointer would hide the control's label or a title beside it, it
        // moves round the control to the side that hides least (the step's side wins a tie).
        WordsNear(target, t, size, ui);
        float covered = Covered(p, size, t);
        if (covered > 0)
        {
            float reach = offset.Length() > 1e-3f ? offset.Length() : MathF.Max(t.width, t.height);
            var firstDir = offset.Length() > 1e-3f ? Vector2.Normalize(offset) : new Vector2(1, 0);
            // The eight sides, nearest the step's side first (a stable order, as a sort by closeness).
            Span<int> order = stackalloc int[Around.Length];
            Span<float> close = stackalloc float[Around.Length];
            for (int k = 0; k < order.Length; k++)
            {
                float dot = Vector2.Dot(Vector2.Normalize(Around[k]), firstDir);
                int at = k;
                while (at > 0 && close[at - 1] < dot) { order[at] = order[at - 1]; close[at] = close[at - 1]; at--; }
                order[at] = k;
                close[at] = dot;
            }
            foreach (int k in order)
            {
                var side = Around[k];
                var q = Rest(t, Vector2.Normalize(side) * reach, size, canvasSize, out float s2);
                if (s2 > 0.25f * MathF.Min(size.X, size.Y)) continue;
                float c = Covered(q, size, t);
                if (c < covered - 1f) { p = q; covered = c; }
                if (covered <= 0) break;
            }
        }
        restPosition = p;

        var toTarget = t.center - p;
        var dir = toTarget.LengthSquared() > 1e-3f ? Vector2.Normalize(toTarget) : new Vector2(0, 1);
        // The icons point up; turn them clockwise until "up" faces the control.
        angle = MathF.Atan2(dir.X, -dir.Y) * 180f / MathF.PI;
        float nudge = NUDGE * 0.5f * (1 - MathF.Cos(_phase * 2 * MathF.PI));

        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = p + dir * nudge;
        rt.sizeDelta = size;
        if (manager.hand?.GetComponent<Image>() is { } handImage) handImage.iconAngle = angle;
        if (manager.arrow?.GetComponent<Image>() is { } arrowImage) arrowImage.iconAngle = angle;
        // A little press as the pointer reaches its nearest point.
        float press = 1f - 0.06f * (nudge / NUDGE);
        node.localScale = new Vector3(press, press, 1);
    }
}
