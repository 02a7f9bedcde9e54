/*
 * Exercises the shipped screens and the loader that reads them, mostly through a ShellGame, whose
 * constructor loads, binds and wires the screens and runs one frame. Broken input goes to a
 * separate ScreenLoader instead: Load refuses a malformed screen, and Bind refuses an action it
 * cannot match to a target and operation. Input set by a test reaches the game only when the host
 * steps, so each press or key is followed by a frame before anything is asserted. Tests share no
 * game or loader.
 */
using System.Text.RegularExpressions;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Shell;

public sealed class ScreenTests
{
    [Fact]
    public void A_node_the_interface_lacks_is_reported_by_either_wiring_and_only_once()
    {
        var g = new ShellGame();
        g.host.Step();
        // The shipped screens, wired when the controller is made and again at the start: nothing is missing.
        Assert.True(g.slimer.isSceneWired);
        Assert.Empty(g.slimer.missingSceneNodes);

        // A canvas without the busy panel, wired after the start: said at once, by its name, once.
        var canvas = new Node("Canvas");
        // Bare nodes are enough, since wiring looks for names. The list has to cover the names
        // WireCanvas reports as missing, apart from BusyPanel: a newly required node must be added
        // here too, or the one-entry comparisons below fail.
        foreach (var name in new[] { "FunAreaPanel", "SettingPanel", "SlimeSelectPanel", "WaitPanel", "OnboardPanel", "DemoFinger", "SavePanel", "SharePanel", "CreditText", "RecPanel", "RecButton", "InfoPanel" })
            new Node(name, canvas);
        // The capture opens before the wiring and is limited to this thread, because log.errors is
        // compared as a whole and one stray line would break it.
        using var log = new LogCapture(thisThreadOnly: true);
        g.slimer.WireCanvas(canvas);
        // The second pass misses the same node again; one entry in both lists shows that a
        // repeated miss is neither recorded nor logged twice.
        g.slimer.WireCanvas(canvas);
        Assert.Equal(["BusyPanel"], g.slimer.missingSceneNodes);
        Assert.Equal(["Scene node missing: BusyPanel"], log.errors);
        // The first canvas did have this panel, so null shows that rewiring drops the old
        // reference instead of keeping a node from another canvas.
        Assert.Null(g.slimer.BusyPanel);
    }

    [Fact]
    public void Every_action_of_every_screen_resolves_against_the_controller()
    {
        var g = new ShellGame();
        // Reaching this line is the main check: Bind throws on an action it cannot resolve, so the
        // constructor would have failed. The assertion rules out passing with no actions loaded.
        Assert.NotEmpty(g.loader.actions);
        // Each family file was read and each of its actions is counted once.
        Assert.All(ScreenLoader.Families, f => Assert.True(File.Exists(Path.Combine(ShellGame.AssetsRoot, "screens", f + ".json"))));
        Assert.Contains(g.loader.actions, a => a.op == "OnSquishChange");
        Assert.Contains(g.loader.actions, a => a.op == "OnPublisherInfoClose");
        // The panels the view operations touch are all there and wired.
        Assert.NotNull(g.slimer.FunAreaPanel);
        Assert.NotNull(g.slimer.PlayPanel);
        Assert.NotNull(g.slimer.InfoPanel);
        Assert.NotNull(g.slimer.SlimeSelectPanel);
        Assert.NotNull(g.slimer.OnboardPanel);
        Assert.NotNull(g.slimer.SettingPanel);
        Assert.NotNull(g.slimer.CreditText);
        Assert.NotNull(g.slimer.InfoPanelAnim);
        Assert.NotNull(g.slimer.RecButtonAnim);
        // The settings must start hidden, or the tests that open them with the gear would prove
        // nothing.
        Assert.False(g.slimer.SettingPanel!.activeSelf);
    }

