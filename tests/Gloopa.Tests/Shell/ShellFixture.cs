using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Shell;

/// <summary>A headless game with the real screens built, bound and wired, as the desktop has it.</summary>
internal sealed class ShellGame : IGame
{
    public static string AssetsRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Gloopa.slnx"))) return Path.Combine(d.FullName, "assets");
            throw new DirectoryNotFoundException("assets/ not found above the test folder");
        }
    }

    public readonly EngineContext ctx;
    public readonly Slimer slimer;
    public readonly Node canvas;
    public readonly UiSystem ui;
    public readonly HeadlessHost host;
    public readonly ScreenLoader loader;
    public readonly List<RawTouch> touches = new();

    public ShellGame(MemorySettings? prefs = null)
    {
        GameUtils.Prefs = prefs ?? new MemorySettings();
        Constant.ResetForTests();
        LocalizationManager.ResetForTests();
        ctx = new EngineContext(AssetsRoot) { screenWidth = 540, screenHeight = 960 };
        LocalizationManager.LoadText = ctx.resources.LoadText;
        slimer = new Slimer(ctx);
        canvas = new Node("Canvas", ctx.scene.root);
        loader = new ScreenLoader(ctx.resources);
        loader.LoadAll(canvas);
        loader.Bind(canvas, new Dictionary<string, object> { ["Slimer"] = slimer, ["LocalizationManager"] = LocalizationManager.GetInstance() });
        slimer.WireCanvas(canvas);
        ui = new UiSystem(ctx, canvas);
        host = new HeadlessHost(ctx, this);
        host.BeforeFrame = _ => { ctx.input.touches.Clear(); ctx.input.touches.AddRange(touches); };
        host.Step();
    }

    public void Start() => slimer.Start();
    public void Update() { slimer.Update(); ui.Update(); }

    public Node Find(string name) => GameUtils.FindDeepChild(canvas, name) ?? throw new InvalidOperationException("no node " + name);

    /// <summary>Taps the centre of a control, with a frame down and a frame up.</summary>
    public void Tap(string control)
    {
        ui.Layout(force: true);
        var c = RectTransform.Of(Find(control)).worldRect.center * ui.scale;
        touches.Add(new RawTouch(7, c));
        host.Step();
        touches.Clear();
        host.Step();
    }
}
