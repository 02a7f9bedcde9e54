using System.Runtime.CompilerServices;
using System.Collections;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// Recording: the record button turns the slime into a short looping GIF in the private folder. The
// twenty pictures are taken in one frame (the slime holds still; the overlay frames around it move),
// then four workers quantise and compress them while the wait panel's bar fills.
public partial class Slimer
{
    /// <summary>Milliseconds between the frames of a recording.</summary>
    public const int GIF_FRAME_DELAY_MS = 200;
    /// <summary>Frames per recording.</summary>
    public const int MAX_RENDER_FRAMES = 20;
    public const int GIF_FRAME_SIZE = 480;
    /// <summary>The coarsest and fastest colour sampling: a recording should not keep the player waiting.</summary>
    public const int GIF_QUALITY = 100;
    public const string SHARE_GIF_NAME = "share.gif";

    public Node? RecordPanel, PlayRecordPanel, RecordFrames, RecordStage;
    /// <summary>The picture of the slime the record camera's overlay shows under the frames.</summary>
    public RawImage? RecordSlimeImage;

    /// <summary>The recording now running, or null.</summary>
    public FrameTask? recordTask;
    /// <summary>The longest frame (seconds) while the last recording's workers ran, for the log and tests.</summary>
    public double lastRecordLongestFrame;

    /// <summary>Finds the recording's panels; the record camera draws the stage over its own picture of the slime.</summary>
    private void WireRecording()
    {
        RecordPanel = Hidden(UnderCanvas("RecordPanel"));
        PlayRecordPanel = Under(RecordPanel, "PlayRecordPanel");
        RecordFrames = Under(RecordPanel, "RecordFrames");
        RecordStage = Under(RecordPanel, "RecordStage");
        RecordSlimeImage = Under(RecordStage, "RecordSlime")?.GetComponent<RawImage>();
        if (RecordStage != null)
        {
            RecordStage.layer = GameUtils.NameToLayer(slimeRecordRenderLayers[0]);
            if (RecCamera != null) RecCamera.overlay = RecordStage;
        }
    }

    /// <summary>The record button.</summary>
    public void OnRecord()
    {
        if (recordTask is { isDone: false })
        {
            // A second press while the first recording runs would fight it for the camera and the file.
            Log.Warning("Recording already in progress");
            return;
        }
        prefs.Save();
        if (isCurrencyActive) InfoPanelAnim?.SetBool("IsActive", false);
        OnResetRecording();
        AnalyticsEvent("Record", new Dictionary<string, object>
        {
            ["slime"] = slimeName,
            ["shareCount"] = prefs.GetInt("ShareCount", 0),
            ["shareExCount"] = prefs.GetInt("ShareExCount", 0),
        });
        if (prefs.GetInt("ShareOnboard", 0) == 0 || IsEditorKey(Key.LeftShift))
        {
            prefs.SetInt("ShareOnboard", 1);
            ShareOnboardPanel?.SetActive(true);
        }
        InfoPanel?.SetActive(false);
        appTimer.Start(TimerSection.shareTime);
        recordTask = ctx.tasks.Start(RenderGif(), "RenderGif");
    }

    /// <summary>The record button back at rest; and what the last recording left behind let go.</summary>
    public void OnResetRecording()
    {
        if (RecButtonAnim != null && RecButtonAnim.node.activeInHierarchy)
        {
            RecButtonAnim.SetBool("Enabled", false);
            RecButtonAnim.SetTrigger("Init");
        }
        // Nothing holds the previous recording's pictures once the share panel is gone; the collector
        // takes them (and the interface drops their GPU copies when it stops drawing them).
        if (!(SharePanel?.activeInHierarchy ?? false)) shareImages = new Queue<Texture2D>();
    }

    partial void ResetRecordingOnInit() => OnResetRecording();

    /// <summary>Shows the first k of the bar's segments, k the nearest whole share of t (halves to even).</summary>
    public void SetProgressBar(float t)
    {
        if (ProgressBar == null) return;
        var segs = ProgressBar.children;
        int k = (int)Math.Round(segs.Count * t, MidpointRounding.ToEven);
        for (int j = 0; j < segs.Count; j++) segs[j].SetActive(j < k);
    }

