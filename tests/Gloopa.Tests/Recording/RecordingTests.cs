using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Catalog;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Recording;

/// <summary>The game with its shipped screens and a private folder of its own, recording as a player would.</summary>
internal sealed class RecordingGame : IGame, IDisposable
{
    public readonly EngineContext ctx;
    public readonly Slimer slimer;
    public readonly UiSystem ui;
    public readonly HeadlessHost host;
    public readonly string privateFolder = TempFolder.Make("rec");
    public readonly RecordingAnalytics analytics = new();
    public readonly MemorySettings prefs = new();
    public readonly RecordingDesktopTools desktop = new();
    public readonly List<string> logged = new();
    private readonly List<RawTouch> _touches = new();
    private readonly ShippedScreens _screens;
    private readonly IDisposable _capture;

    public RecordingGame()
    {
        prefs.SetString("lang", "en");
        Directory.CreateDirectory(privateFolder);
        desktop.picturesFolder = Path.Combine(privateFolder, "Pictures");
        _capture = Log.Capture(OnLog);
        ctx = ShippedScreens.FreshContext(new ManualClock(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc)));
        slimer = new Slimer(ctx, new GameServices(prefs) { places = ShippedScreens.Places(privateFolder), analytics = analytics, desktop = desktop });
        _screens = new ShippedScreens(ctx, slimer, this, _touches, wire: false);
        (ui, host) = (_screens.ui, _screens.host);
        host.Step();
    }

    private void OnLog(LogLevel level, string text) { lock (logged) logged.Add(text); }

    public void Start() => slimer.Start();
    public void Update() { slimer.Update(); ui.Update(); }

    public void Dispose()
    {
        _capture.Dispose();
        TempFolder.Remove(privateFolder);
    }

    public Node Find(string name) => GameUtils.FindDeepChild(slimer.canvas, name) ?? throw new InvalidOperationException("no node " + name);
    public string gifPath => Path.Combine(privateFolder, "share.gif");

    public void Tap(string control) => _screens.TapAt(_screens.CentreOf(Find(control)), 5);

    /// <summary>Steps frames until the recording task ends (the workers run on their own threads meanwhile).</summary>
    public void StepUntilRecorded()
    {
        for (int k = 0; k < 5000 && slimer.recorder.recordTask is { isDone: false }; k++)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(slimer.recorder.recordTask!.isDone, "the recording never ended");
    }
}

public sealed class RecordingTests : IDisposable
{
    private readonly RecordingGame g = new();

    public void Dispose() => g.Dispose();

    private Node Under(string name) => GameUtils.FindDeepChild(g.slimer.PlayRecordPanel, name)!;

