using Gloopa.Engine;
using Gloopa.Engine.Raylib;
using Gloopa.Platform;

namespace Gloopa.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        CliRunner.Invoke(new GloopaCommandLine().Build(Play), args, Console.Out, Console.Error);

    private static int Play(Launch launch)
    {
        var opt = launch.host;
        Log.Verbose = launch.verbose;
        var (desktopTools, picker) = DesktopHost.Make(enabled: !launch.noDesktop);
        foreach (var picture in launch.pickImages) picker.scriptedAnswers.Enqueue(picture);
        if (launch.installDesktop) return GiftDesktop.Install(FindAssets(), Console.Out, Console.Error, runTools: !launch.noDesktop);
        if (launch.uninstallDesktop) return GiftDesktop.Uninstall(Console.Out, Console.Error, runTools: !launch.noDesktop);
        var xdg = new XdgDirs();
        var dataDir = launch.dataDir ?? xdg.dataFolder;
        // One game per data folder: a second start hands over what it was asked and ends (it needs no display).
        string? handed = launch.giftOpen == null ? null : GiftDesktop.NormaliseItem(launch.giftOpen);
        if (DataFolderLock.HeldByAnother(dataDir)) return GiftHandoff.HandOver(dataDir, handed, Console.Out, Console.Error);
        // Before anything is made on disk: without a display there is nothing to leave behind.
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine("gloopa: no display: " + noDisplay);
            return 1;
        }
        var (locked, folderLock, _) = DataFolderLock.TryAcquire(dataDir);
        if (locked == DataFolderLock.Outcome.HeldByAnother) return GiftHandoff.HandOver(dataDir, handed, Console.Out, Console.Error);
        using var heldFolder = folderLock;
        launch.giftOpen = handed;
        // The player's log lives in the state folder; a data folder named on the command line (a script,
        // a test) keeps its log beside it, so such runs never write into the player's own log.
        DataFolder.OpenLog(dataDir, launch.dataDir == null ? xdg.stateFolder : dataDir);
        try { opt.icon = GiftDesktop.AppIconPixels(FindAssets()); }
        catch (Exception e) when (e is PictureException or IOException) { Log.Warning("No window icon: " + e.Message); }

        var ctx = new EngineContext(FindAssets(), new SystemClock())
        {
            devMode = launch.dev,
            screenWidth = opt.width,
            screenHeight = opt.height,
        };
        var build = BuildSettings.Load(ctx.resources);
        if (launch.videoSeconds is { } videoSeconds) build.videoSeconds = videoSeconds;
        // The desktop is the publisher's host: it answers the bridge before anything asks it (the language does).
        var bridge = new Constant { isTest = false, kefuEmail = build.supportAddress, moreGamesPage = build.moreGamesPage, rewardTestButton = false, languageButtonForAll = true, canWatchVideos = !launch.noVideo };
        var reward = new RewardNode(bridge);
        var publisher = new DesktopPublisher(reward, () => ctx.quitRequested = true) { channel = launch.channel, age = launch.age, noVideo = launch.noVideo };
        bridge.host = publisher;
        var services = DesktopUi.Prepare(ctx, dataDir, bridge, build, desktopTools, picker, launch.seed);
        var slimer = new Slimer(ctx, services);
        publisher.slimer = slimer;
        var game = new DesktopGame(ctx, slimer, reward);
        var host = new RaylibHost(ctx, game, opt);
        // Icons and recordings render on the GPU once the window exists.
        host.WindowReady += () => ctx.renderBackend = new RaylibRenderBackend(host.renderer!);
        // The shader variants the built-in slimes draw with compile behind the loading screen, a few a
        // frame; those only the workshop and the fun area need, once its start button waits for the player.
        host.WindowReady += () => host.renderer!.Warm(ctx.resources.LoadText(
            slimer.renderQuality == RenderQuality.Low ? SceneRenderer.LowQualityWarmListPath : SceneRenderer.WarmListPath));
        host.EveryFrame += () => host.renderer!.warmIdle = game.waitingForStart;
        var ui = DesktopUi.Attach(ctx, slimer, host);
        if (launch.loadingScreen && !launch.renderIcons && launch.switchTiming == null) game.ShowLoadingScreen(ui.canvas);
        if (launch.renderIcons) IconBatch.Attach(ctx, slimer, host, opt);
        if (launch.switchTiming != null) SwitchTiming.Attach(ctx, slimer, host, opt, launch.switchTiming);
        using var gifts = GiftDesktop.Attach(ctx, slimer, host, dataDir, launch.giftOpen);
        using var signals = new QuitSignals(() => ctx.quitRequested = true);
        int code = host.Run();
        if (slimer.SaveAtExit() is { } lost) Console.Error.WriteLine("gloopa: " + TerminalText.Line(lost));
        return code;
    }

    /// <summary>The resources folder: beside the executable when installed, else the repository's assets/.</summary>
    private static string FindAssets()
    {
        var env = Environment.GetEnvironmentVariable("GLOOPA_ASSETS");
        if (!string.IsNullOrEmpty(env)) return env;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(d.FullName, "Gloopa.slnx"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