    /// <summary>The recording task: twenty pictures in one frame, then the encoder's workers, then the share panel.</summary>
    public IEnumerator RenderGif()
    {
        GifEncoderThreaded? encoder = null;
        bool finished = false;
        string? failure = null;
        try
        {
            WaitPanel?.SetActive(true);
            RecButtonAnim?.SetBool("Enabled", true);
            var labelBg = GameUtils.FindDeepChild(PlayRecordPanel, "LabelBackground");
            labelBg?.SetActive(!string.IsNullOrEmpty(displayLabel));
            var label = GameUtils.FindDeepChild(PlayRecordPanel, "SlimeLabel")?.GetComponent<Text>();
            if (label != null) label.text = GameUtils.ToVisualOrder(displayLabel);
            RecCamera?.node.SetActive(true);
            shareImages = new Queue<Texture2D>();
            SetProgressBar(0);
            RecordPanel?.SetActive(true);
            yield return null;

            // Wall-clock time (the injected clock): scripted runs step game time by a fixed amount.
            var start = ctx.time.Clock.UtcNow;
            Texture2D? first = null;
            try
            {
                first = TakeRecordingPictures();
                ResetMeshMotion();
                // Dithered over a refined palette: the slime's soft shading would band at 256 colours.
                encoder = new GifEncoderThreaded(0, GIF_QUALITY) { dither = true };
                encoder.SetDelay(GIF_FRAME_DELAY_MS);
                InitShare(SHARE_GIF_NAME, "Share", shareRecordingMessage);
                Log.Message("Saving gif to: " + shareImagePath);
                RemoveUnfinishedRecordings();
                encoder.Start(shareImagePath);
                foreach (var tex in shareImages)
                    encoder.AddFrame(new GifFrame { Width = tex.width, Height = tex.height, Data = ToRgba32BottomUp(tex) });
                encoder.RenderFramesAsync();
                SetProgressBar(MathF.Max(0.15f, encoder.Progress));
                Log.Message($"Recording: {MAX_RENDER_FRAMES} pictures taken and handed to {encoder.workerCount} workers in {(ctx.time.Clock.UtcNow - start).TotalMilliseconds:0} ms");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                failure = e.Message;
            }
            if (failure != null || encoder == null || first == null) yield break;

            var last = ctx.time.Clock.UtcNow;
            lastRecordLongestFrame = 0;
            while (true)
            {
                yield return null;
                var t = ctx.time.Clock.UtcNow;
                lastRecordLongestFrame = Math.Max(lastRecordLongestFrame, (t - last).TotalSeconds);
                last = t;
                if (encoder.IsDone) break;
                SetProgressBar(MathF.Max(0.15f, encoder.Progress));
            }
            Log.Message($"Recording: longest frame while encoding {lastRecordLongestFrame * 1000:0} ms");

            try
            {
                encoder.Finish();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                failure = e.Message;
                yield break;
            }
            finished = true;
            RecCamera?.node.SetActive(false);
            ShareImage?.Invoke(first);
            // The preview goes on from the second picture.
            shareImages.Enqueue(shareImages.Dequeue());
            canvas?.SetActive(true);
            shareSheet?.NewRecording();
            SharePanel?.SetActive(true);
            lastShareImageSwapTime = now;
            RecordPanel?.SetActive(false);
            Log.Message(">>>> Total: " + (ctx.time.Clock.UtcNow - start).TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
            // The finished task stays referenced (recordTask) until the next recording; it must not
            // keep the encoder's copies of the frames, nor the first picture, alive that long.
            encoder = null;
            first = null;
        }
        finally
        {
            WaitPanel?.SetActive(false);
            RecButtonAnim?.SetBool("Enabled", false);
            if (!finished)
            {
                // A failed or stopped recording: the half-made file goes, share.gif stays as it was.
                encoder?.Dispose();
                ReleaseRecordingPictures();
                RecCamera?.node.SetActive(false);
                RecordPanel?.SetActive(false);
                if (isCurrencyActive) InfoPanel?.SetActive(true);
                if (failure != null)
                {
                    Log.Error("Recording failed: " + failure);
                    ShowNotification(string.Format(System.Globalization.CultureInfo.InvariantCulture, localization.Text("record.failed", "Could not make the GIF: {0}"), failure));
                }
            }
        }
    }

    /// <summary>
    /// The twenty renders of the record camera: first the slime once into the stage's picture, then
    /// the stage with overlay frame i mod n on top, into new textures appended to the share queue.
    /// Gives the first.
    /// </summary>
    private Texture2D TakeRecordingPictures()
    {
        var cam = RecCamera ?? throw new InvalidOperationException("The scene has no record camera");
        // Framed like the icons: the slime's full width, centred where the player looks.
        var main = MainCamera ?? sceneCamera;
        if (main != null) cam.node.localPosition = ViewCentre(main);
        cam.pixelWidth = cam.pixelHeight = GIF_FRAME_SIZE;
        cam.orthographicSize = xSize / 2f;
        if (RecordSlimeImage != null)
            RecordSlimeImage.texture = GameUtils.RenderToTexture(cam, GIF_FRAME_SIZE, GIF_FRAME_SIZE, slimeRenderLayers);

        int n = RecordFrames?.children.Count ?? 0;
        Texture2D? first = null;
        for (int i = 0; i < MAX_RENDER_FRAMES; i++)
        {
            for (int c = 0; c < n; c++) RecordFrames!.children[c].SetActive(c == i % n);
            var tex = GameUtils.RenderToTexture(cam, GIF_FRAME_SIZE, GIF_FRAME_SIZE, slimeRecordRenderLayers);
            first ??= tex;
            shareImages.Enqueue(tex);
        }
        return first!;
    }

    /// <summary>
    /// A recording killed halfway leaves its temporary file; one game runs per data folder, so at the
    /// start of a recording every such file is a leftover.
    /// </summary>
    private void RemoveUnfinishedRecordings()
    {
        var folder = Path.GetDirectoryName(shareImagePath);
        if (folder == null || !Directory.Exists(folder)) return;
        foreach (var f in Directory.EnumerateFiles(folder, SHARE_GIF_NAME + ".*" + StorageFiles.TempSuffix))
        {
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Could not remove '" + f + "': " + e.Message); }
        }
    }

    /// <summary>The slime stops where it is: every vertex's new position becomes its previous one.</summary>
    private void ResetMeshMotion()
    {
        if (newPos.Length == prevPos.Length && newPos.Length > 0) Array.Copy(prevPos, newPos, newPos.Length);
    }

    /// <summary>RGBA bytes, bottom row first, as the encoder takes frames.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static byte[] ToRgba32BottomUp(Texture2D tex) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(tex.pixelsUnsafe.AsSpan()).ToArray();
}