    [Fact]
    public void The_record_button_makes_a_twenty_frame_gif_and_opens_the_share_panel_with_a_looping_preview()
    {
        g.prefs.SetInt("ShareCount", 4);
        g.Tap("RecButton");
        // The first press shows the share hint once, and the wait panel comes up over the slime.
        Assert.True(g.Find("ShareOnboardPanel").activeSelf);
        Assert.Equal(1, g.prefs.GetInt("ShareOnboard", 0));
        var record = Assert.Single(g.analytics.Named("Record"));
        Assert.Equal(("_default", 4, 0), ((string)record["slime"], (int)record["shareCount"], (int)record["shareExCount"]));
        Assert.False(g.slimer.InfoPanel!.activeSelf);

        g.StepUntilRecorded();
        Assert.False(g.slimer.WaitPanel!.activeSelf);
        Assert.False(g.slimer.RecordPanel!.activeSelf);
        Assert.True(g.slimer.SharePanel!.activeInHierarchy);
        Assert.False(g.slimer.RecCamera!.node.activeSelf);
        Assert.Equal(20, g.slimer.recorder.shareImages.Count);
        Assert.Contains("Saving gif to: " + g.gifPath, g.logged);
        Assert.Contains(g.logged, l => l.StartsWith(">>>> Total: ", StringComparison.Ordinal));

        var gif = File.ReadAllBytes(g.gifPath);
        var frames = GifKit.Decode(gif);
        Assert.Equal(20, frames.Count);
        Assert.All(frames, f => Assert.Equal(200, f.delayMs));
        Assert.Equal(0, GifKit.Walk(gif).loopCount);
        Assert.Equal((480, 480), (GifKit.Walk(gif).width, GifKit.Walk(gif).height));

        // The preview walks through the recorded pictures five times a second, around and around.
        var raw = g.Find("ShareImage").GetComponent<RawImage>()!;
        var gone = WatchThePreview(g, raw);

        // The hint sits over the share panel until its button closes it.
        g.Tap("ShareOnboardOkButton");
        Assert.False(g.Find("ShareOnboardPanel").activeSelf);
        g.Tap("ShareCloseButton");
        Assert.False(g.slimer.SharePanel.activeInHierarchy);
        Assert.True(g.slimer.PlayPanel!.activeInHierarchy);
        // Closed, the panel lets its twenty pictures go: nothing of the game keeps one alive.
        Assert.Empty(g.slimer.recorder.shareImages);
        Assert.Null(raw.texture);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(gone, w => Assert.False(w.IsAlive));

        // A second recording: no hint this time, the same file written whole again.
        g.Tap("RecButton");
        Assert.False(g.Find("ShareOnboardPanel").activeSelf);
        g.StepUntilRecorded();
        Assert.Equal(20, GifKit.Decode(File.ReadAllBytes(g.gifPath)).Count);
        Assert.Equal(2, g.analytics.Named("Record").Count());
    }

    [Fact]
    public void The_bar_shows_at_least_fifteen_hundredths_while_the_workers_run_and_the_label_is_shown_in_visual_order()
    {
        g.slimer.displayLabel = "Mint שלום";
        g.slimer.OnRecord();
        g.host.Step();
        Assert.True(Under("LabelBackground").activeSelf);
        Assert.Equal(GameUtils.ToVisualOrder("Mint שלום"), Under("SlimeLabel").GetComponent<Text>()!.text);
        Assert.NotEqual("Mint שלום", Under("SlimeLabel").GetComponent<Text>()!.text);
        // The wait panel comes once the pictures are taken; the workers start in that frame and the bar
        // then never shows less than 0.15.
        for (int k = 0; k < 600 && !g.slimer.WaitPanel!.activeSelf; k++) g.host.Step();
        Assert.True(g.slimer.WaitPanel!.activeSelf);
        Assert.True(g.slimer.RecordPanel!.activeSelf);
        var bar = g.slimer.ProgressBar!.children;
        Assert.Equal(10, bar.Count);
        Assert.True(bar.Count(s => s.activeSelf) >= 2);
        g.StepUntilRecorded();
        Assert.True(g.slimer.SharePanel!.activeInHierarchy);

        // Without a label the label's background stays hidden.
        g.slimer.OnShareClose();
        g.slimer.displayLabel = "";
        g.slimer.OnRecord();
        g.host.Step();
        Assert.False(Under("LabelBackground").activeSelf);
        g.StepUntilRecorded();
    }

    /// <summary>
    /// A backend whose later renders come into their target only when read back, as a GPU's do; until
    /// then the target holds a colour no slime has.
    /// </summary>
    private sealed class ReadLaterBackend : IRenderBackend
    {
        private readonly HeadlessRenderBackend _gpu = new();
        private readonly Dictionary<Texture2D, Color32[]> _drawn = new();
        public static readonly Color32 Unread = new(255, 0, 255, 255);
        public int later, readBack;

        public void RenderCamera(Scene scene, Camera camera, Texture2D target) => _gpu.RenderCamera(scene, camera, target);

        public void RenderCameraLater(Scene scene, Camera camera, Texture2D target)
        {
            later++;
            _gpu.RenderCamera(scene, camera, target);
            _drawn[target] = (Color32[])target.pixelsUnsafe.Clone();
            Array.Fill(target.pixelsUnsafe, Unread);
            target.Apply();
        }

