using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Shell;

/// <summary>A headless game with the real screens built, bound and wired, as the desktop has it.</summary>
internal sealed class ShellGame : IGame
{
    public static string AssetsRoot => Repository.Assets;

    public readonly EngineContext ctx;
    public readonly Slimer slimer;
    public readonly Node canvas;
    public readonly UiSystem ui;
    public readonly HeadlessHost host;
    public readonly ScreenLoader loader;
    public readonly List<RawTouch> touches = new();
    private readonly ShippedScreens _screens;

    public ShellGame(MemorySettings? prefs = null, int? seed = null, int width = 540, int height = 960)
    {
        ctx = new EngineContext(AssetsRoot) { screenWidth = width, screenHeight = height };
        slimer = new Slimer(ctx, new GameServices(prefs ?? new MemorySettings()) { random = seed.HasValue ? new GameRandom(seed.Value) : new GameRandom() });
        _screens = new ShippedScreens(ctx, slimer, this, touches);
        (canvas, loader, ui, host) = (_screens.canvas, _screens.loader, _screens.ui, _screens.host);
        host.Step();
    }

    public void Start() => slimer.Start();
    public void Update() { slimer.Update(); ui.Update(); }

    public Node Find(string name) => GameUtils.FindDeepChild(canvas, name) ?? throw new InvalidOperationException("no node " + name);

    /// <summary>Taps the centre of a control, with a frame down and a frame up.</summary>
    public void Tap(string control) => _screens.TapAt(_screens.CentreOf(Find(control)), 7);
}