    [Theory]
    [InlineData("""{ "op": "OnNoSuchThing", "target": "Slimer" }""", "has no public operation OnNoSuchThing")]
    [InlineData("""{ "op": "OnChangeState", "arg": "five", "target": "Slimer" }""", "no overload of OnChangeState takes the argument \"five\"")]
    [InlineData("""{ "op": "OnChangeState", "target": "Slimer" }""", "no overload of OnChangeState takes no argument")]
    [InlineData("""{ "op": "SetActive", "arg": false, "target": "NoPanel" }""", "no target named NoPanel")]
    [InlineData("""{ "op": "Run", "target": "Elsewhere" }""", "no target named Elsewhere")]
    // One way to name a target: the older prefixed and dotted forms are refused, not guessed at.
    [InlineData("""{ "op": "SetActive", "arg": false, "target": "node:SettingPanel" }""", "a target is a plain name")]
    [InlineData("""{ "op": "OnGiftCreatorClose", "target": "Slimer.giftCreator" }""", "a target is a plain name")]
    // A name that is an object and a node at once would bind by luck.
    [InlineData("""{ "op": "SetActive", "arg": false, "target": "Twin" }""", "names both an object and a node")]
    public void An_action_that_does_not_resolve_stops_start_up_naming_it(string action, string message)
    {
        var g = new ShellGame();
        var loader = new ScreenLoader(g.ctx.resources);
        // With two dollar signs only doubled braces interpolate, so the single ones stay JSON.
        // Load accepts all these rows; the failure has to come from Bind.
        loader.Load(g.canvas, "broken", $$"""{ "nodes": [ { "name": "BadButton", "kind": "button", "onClick": [ {{action}} ] } ] }""");
        // Makes the last row ambiguous: Twin is now a node on the canvas and also a key in the
        // dictionary passed to Bind. The other rows do not name it, so they are unaffected.
        _ = new Node("Twin", g.canvas);
        var e = Assert.Throws<ScreenException>(() => loader.Bind(g.canvas, new Dictionary<string, object> { ["Slimer"] = g.slimer, ["Twin"] = g.slimer }));
        // The message must locate the fault as well as describe it: for the argument "five" it
        // holds both this screen and control and the text about the missing overload.
        Assert.Contains("screen broken, control BadButton", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// In order: unparsable text, no nodes list, a node without a name, an unknown kind, a
    /// malformed colour, a scroll whose content names no node, and an action without a target. Load
    /// alone must refuse them, as Bind is not called.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "screens": [] }""")]
    [InlineData("""{ "nodes": [ { "kind": "panel" } ] }""")]
    [InlineData("""{ "nodes": [ { "name": "X", "kind": "sparkle" } ] }""")]
    [InlineData("""{ "nodes": [ { "name": "X", "kind": "panel", "color": "#12" } ] }""")]
    [InlineData("""{ "nodes": [ { "name": "X", "kind": "scroll", "content": "Missing" } ] }""")]
    [InlineData("""{ "nodes": [ { "name": "X", "kind": "button", "onClick": [ { "op": "OnSettingClick" } ] } ] }""")]
    public void Damaged_screen_files_fail_with_a_clear_error(string json)
    {
        var loader = new ScreenLoader(new ResourceStore(EmptyResources.Root));
        var e = Assert.Throws<ScreenException>(() => loader.Load(new Node("Canvas"), "damaged", json));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Every_button_the_keys_press_is_a_shipped_button_and_Esc_closes_the_settings()
    {
        var g = new ShellGame();
        var buttons = UiSystem.FindAll<Button>(g.canvas).Select(b => b.node.name).ToHashSet();
        // The loading screen's start button lives on a screen of its own.
        var missing = KeyButtons.Cancel.Concat(KeyButtons.Default).Where(n => !buttons.Contains(n) && n != "LoadingStartButton").ToList();
        Assert.Empty(missing);
        Assert.All(UiSystem.FindAll<Button>(g.canvas).Where(b => b.node.name == "SettingCloseButton"), b => Assert.Equal(ButtonKey.Cancel, b.key));

        // Every close button wears the same ✕, whichever dialog it closes.
        var closeColours = UiSystem.FindAll<Button>(g.canvas).Where(b => b.key == ButtonKey.Cancel)
            .Select(b => b.node.GetComponent<Image>()).Where(i => i?.icon == "close").Select(i => i!.iconColor).Distinct().ToList();
        // Single fails on zero colours as well as on two, so the check cannot pass because the
        // filter matched nothing.
        Assert.Single(closeColours);

        g.Tap("SettingButton");
        Assert.True(g.slimer.SettingPanel!.activeInHierarchy);
        // Escape is supplied for one frame and the keys are then set to none. The panel is checked
        // 20 frames later, so closing need not finish within the frame of the press.
        g.ctx.input.SetKeys(Array.Empty<Key>(), new[] { Key.Escape });
        g.host.Step();
        g.ctx.input.SetKeys(Array.Empty<Key>());
        g.host.Step(20);
        Assert.False(g.slimer.SettingPanel!.activeInHierarchy);
    }

    [Fact]
    public void The_gear_opens_the_settings_and_the_squish_slider_reaches_the_slime()
    {
        var g = new ShellGame();
        g.Tap("SettingButton");
        Assert.True(g.slimer.SettingPanel!.activeInHierarchy);
        Assert.Contains("changeState:4", g.slimer.publisher.calls);
        // Shows that the tap went through hit testing to the gear itself, not to a control lying
        // over it.
        Assert.Same(g.Find("SettingButton"), g.ui.lastClicked);

        var slider = g.Find("SquishSlider").GetComponent<Slider>()!;
        var r = RectTransform.Of(slider.node).worldRect;
        // worldRect is in canvas units and touches are in window pixels, hence the scale. The
        // right edge at mid height should give the slider's maximum.
        g.touches.Add(new RawTouch(3, new System.Numerics.Vector2(r.xMax, r.center.Y) * g.ui.scale));
        g.host.Step();
        g.touches.Clear();
        g.host.Step();
        Assert.Equal(slider.maxValue, slider.value);
        Assert.Equal(slider.maxValue, g.slimer.physicsSpeed);

        g.Tap("SettingCloseButton");
        Assert.False(g.slimer.SettingPanel.activeSelf);
        // The index from the end requires the closing state to be the latest call, while the
        // opening check above accepts it anywhere in the list.
        Assert.Equal("changeState:5", g.slimer.publisher.calls[^1]);
    }

    [Fact]
    public void Every_language_key_of_the_screens_has_both_texts()
    {
        var lang = File.ReadAllText(Path.Combine(ShellGame.AssetsRoot, "My", "lang"));
        var keys = lang.Split('\n').Where(l => l.Length > 0).Select(l => l.Split('=')).ToList();
        // A line is key=text=text. An equals sign inside a text would give four fields and fail
        // here, as would an empty text.
        Assert.All(keys, f => Assert.True(f.Length == 3 && f[1].Length > 0 && f[2].Length > 0, string.Join("=", f)));
        // Fewer distinct keys than lines means that a key is defined twice.
        Assert.Equal(keys.Count, keys.Select(f => f[0]).Distinct().Count());
        foreach (var file in Directory.GetFiles(Path.Combine(ShellGame.AssetsRoot, "screens"), "*.json"))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), "\"(?:key|placeholderKey)\"\\s*:\\s*\"([^\"]+)\""))
                Assert.Contains(m.Groups[1].Value, keys.Select(f => f[0]));
    }
}