        public void ReadBack(Texture2D target)
        {
            if (!_drawn.Remove(target, out var px)) return;
            readBack++;
            px.CopyTo(target.pixelsUnsafe, 0);
            target.Apply();
        }
    }

    [Fact]
    public void Pictures_drawn_now_and_read_back_a_frame_later_are_read_before_they_are_used()
    {
        var backend = new ReadLaterBackend();
        g.ctx.renderBackend = backend;
        g.slimer.OnRecord();
        g.StepUntilRecorded();
        // The slime's picture and the stage, for every picture and the ones that close the loop.
        Assert.Equal(2 * (Slimer.MAX_RENDER_FRAMES + Slimer.LOOP_BLEND_FRAMES), backend.later);
        Assert.Equal(backend.later, backend.readBack);
        var frames = GifKit.Decode(File.ReadAllBytes(g.gifPath));
        Assert.Equal(Slimer.MAX_RENDER_FRAMES, frames.Count);
        for (int f = 0; f < frames.Count; f++)
        {
            var px = frames[f].rgba;
            int unread = 0;
            for (int i = 0; i < px.Length; i += 4)
                if (px[i] > 240 && px[i + 1] < 15 && px[i + 2] > 240) unread++;
            Assert.True(unread < px.Length / 4 / 100, $"frame {f}: {unread} pixels of the unread colour");
        }
        Assert.All(g.slimer.recorder.shareImages, p => Assert.DoesNotContain(ReadLaterBackend.Unread, p.pixelsUnsafe.Take(1000)));
    }

    [Fact]
    public void In_a_scripted_run_a_recording_ends_on_the_same_frame_whatever_the_workers_take()
    {
        g.ctx.fixedStep = true;
        var frames = new List<int>();
        for (int run = 0; run < 2; run++)
        {
            g.slimer.OnRecord();
            int k = 0;
            // No sleeping between frames: the frames themselves must wait for what they show.
            for (; k < 1000 && g.slimer.recorder.recordTask is { isDone: false }; k++) g.host.Step();
            Assert.True(g.slimer.recorder.recordTask!.isDone, "the recording never ended");
            Assert.True(g.slimer.SharePanel!.activeInHierarchy);
            Assert.True(new FileInfo(g.gifPath).Length > 0);
            frames.Add(k);
            g.slimer.OnShareClose();
        }
        Assert.Equal(frames[0], frames[1]);
    }

    /// <summary>The stage's picture of the slime, copied each time the recording redraws it.</summary>
    private List<Color32[]> StepWhileCapturing(out int captureFrames, out bool playableThroughout)
    {
        var pictures = new List<Color32[]>();
        Texture2D? seen = null;
        int seenVersion = -1;
        captureFrames = 0;
        playableThroughout = true;
        for (int k = 0; k < 1000 && !g.slimer.WaitPanel!.activeSelf && g.slimer.recorder.recordTask is { isDone: false }; k++)
        {
            g.host.Step();
            captureFrames++;
            var tex = g.slimer.RecordSlimeImage!.texture;
            if (tex != null && (!ReferenceEquals(tex, seen) || tex.version != seenVersion))
            {
                (seen, seenVersion) = (tex, tex.version);
                pictures.Add((Color32[])tex.pixelsUnsafe.Clone());
            }
            // The slime stays the player's while it is pictured: no panel over it, none on screen.
            if (!g.slimer.WaitPanel.activeSelf)
                playableThroughout &= g.slimer.isPlayMode() && !g.slimer.RecordPanel!.activeSelf;
        }
        return pictures;
    }

    private static int Differing(Color32[] a, Color32[] b) =>
        Enumerable.Range(0, a.Length).Count(i => Math.Abs(a[i].r - b[i].r) + Math.Abs(a[i].g - b[i].g) + Math.Abs(a[i].b - b[i].b) > 8);

