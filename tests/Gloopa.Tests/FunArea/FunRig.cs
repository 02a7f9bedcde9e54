using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Catalog;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.FunArea;

/// <summary>
/// The game with the shipped screens and slimes, started as the desktop starts it, on a clock the
/// test moves: the fun area's games driven through their controls and fingers.
/// </summary>
internal sealed class FunRig : IGame, IDisposable
{
    public readonly EngineContext ctx;
    public readonly Slimer slimer;
    public readonly UiSystem ui;
    public readonly HeadlessHost host;
    public readonly ManualClock clock;
    public readonly RecordingAnalytics analytics = new();
    public readonly List<RawTouch> touches = new();
    private readonly string _private = TempFolder.Make("fun");
    private readonly ShippedScreens _screens;

    public FunRig(ISettings? prefs = null, DateTime? start = null, int seed = 1)
    {
        prefs ??= new MemorySettings();
        // A player past the first-run tour, with the mini-games unlocked (the tour's own tests cover both).
        prefs.SetInt("Guided", 1);
        clock = new ManualClock(start ?? CatalogRig.Start);
        ctx = ShippedScreens.FreshContext(clock);
        slimer = new Slimer(ctx, new GameServices(prefs) { places = ShippedScreens.Places(_private), analytics = analytics, random = new GameRandom(seed) });
        _screens = new ShippedScreens(ctx, slimer, this, touches);
        (ui, host) = (_screens.ui, _screens.host);
        host.Step();
        Find("FunButtonLock").SetActive(false);
        host.Step();
    }

    public void Start() => slimer.Start();
    public void Update() { slimer.Update(); ui.Update(); }

    public void Dispose()
    {
        TempFolder.Remove(_private);
    }

    /// <summary>A node by name, or by "Panel/Name" where the workshop's screens use the same name.</summary>
    public Node Find(string path)
    {
        Node? n = slimer.canvas;
        foreach (var part in path.Split('/')) n = GameUtils.FindDeepChild(n, part);
        return n ?? throw new InvalidOperationException("no node " + path);
    }
    public bool Shown(string name) => Find(name).activeInHierarchy;

    public Vector2 CentreOf(Node control) => _screens.CentreOf(control);

    /// <summary>Taps the centre of a control: a frame down, a frame up.</summary>
    public void Tap(string control) => TapAt(CentreOf(Find(control)));

    public void TapAt(Vector2 p) => _screens.TapAt(p, 9);

    /// <summary>Steps the given number of frames with one finger circling round a point of the window.</summary>
    public void Stir(int frames, Vector2 centre, float radius = 60, int id = 3)
    {
        for (int k = 0; k < frames; k++)
        {
            float a = k * 0.4f;
            touches.RemoveAll(t => t.id == id);
            touches.Add(new RawTouch(id, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius));
            host.Step();
        }
        touches.RemoveAll(t => t.id == id);
        host.Step();
    }

    public int StateReports(int state) => slimer.publisher.calls.Count(c => c == "changeState:" + state);
}
