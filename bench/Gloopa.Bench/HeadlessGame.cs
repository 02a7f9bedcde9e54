using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Bench;

/// <summary>The real game, headless, on its real resources and screens, with a private folder of its own.</summary>
internal sealed class HeadlessGame : IDisposable
{
    public required EngineContext ctx;
    public required Slimer slimer;
    public required UiSystem ui;
    public required string assets, privateFolder;

    /// <summary>The game for the campaigns: on the wall clock, in a campaign folder unless told another.</summary>
    public static HeadlessGame Start(string? privateFolder = null, ISettings? settings = null, int? seed = null)
    {
        var assets = FindAssets();
        privateFolder ??= Path.Combine(Path.GetTempPath(), "gloopa-campaign-" + Environment.ProcessId);
        Directory.CreateDirectory(privateFolder);
        return Start(assets, privateFolder, settings ?? new MemorySettings(), new SystemClock(), seed);
    }

    /// <summary>
    /// The game as the desktop starts it, headless on a 540 x 960 window: the process-wide bridge, texts
    /// and timers forgotten, the scene, the screens built and bound, and the controller started.
    /// </summary>
    public static HeadlessGame Start(string assets, string privateFolder, ISettings settings, IClock clock, int? seed = null)
    {
        var ctx = new EngineContext(assets, clock) { screenWidth = 540, screenHeight = 960 };
        SlimeScene.Build(ctx);
        var canvas = new Node("Canvas", ctx.scene.root);
        var loader = new ScreenLoader(ctx.resources);
        loader.LoadAll(canvas);
        var slimer = new Slimer(ctx, new GameServices(settings) { places = new FolderStoragePlaces(privateFolder, assets), random = seed.HasValue ? new GameRandom(seed.Value) : new GameRandom() });
        loader.Bind(canvas, new Dictionary<string, object> { ["Slimer"] = slimer, ["LocalizationManager"] = slimer.localization });
        var ui = new UiSystem(ctx, canvas);
        slimer.Start();
        return new HeadlessGame { ctx = ctx, slimer = slimer, ui = ui, assets = assets, privateFolder = privateFolder };
    }

    public void Frame()
    {
        FrameLoop.RunFrame(ctx, slimer, 1f / 60f);
        ui.Update();
    }

    private static string FindAssets()
    {
        var env = Environment.GetEnvironmentVariable("GLOOPA_ASSETS");
        if (!string.IsNullOrEmpty(env)) return env;
        return Repository.Assets;
    }

    public void Dispose()
    {
        if (privateFolder.Contains("gloopa-campaign-", StringComparison.Ordinal))
            try { Directory.Delete(privateFolder, recursive: true); } catch (IOException) { }
    }
}
