using System.Numerics;

namespace Gloopa.Engine.UI;

/// <summary>What the renderer draws for one control, in canvas units, in drawing order.</summary>
public readonly record struct UiDrawItem(Component control, UiRect rect, UiRect clip, float alpha, ColorF tint, float pressScale);

/// <summary>
/// Runs the interface under one "Canvas" node: lays it out on the 1080 × 1920 portrait reference
/// scaled to the window, follows fingers that start over a control (buttons, sliders, fields, scroll
/// views), runs the per-frame behaviours and lists what to draw. It also answers the touch layer's
/// question whether a new finger starts over the interface, so such a finger never reaches the slime.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Each interface by its canvas, so a control finds the interface it belongs to.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Node, UiSystem> ByCanvas = new();

    /// <summary>The interface whose canvas holds <paramref name="n"/>, or null when none does.</summary>
    public static UiSystem? Of(Node? n)
    {
        for (; n != null; n = n.parent)
            if (ByCanvas.TryGetValue(n, out var ui)) return ui;
        return null;
    }

    private readonly EngineContext _ctx;
    private readonly Dictionary<TouchFinger, UiPointer> _pointers = new();
    private readonly List<(Node node, Graphic g, UiRect rect, UiRect clip)> _targets = new();
    private readonly List<UiDrawItem> _draw = new();
    private bool _dirty = true;
    private int _lastW = -1, _lastH = -1, _lastFrame = -1;

    /// <summary>A press that moves farther than this (canvas units) turns into a drag of the scroll view under it.</summary>
    public float dragThreshold = 18f;
    /// <summary>A list gliding faster than this (canvas units a second) is stopped by a press instead of clicking what lies under it.</summary>
    public float coastStopSpeed = 120f;
    /// <summary>How far one wheel notch moves a list (canvas units).</summary>
    public float wheelStep = 160f;
    /// <summary>No Latin text is drawn smaller than this many window pixels, whatever the window's size.</summary>
    public float minTextPixels = 12f;
    /// <summary>Chinese and other wide characters need a pixel more to stay legible.</summary>
    public float minWideTextPixels = 13f;

    public UiSystem(EngineContext ctx, Node canvas)
    {
        _ctx = ctx;
        this.canvas = canvas;
        canvasComponent = canvas.GetComponent<Canvas>() ?? canvas.AddComponent(new Canvas());
        RectTransform.Of(canvas);
        ctx.touch.IsOverUi = IsOverUi;
        ctx.touch.IsCovered = IsCovered;
        ctx.ui = this;
        ByCanvas.AddOrUpdate(canvas, this);
    }

    /// <summary>The game context this interface runs in.</summary>
    public EngineContext ctx => _ctx;

    public Node canvas { get; }
    public Canvas canvasComponent { get; }
    public ITextMeasurer measurer { get; set; } = new ApproxTextMeasurer();
    /// <summary>Where a mouse pointer hovers (window pixels), for highlight colours; none on touch screens.</summary>
    public Func<Vector2?>? hoverPosition { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float scale { get; private set; } = 1;
    /// <summary>The canvas in reference units: the reference grown along one side to the window's shape.</summary>
    public Vector2 canvasSize { get; private set; }
    public float deltaTime { get; private set; }

    public InputField? focused { get; private set; }
    /// <summary>The control of the last click, for tests and logs.</summary>
    public Node? lastClicked { get; private set; }
    public event Action<Node>? Clicked;

    public IReadOnlyList<UiDrawItem> drawList => _draw;

    public void MarkLayoutDirty() => _dirty = true;

    public Vector2 ScreenToCanvas(Vector2 px) => px / scale;
    public Vector2 CanvasToScreen(Vector2 c) => c * scale;

    /// <summary>One interface frame: layout, fingers, keyboard, behaviours, layout again and the draw list.</summary>
    public void Update()
    {
        deltaTime = _ctx.time.unscaledDeltaTime;
        Layout();
        HandlePointers();
        HandleWheel();
        HandleKeyboard();
        RunBehaviours(canvas);
        Layout(force: true);
        RunLateBehaviours(canvas);
        Layout();
        BuildDrawList();
    }

    // ---- layout ----

    public void Layout(bool force = false)
    {
        int w = _ctx.screenWidth, h = _ctx.screenHeight;
        // Game code shows and hides panels between frames without telling anyone, so a new frame
        // always lays out again before the first hit test.
        int frame = _ctx.time.frameCount;
        if (!force && !_dirty && w == _lastW && h == _lastH && frame == _lastFrame) return;
        _lastW = w; _lastH = h; _lastFrame = frame;
        _dirty = false;
        bool wide = w > h;
        if (wide != isWide || !_shapeKnown || _arrangedAt != Node.structureVersion) Arrange(wide);
        var refRes = wide ? canvasComponent.landscapeReference : canvasComponent.referenceResolution;
        // Fit the reference inside the window, then grow the canvas along the spare side, so every
        // control keeps its shape and the edges anchor to the window's edges.
        scale = MathF.Max(1e-4f, MathF.Min(w / refRes.X, h / refRes.Y));
        canvasSize = new Vector2(w / scale, h / scale);
        _targets.Clear();
        var root = new UiRect(0, 0, canvasSize.X, canvasSize.Y);
        var crt = RectTransform.Of(canvas);
        crt.localRect = crt.worldRect = root;
        crt.toCanvas = Matrix3x2.Identity;
        // Index loops over the node lists throughout: a foreach through the read-only interface boxes
        // an enumerator for every node, every frame.
        var top = canvas.children;
        for (int i = 0; i < top.Count; i++) LayoutNode(top[i], root, Matrix3x2.Identity, UiRect.Infinite, true);
    }

    /// <summary>The window is wider than tall: the wide reference and the screens' wide arrangements apply.</summary>
    public bool isWide { get; private set; }
    /// <summary>Raised when the window turns from tall to wide or back, after the arrangements are applied.</summary>
    public event Action<bool>? ShapeChanged;
    private bool _shapeKnown;
    private int _arrangedAt = -1;

    private void Arrange(bool wide)
    {
        bool changed = !_shapeKnown || wide != isWide;
        isWide = wide;
        _shapeKnown = true;
        _arrangedAt = Node.structureVersion;
        // New controls (a card copied from a template) take the current shape too.
        foreach (var a in FindAll<Arrangement>(canvas))
            if (changed || a.isWide != wide || !a.applied) a.Apply(wide);
        if (changed) ShapeChanged?.Invoke(wide);
    }

    /// <summary>Arrangements were added to existing controls: apply them before the next layout.</summary>
    public void Rearrange() => _arrangedAt = -1;

    private void LayoutNode(Node n, UiRect parentRect, Matrix3x2 parentToCanvas, UiRect clip, bool raycastable)
    {
        if (n.activeSelf) LayoutShown(n, parentRect, parentToCanvas, clip, raycastable);
    }

    private void LayoutShown(Node n, UiRect parentRect, Matrix3x2 parentToCanvas, UiRect clip, bool raycastable)
    {
        var rt = n.GetComponent<RectTransform>();
        if (rt == null) return;
        n.GetComponent<LinearLayoutGroup>()?.Arrange(rt, parentRect);
        n.GetComponent<GridLayoutGroup>()?.Arrange(rt, parentRect);
        var r = rt.ComputeLocal(parentRect);
        var fitter = n.GetComponent<AspectRatioFitter>();
        if (fitter != null) r = fitter.Fit(r, parentRect);
        var pivotAt = new Vector2(r.x + r.width * rt.pivot.X, r.y + r.height * rt.pivot.Y);
        var s = n.localScale;
        var m = Matrix3x2.CreateTranslation(-pivotAt) * Matrix3x2.CreateScale(s.X * rt.arrangeScale.X, s.Y * rt.arrangeScale.Y) * Matrix3x2.CreateTranslation(pivotAt) * parentToCanvas;
        rt.localRect = r;
        rt.toCanvas = m;
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.min + r.size, m);
        var world = new UiRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        rt.worldRect = world;

        var group = n.GetComponent<CanvasGroup>();
        if (group != null && !group.blocksRaycasts) raycastable = false;
        if (raycastable)
        {
            var comps = n.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.raycastTarget) _targets.Add((n, g, world, clip));
        }
        if (n.GetComponent<ScrollRect>() != null) clip = clip.Intersect(world);
        var kids = n.children;
        for (int i = 0; i < kids.Count; i++) LayoutNode(kids[i], r, m, clip, raycastable);
    }

    // ---- hit testing ----

    /// <summary>The top-most control under a window point, or null.</summary>
    public Node? HitTest(Vector2 screenPx)
    {
        Layout();
        var p = ScreenToCanvas(screenPx);
        for (int k = _targets.Count - 1; k >= 0; k--)
        {
            var (node, g, rect, clip) = _targets[k];
            if (rect.Contains(p) && clip.Contains(p) && EffectiveAlpha(node) > 0.001f && g.CatchesPointAt(p)) return node;
        }
        return null;
    }

    public bool IsOverUi(Vector2 screenPx) => HitTest(screenPx) != null;

    /// <summary>Whether a panel lies over the point; the tutorial's veil is a hint over the scene, not a panel.</summary>
    public bool IsCovered(Vector2 screenPx) => HitTest(screenPx) is { } hit && hit.GetComponent<GuideMask>() == null;

    private static IPointerHandler? HandlerFor(Node? n)
    {
        for (; n != null; n = n.parent)
        {
            var comps = n.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler h) return h.acceptsPointer ? h : null;
        }
        return null;
    }

    private ScrollRect? GlidingScroll(Node hit)
    {
        for (var n = hit; n != null; n = n.parent)
        {
            var s = n.GetComponent<ScrollRect>();
            if (s != null && !s.dragging && s.velocity.Length() > coastStopSpeed) return s;
        }
        return null;
    }

    /// <summary>The scroll view that holds a control, the control itself when it is one.</summary>
    private static ScrollRect? ScrollAt(Node? n)
    {
        for (; n != null; n = n.parent)
        {
            var s = n.GetComponent<ScrollRect>();
            if (s != null) return s;
        }
        return null;
    }

    private static ScrollRect? ScrollAbove(Node n)
    {
        for (var p = n.parent; p != null; p = p.parent)
        {
            var s = p.GetComponent<ScrollRect>();
            if (s != null) return s;
        }
        return null;
    }

    // ---- fingers ----

    private void HandlePointers()
    {
        var fingers = _ctx.touch.currentFingers;
        for (int fi = 0; fi < fingers.Count; fi++)
        {
            var f = fingers[fi];
            var pos = ScreenToCanvas(f.screenPosition);
            if (f.down)
            {
                var hit = f.startedOverUi ? HitTest(f.startScreenPosition) : null;
                var handler = HandlerFor(hit);
                // Touching anything but the field being edited, the slime included, ends the edit.
                if (focused != null && handler != focused) Focus(null);
                if (!f.startedOverUi) continue;
                // A press on a list still gliding after a fling catches the list, as a finger on a
                // moving page would: it stops, and the card that happened to slide under the finger
                // is not opened.
                if (hit != null && GlidingScroll(hit) is { } gliding)
                {
                    gliding.StopMovement();
                    handler = gliding;
                }
                var p = new UiPointer { id = f.index, ui = this, position = pos, startPosition = ScreenToCanvas(f.startScreenPosition), handler = handler, pressed = hit };
                _pointers[f] = p;
                if (handler is Selectable sel) sel.isPressed = true;
                handler?.PointerDown(p);
                continue;
            }
            if (!_pointers.TryGetValue(f, out var ptr)) continue;
            ptr.delta = pos - ptr.position;
            ptr.position = pos;
            if (f.touching)
            {
                if (!ptr.dragging && Vector2.Distance(ptr.position, ptr.startPosition) > dragThreshold)
                {
                    ptr.dragging = true;
                    // A press on a button inside a scroll view becomes a scroll once it moves.
                    if (ptr.handler is Button or InputField && ptr.pressed != null && ScrollAbove(ptr.pressed) is { } scroll)
                    {
                        ptr.handler.PointerCancel(ptr);
                        ptr.handler = scroll;
                        scroll.PointerDown(ptr);
                    }
                }
                ptr.handler?.PointerDrag(ptr);
            }
            else
            {
                var over = ptr.pressed != null && IsWithin(ptr.pressed, ptr.handler, f.screenPosition);
                var h = ptr.handler;
                _pointers.Remove(f);
                h?.PointerUp(ptr, over);
                if (over && h is Button b)
                {
                    lastClicked = b.node;
                    Clicked?.Invoke(b.node);
                }
            }
        }
        if (_pointers.Count > 0)
        {
            _gone.Clear();
            foreach (var f in _pointers.Keys)
                if (!Contains(fingers, f)) _gone.Add(f);
            foreach (var gone in _gone)
            {
                _pointers[gone].handler?.PointerCancel(_pointers[gone]);
                _pointers.Remove(gone);
            }
        }

        var hover = hoverPosition?.Invoke();
        var hoverHandler = hover.HasValue ? HandlerFor(HitTest(hover.Value)) : null;
        FindComponents();
        foreach (var sel in _selectables) sel.isHovered = ReferenceEquals(sel, hoverHandler);
    }

    private readonly List<TouchFinger> _gone = new();

    private static bool Contains(IReadOnlyList<TouchFinger> fingers, TouchFinger f)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (ReferenceEquals(fingers[i], f)) return true;
        return false;
    }

    private bool IsWithin(Node pressed, IPointerHandler? handler, Vector2 screenPx)
    {
        var hit = HitTest(screenPx);
        for (var n = hit; n != null; n = n.parent)
        {
            var comps = n.components;
            for (int i = 0; i < comps.Count; i++)
                if (ReferenceEquals(comps[i], handler)) return true;
        }
        return false;
    }

    // ---- wheel ----

    private void HandleWheel()
    {
        var input = _ctx.input;
        if (input.wheel == Vector2.Zero || input.pointerPosition is not { } at) return;
        // The wheel moves the list under the pointer; a sideways list (the tabs, the workshop trays)
        // takes the ordinary up-down wheel as left-right, since most mice have no other.
        var scroll = ScrollAt(HitTest(at));
        if (scroll == null) return;
        var w = input.wheel;
        Vector2 by = scroll.vertical
            ? new Vector2(scroll.horizontal ? -w.X : 0, w.Y)
            : new Vector2(w.Y - w.X, 0);
        scroll.ScrollBy(by * wheelStep);
    }

    // ---- keyboard ----

    /// <summary>
    /// Clicks the top-most button with this key that a click could reach now: a dialog's backdrop
    /// (or the tour's mask) covers the buttons under it, so Esc closes the dialog on top and never a
    /// screen behind it. Returns the button clicked, or null.
    /// </summary>
    public Button? PressKeyButton(ButtonKey key)
    {
        Layout();
        var all = selectables;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i] is not Button b || b.key != key || !b.isAttached || !b.node.activeInHierarchy || !b.IsInteractable()) continue;
            var rt = b.node.GetComponent<RectTransform>();
            if (rt == null || rt.worldRect.width <= 0 || rt.worldRect.height <= 0) continue;
            var centre = CanvasToScreen(rt.worldRect.min + rt.worldRect.size / 2);
            if (!IsWithin(b.node, b, centre)) continue;
            b.Click();
            lastClicked = b.node;
            Clicked?.Invoke(b.node);
            return b;
        }
        return null;
    }

    public void Focus(InputField? field)
    {
        if (focused == field) return;
        var old = focused;
        focused = null;
        if (old != null) old.EndEdit();
        focused = field;
        if (field != null) field.isFocused = true;
    }

    private void HandleKeyboard()
    {
        var keys = _ctx.input;
        if (focused == null)
        {
            if (keys.GetKeyDown(Key.Escape)) PressKeyButton(ButtonKey.Cancel);
            else if (keys.GetKeyDown(Key.Enter)) PressKeyButton(ButtonKey.Default);
            return;
        }
        if (!focused.isAttached || !focused.node.activeInHierarchy || !focused.IsInteractable()) { Focus(null); return; }
        var input = _ctx.input;
        focused.Edit(input);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) Focus(null);
    }

    // ---- behaviours ----

    // A behaviour may add or remove nodes and components while the tree is walked, so each level is
    // walked over a copy; the copies come from a pool, since a frame walks every node twice.
    private void RunBehaviours(Node n)
    {
        if (!n.activeSelf) return;
        var comps = Snapshot(n.components, out int cc);
        for (int i = 0; i < cc; i++)
            if (comps[i] is IUiBehaviour b) b.UiUpdate(this);
        Release(comps, cc);
        var kids = Snapshot(n.children, out int kc);
        for (int i = 0; i < kc; i++) RunBehaviours(kids[i]);
        Release(kids, kc);
    }

    private void RunLateBehaviours(Node n)
    {
        if (!n.activeSelf) return;
        var comps = Snapshot(n.components, out int cc);
        for (int i = 0; i < cc; i++)
            if (comps[i] is IUiLateBehaviour b) b.UiLateUpdate(this);
        Release(comps, cc);
        var kids = Snapshot(n.children, out int kc);
        for (int i = 0; i < kc; i++) RunLateBehaviours(kids[i]);
        Release(kids, kc);
    }

    private static T[] Snapshot<T>(ListView<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return [];
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private static void Release<T>(T[] copy, int count)
    {
        if (count == 0) return;
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    // ---- components found in the tree ----

    private int _foundAt = -1;
    private readonly List<Selectable> _selectables = new();
    private readonly List<Text> _texts = new();
    private readonly List<InputField> _fields = new();

    /// <summary>Every selectable control under the canvas, found again only when the tree changed.</summary>
    public IReadOnlyList<Selectable> selectables { get { FindComponents(); return _selectables; } }
    /// <summary>Every text under the canvas, shown or not, found again only when the tree changed.</summary>
    public IReadOnlyList<Text> texts { get { FindComponents(); return _texts; } }
    /// <summary>Every input field under the canvas, found again only when the tree changed.</summary>
    public IReadOnlyList<InputField> inputFields { get { FindComponents(); return _fields; } }

    private void FindComponents()
    {
        if (_foundAt == Node.structureVersion) return;
        _selectables.Clear();
        _texts.Clear();
        _fields.Clear();
        Walk(canvas);
        _foundAt = Node.structureVersion;

        void Walk(Node n)
        {
            foreach (var c in n.components)
            {
                if (c is Selectable s) _selectables.Add(s);
                if (c is Text t) _texts.Add(t);
                if (c is InputField f) _fields.Add(f);
            }
            foreach (var ch in n.children) Walk(ch);
        }
    }

    // ---- drawing ----

    /// <summary>Opacity of a node: its groups' and animations' opacity multiplied up the tree.</summary>
    public static float EffectiveAlpha(Node n)
    {
        float a = 1;
        for (var p = n; p != null; p = p.parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null) a *= g.alpha;
            var rt = p.GetComponent<RectTransform>();
            if (rt != null) a *= rt.animAlpha;
        }
        return a;
    }

    private void BuildDrawList()
    {
        _draw.Clear();
        var top = canvas.children;
        for (int i = 0; i < top.Count; i++) Collect(_draw, top[i], UiRect.Infinite, 1f);
    }

    /// <summary>
    /// Lays the interface out as it stands now and lists what to draw of one panel, in drawing order:
    /// for drawing it somewhere else than the window (an off-screen render), between frames.
    /// </summary>
    public void CollectSubtree(Node root, List<UiDrawItem> into)
    {
        into.Clear();
        Layout(force: true);
        if (root.activeInHierarchy) Collect(into, root, UiRect.Infinite, 1f);
    }

    /// <summary>
    /// Lays out a panel that is still hidden as it will stand once shown, and lists what it will draw
    /// then (its texts laid out on the way), without showing it or letting it catch a finger. The
    /// renderer uses this to get a big panel's first frame ready ahead: every text's layout, the font
    /// sizes it needs, the pictures it shows first. What it lays out is laid out again when shown.
    /// </summary>
    public void LayOutHidden(Node panel, List<UiDrawItem> into)
    {
        into.Clear();
        var parent = panel.parent;
        var prt = parent?.GetComponent<RectTransform>();
        if (parent == null || prt == null || panel.activeSelf || !parent.activeInHierarchy || UiSystem.Of(panel) != this) return;
        Layout();
        LayoutShown(panel, prt.localRect, prt.toCanvas, UiRect.Infinite, raycastable: false);
        CollectShown(into, panel, UiRect.Infinite, 1f);
    }

    private void Collect(List<UiDrawItem> into, Node n, UiRect clip, float alpha)
    {
        if (n.activeSelf) CollectShown(into, n, clip, alpha);
    }

    private void CollectShown(List<UiDrawItem> into, Node n, UiRect clip, float alpha)
    {
        var rt = n.GetComponent<RectTransform>();
        if (rt == null) return;
        var g = n.GetComponent<CanvasGroup>();
        if (g != null) alpha *= g.alpha;
        alpha *= rt.animAlpha;
        if (alpha <= 0.001f) return;
        var sel = n.GetComponent<Selectable>();
        var tint = sel?.stateTint ?? ColorF.White;
        float press = sel is Button && sel.state == SelectionState.Pressed ? 0.95f : 1f;
        var comps = n.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c)
            {
                case Text t:
                    var r = rt.worldRect;
                    var sc = rt.canvasScale.Y;
                    float px = t.hasWideCharacters ? minWideTextPixels : minTextPixels;
                    t.LayoutIn(r.width / MathF.Max(sc, 1e-4f), r.height / MathF.Max(sc, 1e-4f), measurer, px / MathF.Max(scale * sc, 1e-4f));
                    into.Add(new UiDrawItem(t, r, clip, alpha, ColorF.White, 1f));
                    break;
                case Graphic gr:
                    into.Add(new UiDrawItem(gr, rt.worldRect, clip, alpha, ReferenceEquals(sel?.target, gr) ? tint : ColorF.White, press));
                    break;
                case Slider or InputField:
                    into.Add(new UiDrawItem(c, rt.worldRect, clip, alpha, tint, 1f));
                    break;
            }
        }
        if (n.GetComponent<ScrollRect>() != null) clip = clip.Intersect(rt.worldRect);
        var kids = n.children;
        for (int i = 0; i < kids.Count; i++) Collect(into, kids[i], clip, alpha);
    }

    public static List<T> FindAll<T>(Node root) where T : class
    {
        var list = new List<T>();
        Walk(root);
        return list;
        void Walk(Node n)
        {
            foreach (var c in n.components) if (c is T t) list.Add(t);
            foreach (var ch in n.children) Walk(ch);
        }
    }
}
