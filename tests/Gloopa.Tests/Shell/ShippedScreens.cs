using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Catalog;

namespace Gloopa.Tests.Shell;

/// <summary>
/// The shipped screens on a canvas of their own, bound to the controller as the desktop binds them,
/// with the interface over them and a headless host whose fingers are the test's list. The rig that
/// owns it takes the first step itself, once its own fields are set (its Update reads them).
/// </summary>
internal sealed class ShippedScreens
{
    public readonly Node canvas;
    public readonly ScreenLoader loader;
    public readonly UiSystem ui;
    public readonly HeadlessHost host;
    private readonly List<RawTouch> _touches;

    /// <param name="wire">Wires the controller's panels before the start, as the desktop does; without
    /// it the controller finds them itself when it starts.</param>
    public ShippedScreens(EngineContext ctx, Slimer slimer, IGame game, List<RawTouch> touches, bool wire = true)
    {
        canvas = new Node("Canvas", ctx.scene.root);
        loader = new ScreenLoader(ctx.resources);
        loader.LoadAll(canvas);
        loader.Bind(canvas, new Dictionary<string, object> { ["Slimer"] = slimer, ["LocalizationManager"] = slimer.localization });
        if (wire) slimer.WireCanvas(canvas);
        ui = new UiSystem(ctx, canvas);
        host = new HeadlessHost(ctx, game);
        _touches = touches;
        host.BeforeFrame = _ => { ctx.input.touches.Clear(); ctx.input.touches.AddRange(touches); };
    }

    /// <summary>A 540 x 960 context on the repository's resources.</summary>
    public static EngineContext FreshContext(IClock clock, bool dev = false) =>
        new(CatalogRig.RepoAssets, clock) { screenWidth = 540, screenHeight = 960, devMode = dev };

    /// <summary>Slime places of a player whose own slimes are kept in that private folder, beside the shipped ones.</summary>
    public static IStoragePlaces Places(string privateFolder) => new FolderStoragePlaces(privateFolder, CatalogRig.RepoAssets);

    /// <summary>The centre of a control in window pixels, on a fresh layout.</summary>
    public Vector2 CentreOf(Node control)
    {
        ui.Layout(force: true);
        return RectTransform.Of(control).worldRect.center * ui.scale;
    }

    /// <summary>A finger down on the point for a frame, then every finger up for a frame.</summary>
    public void TapAt(Vector2 point, int finger)
    {
        _touches.Add(new RawTouch(finger, point));
        host.Step();
        _touches.Clear();
        host.Step();
    }
}