    [Fact]
    public void A_recording_pictures_the_slime_over_four_seconds_of_frames_and_an_untouched_slime_wobbles_in_it()
    {
        g.slimer.OnRecord();
        var pictures = StepWhileCapturing(out int frames, out bool playable);
        Assert.True(playable);
        // Twenty pictures 200 ms apart and the few that close the loop, at 60 frames a second; the
        // last one takes its three frames after the 4.6 s.
        Assert.Equal(Slimer.MAX_RENDER_FRAMES + Slimer.LOOP_BLEND_FRAMES, pictures.Count);
        Assert.InRange(frames, 4.6 * 60 - 2, 4.6 * 60 + 4);
        // Nobody touched it, yet every picture shows the slime moved since the one before.
        for (int k = 1; k < pictures.Count; k++)
        {
            Assert.True(pictures[k].Distinct().Count() > 50, $"picture {k} is nearly one colour");
            Assert.True(Differing(pictures[k - 1], pictures[k]) > pictures[k].Length / 200, $"picture {k} is the same slime as picture {k - 1}");
        }
        g.StepUntilRecorded();
        Assert.Equal(20, GifKit.Decode(File.ReadAllBytes(g.gifPath)).Count);
        Assert.True(g.slimer.SharePanel!.activeInHierarchy);
    }

    /// <summary>
    /// Five seconds of the share panel's preview, which must walk through the twenty pictures around
    /// and around; gives weak references to them, so that only the game could keep them alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> WatchThePreview(RecordingGame g, RawImage raw)
    {
        var seen = new List<Texture2D>();
        for (int k = 0; k < 60 * 5; k++)
        {
            g.host.Step();
            if (seen.Count == 0 || !ReferenceEquals(seen[^1], raw.texture)) seen.Add(raw.texture!);
        }
        Assert.InRange(seen.Count, 22, 27);
        Assert.Equal(20, seen.Distinct().Count());
        Assert.Same(seen[0], seen[20]);
        return seen.Select(p => new WeakReference(p)).ToList();
    }

    [Theory]
    [InlineData(0.5f, 5)]   // segments 0 to 4
    [InlineData(0.15f, 2)]  // 1.5 segments: halves go to the even one
    [InlineData(0.25f, 2)]
    [InlineData(0.35f, 4)]
    [InlineData(0f, 0)]
    [InlineData(1f, 10)]
    public void The_progress_bar_shows_the_nearest_whole_share_of_its_segments(float t, int shown)
    {
        g.slimer.SetProgressBar(t);
        var segs = g.slimer.ProgressBar!.children;
        Assert.Equal(10, segs.Count);
        for (int j = 0; j < 10; j++) Assert.Equal(j < shown, segs[j].activeSelf);
    }

    [Fact]
    public void A_recording_replaces_a_longer_old_file_whole_and_a_failed_one_keeps_it_and_says_why()
    {
        File.WriteAllBytes(g.gifPath, Enumerable.Repeat((byte)0xAB, 4_000_000).ToArray());
        // What a recording killed halfway left behind goes with the next one.
        File.WriteAllText(g.gifPath + ".999999.tmp", "half a gif");
        g.slimer.OnRecord();
        g.StepUntilRecorded();
        var gif = File.ReadAllBytes(g.gifPath);
        Assert.Equal(gif.Length - 1, GifKit.Walk(gif).trailerAt);
        Assert.True(gif.Length < 4_000_000);
        Assert.False(File.Exists(g.gifPath + ".999999.tmp"));
        g.slimer.OnShareClose();

        // share.gif cannot be replaced (a folder of that name stands there): the recording fails in the
        // window and the log, the share panel stays shut and nothing half-written is left behind.
        File.Delete(g.gifPath);
        Directory.CreateDirectory(g.gifPath);
        g.slimer.OnRecord();
        g.StepUntilRecorded();
        Assert.False(g.slimer.SharePanel!.activeInHierarchy);
        Assert.False(g.slimer.WaitPanel!.activeSelf);
        Assert.False(g.slimer.RecordPanel!.activeSelf);
        Assert.StartsWith("Could not make the GIF: ", g.slimer.lastNotification);
        Assert.Contains(g.logged, l => l.StartsWith("Recording failed: ", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(g.privateFolder, "*.tmp"));
        Assert.True(g.slimer.InfoPanel!.activeSelf);
    }
}

/// <summary>A share sheet that reports nothing back, as Android's does.</summary>
internal sealed class SilentShareSheet : IShareSheet
{
    public readonly List<(string type, string text, string file)> shared = new();
    public readonly List<string> messenger = new();
    public bool reportsOutcome => false;
    public void Share(string shareType, string text, string filePath, string subject, Action<string> callback) => shared.Add((shareType, text, filePath));
    public void ShareToMessenger(string filePath) => messenger.Add(filePath);
}

public sealed class ShareTests : IDisposable
{
    private readonly RecordingGame g = new();

