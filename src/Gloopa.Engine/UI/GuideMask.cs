using System.Numerics;

namespace Gloopa.Engine.UI;

/// <summary>
/// A dark veil over its whole rectangle with a rectangular hole over one control. Fingers outside the
/// hole are caught by the veil; fingers inside it fall through to the control beneath. The hole is
/// measured again every frame, so it follows a control that slides, scrolls or is laid out anew after
/// the window changes size.
/// </summary>
public sealed class GuideMask : Graphic, IUiLateBehaviour
{
    private RectTransform? _target;
    // The hole's corners in the mask's own coordinates (canvas units from its top-left corner);
    // both zero means no hole.
    private Vector3 _targetMin, _targetMax;
    private bool _canRefresh;

    public GuideMask() => color = new ColorF(0.16f, 0.09f, 0.22f, 0.72f);

    /// <summary>The control under the hole, or none.</summary>
    public RectTransform? target => _target;

    /// <summary>Counts the times the mask's shape changed; an unchanged hole leaves it alone.</summary>
    public int shapeVersion { get; private set; }

    /// <summary>The hole on the canvas, or none when the veil is whole.</summary>
    public UiRect? hole
    {
        get
        {
            if (_targetMin == Vector3.Zero && _targetMax == Vector3.Zero) return null;
            var origin = OwnRect().min;
            return new UiRect(origin.X + _targetMin.X, origin.Y + _targetMin.Y, _targetMax.X - _targetMin.X, _targetMax.Y - _targetMin.Y);
        }
    }

    /// <summary>
    /// How round the hole's corners are, as a fraction of its shorter side: the control's own
    /// rounding (0.5 for a round button or swatch), so the hole has the control's shape.
    /// </summary>
    public float holeRoundness
    {
        get
        {
            if (_target == null || !_target.isAttached) return 0.25f;
            var img = _target.node.GetComponent<Image>();
            return img != null ? Math.Clamp(img.cornerRadius, 0f, 0.5f) : 0.25f;
        }
    }

    public void SetTarget(RectTransform? target)
    {
        _target = target;
        _canRefresh = true;
        Refresh();
    }

    public void UiLateUpdate(UiSystem ui)
    {
        _canRefresh = true;
        Refresh();
    }

    /// <summary>Measures the hole again; only a hole that differs from the current one changes the shape.</summary>
    public void Refresh()
    {
        if (!_canRefresh) return;
        _canRefresh = false;
        Vector3 min = Vector3.Zero, max = Vector3.Zero;
        if (TargetRect() is { } r && isAttached)
        {
            var origin = OwnRect().min;
            min = new Vector3(r.x - origin.X, r.y - origin.Y, 0);
            max = new Vector3(r.xMax - origin.X, r.yMax - origin.Y, 0);
        }
        if (min == _targetMin && max == _targetMax) return;
        _targetMin = min;
        _targetMax = max;
        shapeVersion++;
    }

    /// <summary>Fingers are caught everywhere but over the target's rectangle as it is laid out now.</summary>
    public override bool CatchesPointAt(Vector2 canvasPoint) => TargetRect() is not { } r || !r.Contains(canvasPoint);

    // A hidden control has no place on screen: the veil closes over it rather than open a hole on
    // whatever happens to lie where it last was.
    private UiRect? TargetRect()
    {
        if (_target == null || !_target.isAttached || !_target.node.activeInHierarchy || !SameTree(_target.node)) return null;
        var r = _target.worldRect;
        return r.width <= 0 || r.height <= 0 ? null : r;
    }

    private bool SameTree(Node other)
    {
        if (!isAttached) return false;
        Node a = node, b = other;
        while (a.parent != null) a = a.parent;
        while (b.parent != null) b = b.parent;
        return ReferenceEquals(a, b);
    }

    private UiRect OwnRect() => isAttached && node.GetComponent<RectTransform>() is { } rt ? rt.worldRect : default;
}
