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
        Place(ui.canvasSize);
    }

    /// <summary>Puts the pointer beside the current target at once (a new step must not start elsewhere).</summary>
    public void Place() => Place(UiSystem.Of(node)?.canvasSize ?? new Vector2(1080, 1920));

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
        // A far offset would leave the pointer adrift: it comes in until it stands just off the control.
        var along = t.center - p;
        float length = along.Length();
        if (length > 1e-3f)
        {
            var d = along / length;
            float enter = EntryDistance(p, d, t);
            float gap = enter - 0.4f * MathF.Min(size.X, size.Y);
            if (gap > MAX_GAP) p += d * (gap - MAX_GAP);
        }
        var kept = new Vector2(
            Math.Clamp(p.X, size.X / 2 + MARGIN, MathF.Max(size.X / 2 + MARGIN, canvasSize.X - size.X / 2 - MARGIN)),
            Math.Clamp(p.Y, size.Y / 2 + MARGIN, MathF.Max(size.Y / 2 + MARGIN, canvasSize.Y - size.Y / 2 - MARGIN)));
        squeeze = Vector2.Distance(kept, p);
        return kept;
    }

    private void Place(Vector2 canvasSize)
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
        foreach (var other in new[] { new Vector2(-offset.X, offset.Y), new Vector2(offset.X, -offset.Y), -offset })
        {
            if (squeeze <= 0.25f * MathF.Min(size.X, size.Y)) break;
            var q = Rest(t, other, size, canvasSize, out float s2);
            if (s2 < squeeze) { p = q; squeeze = s2; }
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
        foreach (var n in new[] { manager.hand, manager.arrow })
        {
            var img = n?.GetComponent<Image>();
            if (img != null) img.iconAngle = angle;
        }
        // A little press as the pointer reaches its nearest point.
        float press = 1f - 0.06f * (nudge / NUDGE);
        node.localScale = new Vector3(press, press, 1);
    }
}