    public ShareTests() => g.slimer.InitShare("share.gif", "Share", g.slimer.shareRecordingMessage);

    public void Dispose() => g.Dispose();

    private (int count, int ex) Counts() => (g.prefs.GetInt("ShareCount", 0), g.prefs.GetInt("ShareExCount", 0));

    [Fact]
    public void A_share_through_a_silent_sheet_counts_once_on_the_guess_and_sends_share_and_shareex()
    {
        var sheet = new SilentShareSheet();
        g.slimer.shareSheet = sheet;
        g.slimer.build.productPage = "https://slimes.example/get";
        g.slimer.InitShare("share.gif", "Share", g.slimer.shareRecordingMessage);
        g.slimer.OnShareRecording("WhatsApp");
        var (type, text, file) = Assert.Single(sheet.shared);
        Assert.Equal(("WhatsApp", g.gifPath), (type, file));
        Assert.StartsWith("Wow! I Made this slime with the Gloopa app 🎁. Check it out here: ", text);
        Assert.EndsWith("Check it out here: https://slimes.example/get", text);
        Assert.Equal((1, 1), Counts());
        foreach (var name in new[] { "Share", "ShareEx" })
        {
            var e = Assert.Single(g.analytics.Named(name));
            Assert.Equal("AndroidGuess.WhatsApp", e["shareTarget"]);
            Assert.Equal("WhatsApp", e["ShareButtonType"]);
            Assert.Equal((1, 1), ((int)e["shareCount"], (int)e["shareExCount"]));
        }
        g.slimer.OnShareRecording("FBMessenger");
        Assert.Equal(new[] { g.gifPath }, sheet.messenger);
        Assert.Equal((2, 2), Counts());
    }

    [Theory]
    [InlineData("Cancel:WhatsApp", 0, 0, new string[0])]
    [InlineData("Save.savetodevice", 1, 0, new[] { "Share" })]
    [InlineData("Photos.SaveToDevice", 1, 0, new[] { "Share" })]
    [InlineData("iOS.SAVETOCAMERAROLL", 1, 0, new[] { "Share" })]
    [InlineData("com.chat.app", 1, 1, new[] { "Share", "ShareEx" })]
    public void A_finished_share_is_counted_by_where_it_went(string message, int count, int ex, string[] events)
    {
        g.slimer.RecordShareHandler(message);
        Assert.Equal((count, ex), Counts());
        Assert.Equal(events, g.analytics.events.Select(e => e.name).Where(n => n.StartsWith("Share", StringComparison.Ordinal)).ToArray());
        Assert.Contains("Record share finished: " + message, g.logged);
    }

    [Fact]
    public void In_development_a_share_is_only_a_debug_message()
    {
        g.ctx.devMode = true;
        var sheet = new SilentShareSheet();
        g.slimer.shareSheet = sheet;
        g.slimer.OnShareRecording("Save");
        Assert.Empty(sheet.shared);
        Assert.Contains("Sending a debug share message...", g.logged);
        Assert.Equal("EditorDebug", Assert.Single(g.analytics.Named("ShareEx"))["shareTarget"]);
    }

