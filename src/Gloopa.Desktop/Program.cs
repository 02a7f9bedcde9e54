using System.Globalization;
using Gloopa.Engine;
using Gloopa.Engine.Raylib;

namespace Gloopa.Desktop;

public static class Program
{
    private const string Usage = """
        usage: gloopa [options]
          --frames N           run N frames, then exit
          --screenshot PATH    save the last frame as PNG before exiting (with --frames)
          --input-script FILE  scripted fingers: "FRAME FINGER down|move|up X Y" per line, window pixels
          --data-dir DIR       the private storage folder (default: $XDG_DATA_HOME/gloopa)
          --fps N              frame-rate cap (default 60)
          --size WxH           window size (default 540x960)
          --seed N             seed the random generator
          --dev                development mode (also GLOOPA_DEV=1)
          --render-icons       draw every built-in slime's icon into the shipped Icons/ folder, then quit
          --switch-timing FILE switch through every built-in slime, log the frame times around each switch, then quit
        """;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"gloopa: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    private sealed class UsageException(string message) : Exception(message);

    private static int Run(string[] args)
    {
        // Slime files and gift links from the command line, for players and slime authors.
        if (args.Length > 0 && (args[0] == "slime" || args[0] == "gift"))
            return SlimeCli.Run(args, Console.Out, Console.Error);

        var opt = new HostOptions();
        string? dataDir = null;
        bool dev = Environment.GetEnvironmentVariable("GLOOPA_DEV") == "1";
        int? seed = null;
        bool renderIcons = false;
        string? switchTiming = null;
        for (int k = 0; k < args.Length; k++)
        {
            string Next() => k + 1 < args.Length ? args[++k] : throw new UsageException($"{args[k]} needs a value");
            int NextInt()
            {
                var s = Next();
                return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new UsageException($"not a number: {s}");
            }
            switch (args[k])
            {
                case "--frames": opt.frames = Math.Max(1, NextInt()); break;
                case "--screenshot": opt.screenshotPath = Next(); break;
                case "--input-script":
                    var path = Next();
                    if (!File.Exists(path)) throw new UsageException($"no such input script: {path}");
                    try { opt.script = InputScript.Parse(File.ReadAllText(path)); }
                    catch (FormatException e) { throw new UsageException(e.Message); }
                    break;
                case "--data-dir": dataDir = Next(); break;
                case "--fps": opt.fps = Math.Clamp(NextInt(), 1, 240); break;
                case "--size":
                    var wh = Next().Split('x');
                    if (wh.Length != 2 || !int.TryParse(wh[0], out opt.width) || !int.TryParse(wh[1], out opt.height))
                        throw new UsageException("--size wants WxH");
                    break;
                case "--seed": seed = NextInt(); break;
                case "--dev": dev = true; break;
                case "--hidden": opt.hidden = true; break;
                case "--render-icons": renderIcons = true; break;
                case "--switch-timing": switchTiming = Next(); break;
                case "-h": case "--help": Console.WriteLine(Usage); return 0;
                default: throw new UsageException($"unknown option {args[k]}");
            }
        }
        if (opt.screenshotPath != null && opt.frames == 0)
            opt.frames = opt.script != null ? opt.script.lastFrame + 2 : 60;

        dataDir ??= DefaultDataDir();
        Directory.CreateDirectory(dataDir);
        Log.OpenFile(Path.Combine(dataDir, "gloopa.log"));
        if (seed.HasValue) GameRandom.Seed(seed.Value);

        var ctx = new EngineContext(FindAssets(), new SystemClock())
        {
            devMode = dev,
            screenWidth = opt.width,
            screenHeight = opt.height,
        };
        SlimeStorage.Configure(new FolderStoragePlaces(dataDir, ctx.resources.root), ctx.resources, ctx.time.Clock);
        BuildSettings.Load(ctx.resources);
        DesktopUi.Prepare(ctx, dataDir);
        var slimer = new Slimer(ctx);
        var host = new RaylibHost(ctx, slimer, opt);
        // Icons and recordings render on the GPU once the window exists.
        host.WindowReady += () => ctx.renderBackend = new RaylibRenderBackend(host.renderer!);
        DesktopUi.Attach(ctx, slimer, host, dataDir);
        if (renderIcons) IconBatch.Attach(ctx, slimer, host, opt);
        if (switchTiming != null) SwitchTiming.Attach(ctx, slimer, host, opt, switchTiming);
        return host.Run();
    }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "gloopa");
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
