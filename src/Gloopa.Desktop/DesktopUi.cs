using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.Raylib;
using Gloopa.Engine.UI;
using Gloopa.Platform;
using RL = Raylib_cs.Raylib;

namespace Gloopa.Desktop;

/// <summary>
/// Puts the interface into the desktop game: stored settings and analytics in the private folder,
/// the screens built under "Canvas" and bound to the controller, and the interface drawn over the
/// slime each frame.
/// </summary>
public static class DesktopUi
{
    /// <summary>
    /// Opens the stored settings and the analytics file in the private folder and points the
    /// language table at the resources. Call before the controller is created, since it reads settings;
    /// the controller is given the services this returns.
    /// </summary>
    public static GameServices Prepare(EngineContext ctx, string dataDir, Constant publisher, BuildSettings build, IDesktopTools desktop, IImagePicker picker, int? seed = null)
    {
        var services = new GameServices(new SqliteSettings(Path.Combine(dataDir, "settings.db")))
        {
            publisher = publisher,
            build = build,
            desktop = desktop,
            picker = picker,
            // `--seed` makes a run repeat exactly.
            random = seed.HasValue ? new GameRandom(seed.Value) : new GameRandom(),
            analytics = new DesktopAnalytics(dataDir, ctx.time.Clock),
            places = new FolderStoragePlaces(dataDir, ctx.resources.root),
        };
        return services;
    }

    /// <summary>
    /// Builds the screens, binds their actions (a name that does not resolve stops start-up here),
    /// wires the controller's panels and hooks the interface into the window: fonts once the window
    /// exists, then the interface's own frame after every game frame, and its drawing over the scene.
    /// Gives the running interface (its canvas is the root the screens are built under).
    /// </summary>
    public static UiSystem Attach(EngineContext ctx, Slimer slimer, RaylibHost host)
    {
        var canvas = new Node("Canvas", ctx.scene.root);
        var loader = new ScreenLoader(ctx.resources);
        loader.LoadAll(canvas);
        loader.Bind(canvas, new Dictionary<string, object>
        {
            ["Slimer"] = slimer,
            ["LocalizationManager"] = slimer.localization,
        });
        slimer.WireCanvas(canvas);
        var system = new UiSystem(ctx, canvas)
        {
            // The mouse hovers only while no button is held; a held button is a finger.
            hoverPosition = () => ctx.input.pointer.IsHeld(PointerButton.Left) ? null : ctx.input.pointerPosition,
        };
        UiRenderer? renderer = null;
        host.WindowReady += () =>
        {
            renderer = new UiRenderer(system, new Fonts(FontsFinder.Find()));
            if (ctx.fixedStep) renderer.clock = () => ctx.time.unscaledTime;
            renderer.RequireTexts(slimer.localization.AllTexts());
            // The slime list is sixty cards: its first frame is made ready while it is hidden.
            if (slimer.SlimeSelectPanel is { } list)
            {
                renderer.PrepareAhead(list);
                slimer.SlimeListBuilt += () => renderer.PrepareAhead(list);
            }
            // A recording's panels come up in the middle of play: the explanation at the first press,
            // the stage it draws over its pictures, the wait and the share panel. Made ready while
            // hidden, their first frames cost what any other does.
            foreach (var panel in new[] { slimer.ShareOnboardPanel, slimer.RecordPanel, slimer.WaitPanel, slimer.SharePanel })
                if (panel != null) renderer.PrepareAhead(panel);
            // Recordings draw their frame and label panel over the slime they render.
            if (ctx.renderBackend is RaylibRenderBackend gpu) gpu.drawOverlay = renderer.DrawOffscreen;
        };
        // The interface runs every frame; it is drawn only on the frames the window draws.
        host.EveryFrame += () => renderer?.Update();
        host.Overlay += () => renderer?.Draw();
        host.uiDrawList = () => system.drawList;
        host.drawUnfinished = () => renderer?.picturesWaiting ?? false;
        return system;
    }
}