    [Fact]
    public void Save_puts_a_new_file_in_the_pictures_folder_never_over_another_and_counts_a_save()
    {
        File.WriteAllBytes(g.gifPath, GifKit.Encode(new[] { GifKit.Solid(8, 8, 200, 10, 10) }));
        g.slimer.displayLabel = "Berry/Swirl";
        var local = g.ctx.time.UtcNow.ToLocalTime().ToString("yyyy-MM-dd HH.mm.ss");
        var expected = Path.Combine(g.desktop.picturesFolder, $"Gloopa Berry_Swirl {local}.gif");
        Directory.CreateDirectory(g.desktop.picturesFolder);
        File.WriteAllText(expected, "the player's own file");

        g.slimer.OnShareRecording("Save");
        var saved = Path.Combine(g.desktop.picturesFolder, $"Gloopa Berry_Swirl {local} (2).gif");
        Assert.Equal(File.ReadAllBytes(g.gifPath), File.ReadAllBytes(saved));
        Assert.Equal("the player's own file", File.ReadAllText(expected));
        Assert.Equal("Saved to " + saved, g.slimer.toastShowing);
        Assert.Equal((1, 0), Counts());
        Assert.Equal("Save.savetodevice", Assert.Single(g.analytics.Named("Share"))["shareTarget"]);
        Assert.Empty(g.analytics.Named("ShareEx"));

        // Open shows that same copy in the viewer; without a viewer the toast says where it is.
        g.slimer.OnShareRecording("Open");
        Assert.Equal(new[] { saved }, g.desktop.opened);
        Assert.Equal("Opened " + saved, g.slimer.toastShowing);
        g.desktop.canOpen = false;
        g.slimer.OnShareRecording("Open");
        Assert.Equal("No picture viewer here. The GIF is saved at " + saved, g.slimer.toastShowing);
        Assert.Equal((3, 0), Counts());
        Assert.Equal(2, Directory.GetFiles(g.desktop.picturesFolder).Length);
    }

    [Fact]
    public void Copy_puts_the_gif_on_the_clipboard_and_without_a_clipboard_says_where_the_file_is()
    {
        var bytes = GifKit.Encode(new[] { GifKit.Solid(8, 8, 10, 200, 10) });
        File.WriteAllBytes(g.gifPath, bytes);
        g.slimer.OnShareRecording("Copy");
        var (data, mime) = Assert.Single(g.desktop.copied);
        Assert.Equal("image/gif", mime);
        Assert.Equal(bytes, data);
        // The file the toast names is the kept copy in the pictures folder, not the private share.gif
        // the next recording writes over.
        var named = g.slimer.toastShowing!["GIF copied: paste it into a chat or a document. The file is ".Length..];
        Assert.StartsWith(g.desktop.picturesFolder, named);
        Assert.Equal(bytes, File.ReadAllBytes(named));
        Assert.DoesNotContain(g.gifPath, g.slimer.toastShowing);
        Assert.Equal((1, 1), Counts());
        Assert.Equal("Copy.clipboard", Assert.Single(g.analytics.Named("ShareEx"))["shareTarget"]);

        g.desktop.canCopy = false;
        g.slimer.OnShareRecording("Copy");
        Assert.StartsWith("No clipboard here. The GIF is at " + g.desktop.picturesFolder, g.slimer.toastShowing);
        Assert.Equal((1, 1), Counts());
    }

    [Fact]
    public void A_save_into_a_folder_that_cannot_be_made_is_told_and_not_counted()
    {
        File.WriteAllBytes(g.gifPath, new byte[] { 1 });
        // A file stands where the pictures folder should be.
        File.WriteAllText(g.desktop.picturesFolder, "");
        g.slimer.OnShareRecording("Save");
        Assert.StartsWith("Could not save the GIF: ", g.slimer.toastShowing);
        Assert.Equal((0, 0), Counts());
    }
}
