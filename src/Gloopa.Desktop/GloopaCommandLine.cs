/*
 * Turns the program's arguments into a Launch for the play callback, or runs one of the other
 * commands. Build registers the options and commands; once System.CommandLine has parsed the
 * arguments, the root action calls Read, which copies the values into a Launch and its HostOptions
 * and settles the defaults that depend on several options. The options are fields because the
 * instance registered on a command is also the key that fetches its value. "gift open" registers
 * the same options, goes through the same Read and then adds its link. The custom parsers report a
 * bad value as a parse error, and then the action does not run.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Gloopa.Engine;
using Gloopa.Engine.Raylib;

using Gloopa.Platform;

namespace Gloopa.Desktop;

/// <summary>What playing was asked to do, read from the command line.</summary>
public sealed class Launch
{
    /// <summary>
    /// Read fills this in; frame count, frame rate and size keep the defaults HostOptions gives
    /// them when their options are absent.
    /// </summary>
    public HostOptions host = new();
    public string? dataDir;
    public bool dev;
    /// <summary>
    /// Null means no seed was given, so 0 stays usable as a seed.
    /// </summary>
    public int? seed;
    public bool renderIcons;
    public string? switchTiming;
    public string? channel;
    /// <summary>
    /// Null when --age is absent: Read does not put in the 18 its help text names, so the code that
    /// uses the age has to.
    /// </summary>
    public int? age;
    public bool noDesktop;
    /// <summary>A gift link or slime file to open once the game runs ("gift open").</summary>
    public string? giftOpen;
    /// <summary>
    /// Read copies both flags as typed and does not choose between them when both are given.
    /// </summary>
    public bool installDesktop, uninstallDesktop;
    public bool noVideo;
    /// <summary>Every log line on standard error too (`--verbose`).</summary>
    public bool verbose;
    /// <summary>How long a rewarded video (the slime show) lasts; null keeps the build's setting.</summary>
    public float? videoSeconds;
    /// <summary>The loading screen comes first: always when playing, in a scripted run only when asked.</summary>
    public bool loadingScreen;
    /// <summary>Files that answer the workshop's picture requests, in order (`--pick-image`).</summary>
    public string[] pickImages = Array.Empty<string>();
}

/// <summary>
/// The whole command line of gloopa in one place: the options of playing, then every other command.
/// A new flag is a field here, one line in <see cref="Options"/> and one in <see cref="Read"/>; a new
/// command is one line in <see cref="Build"/>.
/// </summary>
public sealed class GloopaCommandLine
{
    /// <summary>
    /// Zero is refused because Read takes a frame count of 0 to mean that no budget was set.
    /// </summary>
    private readonly Option<int> frames = new("--frames")
    {
        Description = "run N frames, then exit",
        HelpName = "N",
        CustomParser = r => WholeNumber(r, 1, int.MaxValue, "--frames wants a whole number of frames, 1 or more"),
    };
    private readonly Option<string> screenshot = new("--screenshot") { Description = "save the last frame as PNG before exiting (with --frames)", HelpName = "PATH" };
    /// <summary>
    /// The file is read and parsed along with the arguments, so the value Read gets is a ready
    /// script and not a path.
    /// </summary>
    private readonly Option<InputScript> inputScript = new("--input-script")
    {
        Description = "scripted input: \"FRAME FINGER down|move|up X Y\" per line in window pixels; also \"FRAME type|key|paste|drop ARG\" and \"FRAME shot PATH\" (save that frame)",
        HelpName = "FILE",
        CustomParser = ParseInputScript,
    };
    private readonly Option<string> dataDir = new("--data-dir") { Description = "the private storage folder (default: $XDG_DATA_HOME/gloopa)", HelpName = "DIR" };
    /// <summary>
    /// Both ends are allowed: 240 passes, 241 and 0 are refused.
    /// </summary>
    private readonly Option<int> fps = new("--fps")
    {
        Description = "frame-rate cap, 1 to 240 (default 60)",
        HelpName = "N",
        CustomParser = r => WholeNumber(r, 1, 240, "--fps wants a whole number from 1 to 240"),
    };
    /// <summary>
    /// Nullable, so that an absent option gives null and Read leaves the host's size alone.
    /// </summary>
    private readonly Option<(int w, int h)?> size = new("--size") { Description = "window size (default 540x960)", HelpName = "WxH", CustomParser = ParseSize };
    private readonly Option<int?> seed = new("--seed") { Description = "seed the random generator", HelpName = "N" };
    private readonly Option<bool> dev = new("--dev") { Description = "development mode (also GLOOPA_DEV=1)" };
    private readonly Option<bool> hidden = new("--hidden") { Description = "keep the window hidden", Hidden = true };
    private readonly Option<bool> renderIcons = new("--render-icons") { Description = "draw every built-in slime's icon into the shipped Icons/ folder, then quit" };
    private readonly Option<string> switchTiming = new("--switch-timing") { Description = "switch through every built-in slime, log the frame times around each switch, then quit", HelpName = "FILE" };
    private readonly Option<string> channel = new("--channel") { Description = "the publisher channel to play as: \"overseas\" (English), \"hw\" (Chinese) or another (default: from the system locale)", HelpName = "NAME" };
    /// <summary>
    /// Nullable for the same reason as the seed: 0 is an allowed age and must differ from no age
    /// given.
    /// </summary>
    private readonly Option<int?> age = new("--age")
    {
        Description = "the player's age the publisher reports (default 18)",
        HelpName = "N",
        CustomParser = r => int.TryParse(r.Tokens[0].Value, out var a) && a is >= 0 and <= 150 ? a : Refuse(r, "--age wants a whole number from 0 to 150"),
    };

    /// <summary>
    /// Accepts min to max, both included. The 0 after a failure is only a filler: AddError marks
    /// the parse as failed, so no action sees it. A number too big for an int fails TryParse and
    /// gets the same message.
    /// </summary>
    private static int WholeNumber(ArgumentResult r, int min, int max, string message)
    {
        if (int.TryParse(r.Tokens[0].Value, out var n) && n >= min && n <= max) return n;
        r.AddError(message);
        return 0;
    }

    /// <summary>
    /// Records the error and gives null in one expression, so a parser written as a conditional can
    /// use it as its failing branch.
    /// </summary>
    private static int? Refuse(ArgumentResult r, string message)
    {
        r.AddError(message);
        return null;
    }
    private readonly Option<bool> noDesktop = new("--no-desktop") { Description = "never start the desktop's programs (browser, clipboard tools): for scripted runs" };
    private readonly Option<bool> installDesktop = new("--install-desktop") { Description = "add the game to the desktop's menu and make gift links and .slm files open in it, then quit" };
    private readonly Option<bool> uninstallDesktop = new("--uninstall-desktop") { Description = "remove what --install-desktop added, then quit" };
    /// <summary>
    /// An array, so each repeat of the flag adds a path, in the order typed; Read turns an absent
    /// option into an empty array.
    /// </summary>
    private readonly Option<string[]> pickImage = new("--pick-image") { Description = "answer the workshop's next request for a picture with this file instead of the desktop's chooser (repeat for later requests)", HelpName = "PATH" };

    private readonly Option<bool> noVideo = new("--no-video") { Description = "rewarded videos never finish: offers stay open and grant nothing (to try that path)" };

    private readonly Option<bool> verbose = new("--verbose") { Description = "also print the log's messages and warnings on standard error (errors always are)" };
    /// <summary>
    /// The invariant culture keeps the decimal point a dot in every locale, so "0.5" means half a
    /// second everywhere. The range test also refuses NaN, which compares false with both bounds.
    /// </summary>
    private readonly Option<float?> videoSeconds = new("--video-seconds")
    {
        Description = "how long a rewarded video (the slime show) lasts, in seconds; 0 grants the reward at once (default 15)",
        HelpName = "N",
        CustomParser = r => float.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s is >= 0 and <= 600
            ? s : RefuseSeconds(r),
    };

    /// <summary>
    /// The float counterpart of Refuse; the null it gives comes with an error, unlike the null of
    /// an absent option, which keeps the build's setting.
    /// </summary>
    private static float? RefuseSeconds(ArgumentResult r)
    {
        r.AddError("--video-seconds wants a number of seconds from 0 to 600");
        return null;
    }

    private readonly Option<bool> showLoading = new("--loading-screen") { Description = "show the loading screen in a run with --frames too (scripted runs skip it)" };

    /// <summary>
    /// Both the root command and "gift open" register this list, since an option on the root is not
    /// passed down to its subcommands by itself. An option left out here is unknown on the command
    /// line, even if Read asks for it.
    /// </summary>
    private IEnumerable<Option> Options() =>
        [
            frames,
            screenshot,
            inputScript,
            dataDir,
            fps,
            size,
            seed,
            dev,
            hidden,
            renderIcons,
            switchTiming,
            channel,
            age,
            noDesktop,
            noVideo,
            videoSeconds,
            showLoading,
            verbose,
            installDesktop,
            uninstallDesktop,
            pickImage,
        ];

    /// <summary>
    /// Copies the parsed values, then derives what depends on more than one of them. giftOpen stays
    /// null here; the "gift open" action sets it afterwards.
    /// </summary>
    private Launch Read(ParseResult r)
    {
        var l = new Launch
        {
            dataDir = r.GetValue(dataDir),
            dev = r.GetValue(dev) || Environment.GetEnvironmentVariable("GLOOPA_DEV") == "1",
            seed = r.GetValue(seed),
            renderIcons = r.GetValue(renderIcons),
            switchTiming = r.GetValue(switchTiming),
            channel = r.GetValue(channel),
            age = r.GetValue(age),
            noDesktop = r.GetValue(noDesktop),
            installDesktop = r.GetValue(installDesktop),
            uninstallDesktop = r.GetValue(uninstallDesktop),
            noVideo = r.GetValue(noVideo),
            verbose = r.GetValue(verbose),
            videoSeconds = r.GetValue(videoSeconds),
            pickImages = r.GetValue(pickImage) ?? Array.Empty<string>(),
        };
        var h = l.host;
        // GetResult is null when the option was not typed. Without this check an absent --frames
        // would read as 0 and overwrite the host's own default; --fps below needs the same care.
        if (r.GetResult(frames) != null) h.frames = r.GetValue(frames);
        h.screenshotPath = r.GetValue(screenshot);
        h.script = r.GetValue(inputScript);
        if (r.GetResult(fps) != null) h.fps = r.GetValue(fps);
        // sizeGiven tells a typed size from the default one even when the numbers agree, as with
        // "--size 540x960".
        if (r.GetValue(size) is { } wh) (h.width, h.height, h.sizeGiven) = (wh.w, wh.h, true);
        h.hidden = r.GetValue(hidden);
        // A screenshot is taken on the last frame, so there has to be one: 60 frames without a
        // script, or two past the script's last frame, so a script ending at frame 100 runs 102.
        // This comes before loadingScreen is decided, so a screenshot run counts as frame-counted
        // and skips the loading screen.
        if (h.screenshotPath != null && h.frames == 0)
            h.frames = h.script != null ? h.script.lastFrame + 2 : 60;
        // Frame-counted runs (tests, screenshots, CI) reach the game at once; the player meets the loading screen.
        l.loadingScreen = h.frames == 0 || r.GetValue(showLoading);
        return l;
    }

    /// <summary>The root command: playing with its options, and every command beside it.</summary>
    public RootCommand Build(Func<Launch, int> play)
    {
        var root = new RootCommand("Gloopa: a soft, glossy slime to poke, stretch and collect.");
        foreach (var o in Options()) root.Add(o);
        // Read waits until the command is invoked; what play returns becomes the exit code.
        root.SetAction(r => play(Read(r)));

        root.Add(SlimeCli.SlimeCommand());
        // "gift open" may start the game, so it needs the play callback and is built here, then
        // hung under the gift command.
        var gift = SlimeCli.GiftCommand();
        gift.Add(GiftOpenCommand(play));
        root.Add(gift);
        root.Add(GifCommand.Command());
        root.Add(InstallCommand());
        root.Add(UninstallCommand());
        return root;
    }

    /// <summary>"install": a build that runs without the SDK or the clone, registered with the desktop.</summary>
    private Command InstallCommand()
    {
        // noDesktop is the only playing option this command takes. It is the instance the root
        // registers too, so the action below can look it up with the same field.
        var cmd = new Command("install", "Install the game for this user: a self-contained build in $XDG_DATA_HOME/" + Installer.APP_FOLDER +
            " with its menu entry, gift links, slime files and icons (the clone can go afterwards).") { noDesktop };
        cmd.SetAction(r =>
        {
            // Output goes to the writers of the invocation, not straight to Console, so a caller
            // that redirects them gets the text.
            var (stdout, stderr) = (r.InvocationConfiguration.Output, r.InvocationConfiguration.Error);
            // Clone searches upwards from the program's folder, not from the working directory. A
            // build running outside a clone stops here, before anything is written.
            if (Installer.Clone() is not { } clone)
            {
                stderr.WriteLine("gloopa: install builds the game from its source folder; run it there (./gloopa install)");
                return CliRunner.Failed;
            }
            return Installer.Install(clone, new Gloopa.Platform.XdgDirs(), stdout, stderr, runTools: !r.GetValue(noDesktop));
        });
        return cmd;
    }

    /// <summary>"uninstall": everything "install" (or --install-desktop) added goes; the player's slimes stay.</summary>
    private Command UninstallCommand()
    {
        var cmd = new Command("uninstall", "Remove the installed game, its menu entry, link and file-type handlers and icons; your slimes and settings stay.") { noDesktop };
        // No clone is looked up, so this runs from an installed build as well as from the source
        // folder.
        cmd.SetAction(r => Installer.Uninstall(new Gloopa.Platform.XdgDirs(), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error,
            runTools: !r.GetValue(noDesktop)));
        return cmd;
    }

    /// <summary>"gift open LINK": the game opens the gift, the one already running when there is one.</summary>
    private Command GiftOpenCommand(Func<Launch, int> play)
    {
        var item = new Argument<string>("LINK") { Description = "a gift link, or a slime file (.slm) to open as a gift; \"-\" reads the link from standard input (for links longer than a command line takes)" };
        var open = new Command("open", "Open a gift link or slime file in the game (hands it to the game already running).") { item };
        // Playing's options, so a gift can open in a chosen data folder, window size or script.
        foreach (var o in Options()) open.Add(o);
        open.SetAction(r =>
        {
            // Read knows nothing of the LINK argument, so the link is added to the finished
            // Launch.
            var l = Read(r);
            l.giftOpen = r.GetRequiredValue(item);
            if (l.giftOpen == "-")
            {
                // A link of any length the game takes: a command line holds at most 128 KiB in one argument.
                var buf = new char[GiftChecks.MAX_GIFT_TEXT + 1];
                // ReadBlock goes on until the buffer is full or the input ends, so text piped in
                // pieces arrives whole. The buffer holds one character more than the limit:
                // filling it proves the text too long without reading the rest. White space around
                // the link counts, since Trim comes later.
                int got = Console.In.ReadBlock(buf, 0, buf.Length);
                if (got > GiftChecks.MAX_GIFT_TEXT)
                {
                    r.InvocationConfiguration.Error.WriteLine("gloopa: the text on standard input is longer than any gift link");
                    return 1;
                }
                // Trim drops the line break that echo and similar tools put after the link.
                l.giftOpen = new string(buf, 0, got).Trim();
            }
            return play(l);
        });
        return open;
    }

    /// <summary>
    /// A missing, unreadable or malformed script becomes a parse error like any other wrong value,
    /// so the game does not start with it. Exceptions of other kinds pass through.
    /// </summary>
    private static InputScript? ParseInputScript(ArgumentResult r)
    {
        var path = r.Tokens[0].Value;
        if (!File.Exists(path))
        {
            r.AddError($"no such input script: {path}");
            return null;
        }
        try
        {
            return InputScript.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            r.AddError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Splits at a lower-case x: "540x960" gives (540, 960). "540X960" has one part, "540x960x2"
    /// has three and "540x0" has a zero side, so all of them are refused.
    /// </summary>
    private static (int, int)? ParseSize(ArgumentResult r)
    {
        var wh = r.Tokens[0].Value.Split('x');
        if (wh.Length == 2 && int.TryParse(wh[0], out var w) && int.TryParse(wh[1], out var h) && w > 0 && h > 0)
            return (w, h);
        r.AddError("--size wants WxH");
        return null;
    }
}
