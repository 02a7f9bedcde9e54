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
    public void Place() => Place(UiSystem.current?.canvasSize ?? new Vector2(1080, 1920));

    private void Place(Vector2 canvasSize)
    {
        var target = manager?.currentTarget;
        if (!isAttached || manager == null || target == null || !target.isAttached) return;
        var t = target.worldRect;
        var rt = RectTransform.Of(node);
        var pointerNode = manager.showsHand ? manager.hand : manager.arrow;
        var size = pointerNode?.GetComponent<RectTransform>()?.sizeDelta ?? new Vector2(150, 150);

        var p = t.center + manager.pointerOffset;
        p.X = Math.Clamp(p.X, size.X / 2 + MARGIN, MathF.Max(size.X / 2 + MARGIN, canvasSize.X - size.X / 2 - MARGIN));
        p.Y = Math.Clamp(p.Y, size.Y / 2 + MARGIN, MathF.Max(size.Y / 2 + MARGIN, canvasSize.Y - size.Y / 2 - MARGIN));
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
