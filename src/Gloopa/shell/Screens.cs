/*
 * Turns the JSON screen files into a tree of nodes under a canvas and connects what the player
 * does on them to methods found by reflection. LoadAll reads the families in order and Load builds
 * each file recursively, while actions met on buttons, sliders and input fields are only noted in
 * a shared pending list. Bind must run after loading, because an action may name a node from a
 * file built later; it resolves each noted action to one method and adds the listener. Mistakes
 * the loader detects in files or actions surface as ScreenException. A small component at the end
 * keeps input placeholders translated each frame.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>One action of a control as the screen file names it: an operation, an optional argument and its target.</summary>
public sealed record ScreenAction(string screen, string control, string eventName, string op, JsonElement? arg, string target, bool self = false);

/// <summary>Screens that do not describe a valid interface, or actions that name no operation.</summary>
public sealed class ScreenException(string message) : Exception(message);

/// <summary>
/// Builds the interface from the screen files under "screens/" (one JSON file per family of screens)
/// and binds the controls' actions to the operations they name. Nothing is bound by guesswork: an
/// action whose operation does not exist on its target stops start-up with the list of every such
/// action.
/// </summary>
public sealed class ScreenLoader
{
    /// <summary>
    /// Serves both the screen texts and the pictures they name.
    /// </summary>
    private readonly ResourceStore _resources;
    /// <summary>
    /// Actions noted while building, in file order, each with the control that raises it. Bind
    /// reads the list without emptying it, so bind once, after the last Load.
    /// </summary>
    private readonly List<(ScreenAction action, Component control)> _pending = new();
    /// <summary>
    /// The screen being built. Load sets it before any node is made, since the error messages and
    /// each noted ScreenAction take their screen name from here.
    /// </summary>
    private string _screen = "";

    public ScreenLoader(ResourceStore resources) => _resources = resources;

    /// <summary>
    /// A fresh list on each read, holding the actions noted so far, bound or not.
    /// </summary>
    public IReadOnlyList<ScreenAction> actions => _pending.Select(p => p.action).ToList();

    /// <summary>The screen families, in the order they are stacked (later ones on top).</summary>
    public static readonly string[] Families =
    {
        "play",
        "placeholders",
        "create",
        "select",
        "fun",
        "gifts",
        "record",
        "dialogs",
        "shop",
        "rating",
        "busy",
        "settings",
        "publisher",
        "guide",
        "show",
        "toast",
        "loading",
    };

    /// <summary>Builds every screen family under the canvas.</summary>
    public void LoadAll(Node canvas)
    {
        // The order of Families decides the stacking, because each family's top nodes are added to
        // the canvas after those of the family before. A missing file stops the loop with the
        // earlier families already built.
        foreach (var f in Families)
        {
            var text = _resources.LoadText("screens/" + f) ?? throw new ScreenException($"Screen file screens/{f}.json is missing");
            Load(canvas, f, text);
        }
    }

    /// <summary>
    /// Builds one screen's nodes directly under the canvas and notes its actions. It can be called
    /// without LoadAll, with any screen name and JSON text; nothing responds until Bind has run.
    /// </summary>
    public void Load(Node canvas, string screen, string json)
    {
        _screen = screen;
        JsonDocument doc;
        try
        {
            // The files are written by hand in a relaxed JSON: comments are skipped and a comma
            // after the last item is accepted.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // Rethrown as ScreenException so that the message names the screen as well as the
            // parser's complaint.
            throw new ScreenException($"Screen {screen}: not valid JSON ({e.Message})");
        }
        // Elements of the document can't be read once it is disposed, so whatever outlives this
        // block must be copied out. Strings and numbers are copied as they are read; an action's
        // argument is cloned in Actions.
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("nodes", out var nodes) || nodes.ValueKind != JsonValueKind.Array)
                throw new ScreenException($"Screen {screen}: no \"nodes\" list");
            foreach (var n in nodes.EnumerateArray()) Build(n, canvas);
        }
    }

    // ---- building ----

    private Node Build(JsonElement e, Node parent)
    {
        // The name is required because Bind and the scroll view find nodes by it, and error
        // messages point to it.
        var name = Str(e, "name") ?? throw new ScreenException($"Screen {_screen}: a node under {parent.name} has no name");
        var n = new Node(name, parent);
        var rt = RectTransform.Of(n);
        ApplyRect(rt, e);
        // A node without a kind is a bare container: it gets its rectangle, children and extras,
        // but no picture or control.
        var kind = Str(e, "kind") ?? "empty";
        switch (kind)
        {
            case "empty": break;
            case "panel":
            case "image":
                // An image and a panel differ only in the colour used when the file gives none.
                AddImage(n, e, kind == "panel");
                break;
            case "button":
            {
                AddImage(n, e, true);
                var b = n.AddComponent(new Button { interactable = Bool(e, "interactable") ?? true });
                // Starts from the button's own colours, so the file lists only the states it wants
                // to change.
                if (e.TryGetProperty("colors", out var cs)) b.colors = Colors(cs, b.colors);
                Actions(e, "onClick", b);
                break;
            }
            case "text":
                AddText(n, e);
                break;
            case "slider":
            {
                var s = n.AddComponent(new Slider
                {
                    minValue = Float(e, "min") ?? 0,
                    maxValue = Float(e, "max") ?? 1,
                    wholeNumbers = Bool(e, "whole") ?? false,
                });
                if (Str(e, "fill") is { } fill) s.fillColor = Color(fill);
                s.showHandle = Bool(e, "handle") ?? true;
                // Set after the range, and starting at the lower end when the file gives no value:
                // a slider with min 10, max 20 and no value begins at 10.
                s.SetValueWithoutNotify(Float(e, "value") ?? s.minValue);
                // The track itself takes the finger.
                n.AddComponent(new Image { color = ColorF.Clear });
                Actions(e, "onValueChanged", s);
                break;
            }
            case "input":
            {
                AddImage(n, e, true);
                var f = n.AddComponent(new InputField { characterLimit = (int)(Float(e, "limit") ?? 0), placeholder = Str(e, "placeholder") ?? "" });
                if (Float(e, "size") is { } size) f.fontSize = size;
                f.visualOrder = GameUtils.FieldVisualOrder;
                // The plain placeholder set above stays visible for as long as the language table
                // has no text for this key.
                if (Str(e, "placeholderKey") is { } pk) n.AddComponent(new LocalizedPlaceholder { key = pk });
                // An input field can carry actions for both events. Each is noted under its own
                // event name, which BindOne later uses to pick the listener.
                Actions(e, "onEndEdit", f);
                Actions(e, "onValueChanged", f);
                break;
            }
            case "scroll":
            {
                AddImage(n, e, false);
                var s = n.AddComponent(new ScrollRect { horizontal = Bool(e, "horizontal") ?? false, vertical = Bool(e, "vertical") ?? true });
                // The content is named rather than assumed to be the first child, so the view may
                // have other children beside it.
                var contentName = Str(e, "content") ?? throw new ScreenException($"Screen {_screen}: scroll view {name} names no content");
                // The children must exist before the content can be looked up. That is why this
                // case builds them itself and returns early: falling through to the common ending
                // would build them a second time. A "label" is therefore not read on a scroll
                // view.
                BuildChildren(e, n);
                var content = GameUtils.FindDeepChild(n, contentName) ?? throw new ScreenException($"Screen {_screen}: scroll view {name} has no child {contentName}");
                s.content = RectTransform.Of(content);
                Finish(n, e);
                return n;
            }
            case "mask":
                // The fallback colour applies only when the file names none.
                n.AddComponent(new GuideMask { color = Color(Str(e, "color") ?? "#2A173AB8") });
                break;
            case "raw":
                n.AddComponent(new RawImage { color = Color(Str(e, "color") ?? "#FFFFFF"), cornerRadius = Float(e, "radius") ?? 0 });
                break;
            default:
                throw new ScreenException($"Screen {_screen}: node {name} has an unknown kind \"{kind}\"");
        }
        // A label is shorthand for a child node named "Text" that stretches over its parent. It is
        // added before the listed children, so they come after it in the tree.
        if (e.TryGetProperty("label", out var label))
        {
            var t = new Node("Text", n);
            // The inset goes to the first and third side only, 16 when not given; the other two
            // sides stay at 0.
            RectTransform.Of(t).SetStretch(Float(label, "inset") ?? 16, 0, Float(label, "inset") ?? 16, 0);
            AddText(t, label);
        }
        BuildChildren(e, n);
        Finish(n, e);
        return n;
    }

    /// <summary>
    /// Recursion with Build: each child is complete, with its own children, before the next one
    /// starts. No "children" property simply means none.
    /// </summary>
    private void BuildChildren(JsonElement e, Node n)
    {
        if (e.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray()) Build(k, n);
    }

    /// <summary>
    /// Adds the extras that any kind of node may have, after its children are built. Both ways out
    /// of Build must pass through here, or the node would miss its layout, group, animator, scale
    /// and active state.
    /// </summary>
    private void Finish(Node n, JsonElement e)
    {
        if (e.TryGetProperty("element", out var el))
            n.AddComponent(new CreateElement
            {
                elementName = Str(el, "name") ?? throw new ScreenException($"Screen {_screen}: the workshop element {n.name} names no recipe"),
                childAutoColor = Bool(el, "autoColor") ?? false,
                childOverrideSound = Bool(el, "overrideSound") ?? false,
                showNewBannerUntilUsed = Bool(el, "newUntilUsed") ?? false,
            });
        if (e.TryGetProperty("layout", out var l)) AddLayout(n, l);
        if (e.TryGetProperty("group", out var g))
            n.AddComponent(new CanvasGroup { alpha = Float(g, "alpha") ?? 1, interactable = Bool(g, "interactable") ?? true, blocksRaycasts = Bool(g, "blocks") ?? true });
        if (e.TryGetProperty("animator", out var a)) AddAnimator(n, a);
        // One number scales width and height alike; depth stays at 1.
        if (e.TryGetProperty("scale", out var sc)) { float s = sc.GetSingle(); n.localScale = new Vector3(s, s, 1); }
        // Nodes are active unless the file says false. A hidden node is still built in full, so
        // its actions are noted and bound like the others.
        n.SetActive(Bool(e, "active") ?? true);
    }

    /// <summary>
    /// Places a node in one of three ways: "stretch" with four numbers, "rect" with anchors and
    /// size, or, with neither, the default stretch. When both are given, "stretch" wins and "rect"
    /// is not read.
    /// </summary>
    private static void ApplyRect(RectTransform rt, JsonElement e)
    {
        if (e.TryGetProperty("stretch", out var st))
        {
            var v = Floats(st, 4);
            rt.SetStretch(v[0], v[1], v[2], v[3]);
            return;
        }
        if (!e.TryGetProperty("rect", out var r)) { rt.SetStretch(); return; }
        // A single "anchor" stands in for whichever of the three points below is missing. With
        // anchor [0, 1] and pivot [0.5, 0.5], both anchors become (0, 1) and the pivot keeps its
        // own value; without any of them, all three are the middle.
        var anchor = Vec(r, "anchor");
        rt.anchorMin = Vec(r, "anchorMin") ?? anchor ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = Vec(r, "anchorMax") ?? anchor ?? new Vector2(0.5f, 0.5f);
        rt.pivot = Vec(r, "pivot") ?? anchor ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vec(r, "pos") ?? Vector2.Zero;
        rt.sizeDelta = Vec(r, "size") ?? new Vector2(100, 100);
    }

    /// <summary>
    /// The flag chooses only the fallback colour: whitish for panels, buttons and input fields,
    /// clear for images and scroll views. Even a clear image is a raycast target unless the file
    /// sets "raycast" to false.
    /// </summary>
    private void AddImage(Node n, JsonElement e, bool panelDefaults)
    {
        var img = n.AddComponent(new Image
        {
            color = Color(Str(e, "color") ?? (panelDefaults ? "#FFFFFFE6" : "#00000000")),
            cornerRadius = Float(e, "radius") ?? 0.25f,
            shadow = Bool(e, "shadow") ?? false,
            rim = Bool(e, "rim") ?? false,
            icon = Str(e, "icon"),
            iconColor = Color(Str(e, "iconColor") ?? "#FFFFFF"),
            raycastTarget = Bool(e, "raycast") ?? true,
        });
        // The name is kept even when the picture can't be read, in which case the sprite is null.
        if (Str(e, "picture") is { } pic) { img.spriteName = pic; img.sprite = LoadPicture(pic); }
        if (e.TryGetProperty("pictures", out var pics))
        {
            var zh = Str(pics, "zh");
            var en = Str(pics, "en");
            // Each language's picture is loaded now, and the component swaps them when the
            // language changes. A language left out has neither name nor picture.
            n.AddComponent(new LocalizationImage { zhName = zh, enName = en, zh = zh == null ? null : LoadPicture(zh), en = en == null ? null : LoadPicture(en) });
        }
    }

    private Texture2D? LoadPicture(string path) =>
        _resources.Load(path, file =>
        {
            try
            {
                return Pictures.DecodeTexture(Pictures.ReadRegularFile(file), 8192, path);
            }
            catch (PictureException ex)
            {
                // An unreadable picture costs only a warning, unlike a mistake in the screen file
                // itself: the screen is still built, without that picture.
                Log.Warning($"Screen picture {path} is unreadable: {ex.Message}");
                return null;
            }
        }, pinned: true);

    /// <summary>
    /// Adds the text a node shows. The "value" is what appears until the table has a text for
    /// "key", and "@@" in it becomes a line break. An alignment that isn't a TextAnchor name stops
    /// loading.
    /// </summary>
    private void AddText(Node n, JsonElement e)
    {
        var t = n.AddComponent(new Text
        {
            text = (Str(e, "value") ?? "").Replace("@@", "\n"),
            fontSize = Float(e, "size") ?? 44,
            bold = Bool(e, "bold") ?? false,
            color = Color(Str(e, "color") ?? "#5A4A5E"),
            alignment = Enum.TryParse<TextAnchor>(Str(e, "align") ?? "MiddleCenter", out var a) ? a : throw new ScreenException($"Screen {_screen}: {n.name} has an unknown alignment"),
            minSize = Float(e, "min") ?? 28,
            wrap = Bool(e, "wrap") ?? true,
        });
        if (Str(e, "key") is { } key) n.AddComponent(new LocalizationText { key = key });
        _ = t;
    }

    private static void AddLayout(Node n, JsonElement l)
    {
        // "grid" and "horizontal" are recognised; any other kind, or none, gives a vertical
        // column.
        var kind = Str(l, "kind") ?? "vertical";
        var pad = l.TryGetProperty("padding", out var p) ? Floats(p, 4) : new float[4];
        var padding = new RectOffset(pad[0], pad[1], pad[2], pad[3]);
        if (kind == "grid")
        {
            n.AddComponent(new GridLayoutGroup
            {
                padding = padding,
                cellSize = Vec(l, "cell") ?? new Vector2(100, 100),
                spacing = Vec(l, "spacingXY") ?? Vector2.Zero,
                columns = (int)(Float(l, "columns") ?? 2),
                fitContent = Bool(l, "fit") ?? true,
                centreLastRow = Bool(l, "centreLast") ?? false,
            });
            return;
        }
        LinearLayoutGroup g = kind == "horizontal" ? new HorizontalLayoutGroup() : new VerticalLayoutGroup();
        g.padding = padding;
        g.spacing = Float(l, "spacing") ?? 0;
        // Fitting to the content is off by default here, but on for a grid.
        g.fitContent = Bool(l, "fit") ?? false;
        g.childForceExpandCross = Bool(l, "expand") ?? g.childForceExpandCross;
        // An alignment that can't be parsed leaves the group's own default in place.
        if (Str(l, "align") is { } al && Enum.TryParse<TextAnchor>(al, out var anchor)) g.childAlignment = anchor;
        n.AddComponent(g);
    }

    private static void AddAnimator(Node n, JsonElement a)
    {
        var anim = n.AddComponent(new Animator());
        // "states" is required; the default state and the transitions are optional.
        foreach (var s in a.GetProperty("states").EnumerateArray())
        {
            var st = anim.AddState(Str(s, "name")!);
            st.loop = Bool(s, "loop") ?? false;
            st.x = Curve(s, "x"); st.y = Curve(s, "y"); st.scale = Curve(s, "scale"); st.alpha = Curve(s, "alpha");
            if (s.TryGetProperty("events", out var ev))
                foreach (var x in ev.EnumerateArray())
                    st.events.Add((x[0].GetSingle(), x[1].GetString()!, x.GetArrayLength() > 2 ? x[2].GetInt32() : 0));
        }
        if (Str(a, "default") is { } d) anim.defaultState = d;
        if (a.TryGetProperty("transitions", out var ts))
            foreach (var t in ts.EnumerateArray())
            {
                var tr = new AnimatorTransition { from = Str(t, "from"), to = Str(t, "to")!, hasExitTime = Bool(t, "exit") ?? false };
                // One transition may carry up to three conditions, one of each mode, added in this
                // order.
                if (Str(t, "if") is { } c1) tr.conditions.Add((c1, ConditionMode.If));
                if (Str(t, "ifNot") is { } c2) tr.conditions.Add((c2, ConditionMode.IfNot));
                if (Str(t, "trigger") is { } c3) tr.conditions.Add((c3, ConditionMode.Trigger));
                anim.transitions.Add(tr);
            }
        // Reads a list of number pairs, each becoming one key in file order. A missing property
        // gives null rather than an empty curve.
        static AnimCurve? Curve(JsonElement s, string p)
        {
            if (!s.TryGetProperty(p, out var k)) return null;
            var c = new AnimCurve();
            foreach (var key in k.EnumerateArray()) c.Key(key[0].GetSingle(), key[1].GetSingle());
            return c;
        }
    }

    /// <summary>
    /// Notes the actions listed under one event of a control, without looking for their targets,
    /// which may not exist yet. An event the file doesn't mention adds nothing; an action without
    /// an operation or a target stops loading.
    /// </summary>
    private void Actions(JsonElement e, string eventName, Component control)
    {
        if (!e.TryGetProperty(eventName, out var list)) return;
        foreach (var a in list.EnumerateArray())
        {
            var op = Str(a, "op") ?? throw new ScreenException($"Screen {_screen}: an action of {control.node.name} names no operation");
            // Cloned because the argument is converted only in Bind, after the document is
            // disposed. An explicit null still counts as an argument, and since TryConvert accepts
            // no null, such an action is refused.
            JsonElement? arg = a.TryGetProperty("arg", out var v) ? v.Clone() : null;
            var target = Str(a, "target") ?? throw new ScreenException($"Screen {_screen}: the action {op} of {control.node.name} names no target (\"target\": \"Slimer\" for the controller)");
            _pending.Add((new ScreenAction(_screen, control.node.name, eventName, op, arg, target, Bool(a, "self") ?? false), control));
        }
    }

    // ---- binding ----

    /// <summary>
    /// Binds every action. Every action names its target in one way, a plain name: one of the given
    /// objects ("Slimer", the controller; "LocalizationManager"), one of the controller's companions
    /// (<see cref="Slimer.ScreenTargets"/>: the fun area's games, the tour, the gift screens), or else a node of the canvas by its name (to show or hide it). A name that is both an
    /// object and a node is refused, as is every action that does not resolve; all are listed at once.
    /// </summary>
    public void Bind(Node canvas, IReadOnlyDictionary<string, object> targets)
    {
        // The controller's companions (the fun area's games, the gift screens) are targets of their own.
        var all = targets.ToDictionary(kv => kv.Key, kv => (Func<object>)(() => kv.Value));
        if (targets.TryGetValue("Slimer", out var s) && s is Slimer slimer)
        {
            // TryAdd keeps the first entry for a name: the given objects win over the companions,
            // and those win over the lazy ones.
            foreach (var kv in slimer.ScreenTargets()) all.TryAdd(kv.Key, () => kv.Value);
            // These are stored as functions and run only when an action names them, so unused ones
            // aren't asked for.
            foreach (var kv in slimer.LazyScreenTargets()) all.TryAdd(kv.Key, kv.Value);
        }
        var errors = new List<string>();
        foreach (var (a, control) in _pending)
        {
            try
            {
                BindOne(canvas, all, a, control);
            }
            catch (ScreenException e)
            {
                // Collected instead of thrown, so one start shows every broken action. Actions
                // that did resolve already have their listeners by the time the list is thrown.
                errors.Add(e.Message);
            }
        }
        if (errors.Count > 0)
            throw new ScreenException($"{errors.Count} screen action(s) do not resolve:\n  " + string.Join("\n  ", errors));
    }

    /// <summary>
    /// Resolves one action in three steps: find the target, choose an overload of its operation,
    /// attach a listener. For example, target "ShopPanel" with op "SetActive" and arg true finds
    /// the node of that name and calls its SetActive(true) on each event.
    /// </summary>
    private static void BindOne(Node canvas, IReadOnlyDictionary<string, Func<object>> targets, ScreenAction a, Component control)
    {
        string where = $"screen {a.screen}, control {a.control}, {a.eventName} → {a.target}.{a.op}";
        if (a.target.Contains(':') || a.target.Contains('.'))
            throw new ScreenException($"{where}: a target is a plain name (an object's or a node's), not \"{a.target}\"");
        object? named = targets.TryGetValue(a.target, out var given) ? given() : null;
        // The node is looked up even when an object was found, as that is the only way to notice a
        // name used by both.
        var node = GameUtils.FindDeepChild(canvas, a.target);
        if (named != null && node != null)
            throw new ScreenException($"{where}: {a.target} names both an object and a node; rename the node");
        object target = named ?? node ?? throw new ScreenException($"{where}: no target named {a.target}");

        // The type of value the control's event delivers; null for a button, whose click carries
        // nothing.
        Type? eventValue = control switch
        {
            Slider => typeof(float),
            InputField => typeof(string),
            _ => null,
        };
        // Static methods count too. Generic ones are left out because nothing in an action could
        // supply their type arguments.
        var methods = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m.Name == a.op && !m.IsGenericMethodDefinition).ToList();
        if (methods.Count == 0) throw new ScreenException($"{where}: {target.GetType().Name} has no public operation {a.op}");

        MethodInfo? chosen = null;
        object?[]? fixedArgs = null;
        bool passValue = false;
        // Shortest parameter lists first, so an overload without parameters is seen before those
        // with one. Overloads with two or more never match.
        foreach (var m in methods.OrderBy(m => m.GetParameters().Length))
        {
            var ps = m.GetParameters();
            if (a.self)
            {
                // The control hands over itself: its node, or one of its components by type.
                if (ps.Length != 1) continue;
                object? own = ps[0].ParameterType == typeof(Node) ? control.node
                    : typeof(Component).IsAssignableFrom(ps[0].ParameterType) ? control.node.components.FirstOrDefault(ps[0].ParameterType.IsInstanceOfType)
                    : null;
                // The control has no component of that type, so another overload may still fit.
                if (own == null) continue;
                chosen = m; fixedArgs = new[] { own };
                break;
            }
            if (a.arg is { } arg)
            {
                if (ps.Length != 1) continue;
                // With an argument in the file, the first overload whose parameter can hold it is
                // taken, and the event's own value is not passed.
                if (!TryConvert(arg, ps[0].ParameterType, out var value)) continue;
                chosen = m; fixedArgs = new[] { value };
                break;
            }
            // For a button this settles it. For a slider or input field it is only a fallback, and
            // the search goes on: given Set() and Set(float), a slider gets Set(float); given
            // Set() alone, it calls that and drops the value.
            if (ps.Length == 0) { chosen = m; fixedArgs = Array.Empty<object>(); if (eventValue == null) break; continue; }
            // The type must accept the value as it is, with no numeric widening: a slider's float
            // fits a float or object parameter, but not a double.
            if (ps.Length == 1 && eventValue != null && ps[0].ParameterType.IsAssignableFrom(eventValue)) { chosen = m; passValue = true; break; }
        }
        if (chosen == null)
            throw new ScreenException($"{where}: no overload of {a.op} takes " + (a.self ? "the control itself" : a.arg is { } g ? $"the argument {g.GetRawText()}" : eventValue != null ? $"a {eventValue.Name} or nothing" : "no argument"));

        var obj = chosen.IsStatic ? null : target;
        var method = chosen;
        // Runs on each event. The target and method were fixed at binding, so no name is looked up
        // again.
        void Call(object? value)
        {
            try
            {
                method.Invoke(obj, passValue ? new[] { value } : fixedArgs);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Error($"{where} failed: {e.InnerException.Message}");
                // Reflection wraps what the method throws; the inner exception is passed on so
                // callers see the real type.
                throw e.InnerException;
            }
        }
        switch (control)
        {
            case Button b: b.onClick.AddListener(() => Call(null)); break;
            case Slider s: s.onValueChanged.AddListener(v => Call(v)); break;
            // The guarded case must come first, as the plain InputField case below would otherwise
            // catch both events.
            case InputField f when a.eventName == "onEndEdit": f.onEndEdit.AddListener(v => Call(v)); break;
            case InputField f: f.onValueChanged.AddListener(v => Call(v)); break;
        }
    }

    private static ColorBlock Colors(JsonElement e, ColorBlock b)
    {
        if (Str(e, "normal") is { } n) b.normalColor = Color(n);
        if (Str(e, "highlighted") is { } h) b.highlightedColor = Color(h);
        if (Str(e, "pressed") is { } p) b.pressedColor = Color(p);
        if (Str(e, "disabled") is { } d) b.disabledColor = Color(d);
        return b;
    }

    /// <summary>
    /// Converts an argument to exactly the parameter's type, or reports false so that the next
    /// overload is tried. The number 1 fits int, float or double; 1.5 doesn't fit int; the text "1"
    /// doesn't fit any of them. Enums are given as text.
    /// </summary>
    private static bool TryConvert(JsonElement arg, Type t, out object? value)
    {
        value = null;
        try
        {
            if (t == typeof(string) && arg.ValueKind == JsonValueKind.String) value = arg.GetString();
            else if (t == typeof(int) && arg.ValueKind == JsonValueKind.Number && arg.TryGetInt32(out var i)) value = i;
            else if (t == typeof(float) && arg.ValueKind == JsonValueKind.Number) value = arg.GetSingle();
            else if (t == typeof(double) && arg.ValueKind == JsonValueKind.Number) value = arg.GetDouble();
            else if (t == typeof(bool) && arg.ValueKind is JsonValueKind.True or JsonValueKind.False) value = arg.GetBoolean();
            else if (t.IsEnum && arg.ValueKind == JsonValueKind.String && Enum.TryParse(t, arg.GetString(), out var ev)) value = ev;
            else return false;
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    // ---- JSON helpers ----

    private static string? Str(JsonElement e, string p) => e.TryGetProperty(p, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    /// <summary>
    /// A property of the wrong kind reads as missing, so the caller's default applies: "min": "5"
    /// on a slider, being text, gives 0. The text and yes/no readers follow the same rule.
    /// </summary>
    private static float? Float(JsonElement e, string p) => e.TryGetProperty(p, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;
    private static bool? Bool(JsonElement e, string p) => e.TryGetProperty(p, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

    /// <summary>
    /// Null only when the property is absent, which lets callers chain defaults. A present value
    /// that isn't exactly two numbers long is an error.
    /// </summary>
    private static Vector2? Vec(JsonElement e, string p)
    {
        if (!e.TryGetProperty(p, out var v)) return null;
        var f = Floats(v, 2);
        return new Vector2(f[0], f[1]);
    }

    private static float[] Floats(JsonElement v, int n)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw new ScreenException($"Expected {n} numbers, got {v.GetRawText()}");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>
    /// Turns a malformed colour into a ScreenException, so it is reported like other mistakes in
    /// the files.
    /// </summary>
    private static ColorF Color(string hex)
    {
        try { return ColorF.FromHex(hex); }
        catch (FormatException) { throw new ScreenException($"Not a colour: {hex}"); }
    }
}

/// <summary>Keeps an input field's placeholder in the current language.</summary>
public sealed class LocalizedPlaceholder : Component, IUiBehaviour
{
    public string key = "";

    /// <summary>
    /// The table's text last converted and its converted form. Both are null at first, so the first
    /// text found is always converted before it is shown.
    /// </summary>
    private string? _from, _shown;

    public void UiUpdate(UiSystem ui)
    {
        var f = node.GetComponent<InputField>();
        var v = ui.ctx.texts?.GetValue(key);
        if (f == null || v == null) return;
        // The table's text is the same object frame after frame; it is turned into the shown one once.
        if (!ReferenceEquals(v, _from)) (_from, _shown) = (v, v.Replace("@@", " "));
        f.placeholder = _shown!;
    }
}
