using System.Runtime.CompilerServices;
using System.Collections;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// Recording: the record button turns the slime into a short looping GIF in the private folder. The
// twenty pictures are taken 200 ms apart while the slime goes on moving, each over three frames, and four
// workers quantise and compress each as soon as it is final; the wait panel's bar fills with the last few.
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

    /// <summary>The recording now running, its share preview and what the next share sends.</summary>
    public readonly Recorder recorder = new();

    /// <summary>Finds the recording's panels; the record camera draws the stage over its own picture of the slime.</summary>
    private void WireRecording()
    {
        RecordPanel = Hidden(UnderCanvas("RecordPanel"));
        PlayRecordPanel = Under(RecordPanel, "PlayRecordPanel");
        RecordFrames = Under(RecordPanel, "RecordFrames");
        RecordStage = Under(RecordPanel, "RecordStage");
        RecordSlimeImage = Under(RecordStage, "RecordSlime")?.GetComponent<RawImage>();
        if (UnderCanvas("ShareImage")?.GetComponent<RawImage>() is { } shareRaw) recorder.ShowPreviewIn(tex => shareRaw.texture = tex);
        if (RecordStage != null)
        {
            RecordStage.layer = GameUtils.NameToLayer(slimeRecordRenderLayers[0]);
            if (RecCamera != null) RecCamera.overlay = RecordStage;
        }
    }

    /// <summary>The record button.</summary>
    public void OnRecord()
    {
        if (recorder.isRecording)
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
        recorder.recordTask = ctx.tasks.Start(RenderGif(), "RenderGif");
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
        if (!(SharePanel?.activeInHierarchy ?? false)) recorder.NewPreview();
    }

    /// <summary>Shows the first k of the bar's segments, k the nearest whole share of t (halves to even).</summary>
    public void SetProgressBar(float t)
    {
        if (ProgressBar == null) return;
        var segs = ProgressBar.children;
        int k = (int)Math.Round(segs.Count * t, MidpointRounding.ToEven);
        for (int j = 0; j < segs.Count; j++) segs[j].SetActive(j < k);
    }

    /// <summary>
    /// Pictures taken after the twentieth and dissolved into the first ones, so the loop runs on from
    /// the last picture to the first without a jump whatever the slime did meanwhile.
    /// </summary>
    public const int LOOP_BLEND_FRAMES = 4;

    /// <summary>
    /// Frames a scripted run leaves the encoder's workers after the last picture before it waits for
    /// them: a fifth of a second at 60 frames a second, about twice what the last few pictures take
    /// four workers on a quiet machine.
    /// </summary>
    public const int SCRIPTED_ENCODE_FRAMES = 12;

    /// <summary>
    /// The recording task: the slime is pictured every 200 ms for four seconds while it goes on moving
    /// (under the player's fingers, or wobbling by itself when nobody touches it), each picture
    /// drawn over three frames so that no frame of play stalls; then the encoder's workers, then the share panel.
    /// </summary>
    public IEnumerator RenderGif()
    {
        GifEncoderThreaded? encoder = null;
        Task? writing = null;
        bool finished = false;
        string? failure = null;
        try
        {
            RecButtonAnim?.SetBool("Enabled", true);
            var labelBg = GameUtils.FindDeepChild(PlayRecordPanel, "LabelBackground");
            labelBg?.SetActive(!string.IsNullOrEmpty(displayLabel));
            var label = GameUtils.FindDeepChild(PlayRecordPanel, "SlimeLabel")?.GetComponent<Text>();
            if (label != null) label.text = GameUtils.ToVisualOrder(displayLabel);
            RecCamera?.node.SetActive(true);
            recorder.NewPreview();
            SetProgressBar(0);
            yield return null;

            // Wall-clock time (the injected clock): scripted runs step game time by a fixed amount.
            var start = ctx.time.Clock.UtcNow;
            RecordingCapture? capture = new RecordingCapture(this);
            // Unscaled time: a paused game still finishes its recording.
            float t0 = ctx.time.unscaledTime;
            int total = MAX_RENDER_FRAMES + LOOP_BLEND_FRAMES;
            // A picture takes three frames: the slime is drawn in the first, the stage over it in
            // the next, and the stage is read back in the third, so no frame of play pays for two
            // renders or waits for one to finish. The encoder starts
            // in a frame without a picture, and its workers take each picture as soon as it is final
            // (the first ones once the loop's last pictures are dissolved into them), so that when
            // the last picture is in, little work is left and nothing much is handed over.
            bool slimeDrawn = false, stageDrawn = false;
            var put = new bool[MAX_RENDER_FRAMES];
            for (int taken = 0; taken < total;)
            {
                float t = ctx.time.unscaledTime - t0;
                capture.Wobble(t);
                try
                {
                    bool pictured = true;
                    if (stageDrawn)
                    {
                        capture.KeepStage();
                        taken++;
                        stageDrawn = false;
                    }
                    else if (slimeDrawn)
                    {
                        capture.TakeStage(taken);
                        slimeDrawn = false;
                        stageDrawn = true;
                    }
                    else if (t >= taken * (GIF_FRAME_DELAY_MS / 1000f) - 1e-4f)
                    {
                        capture.TakeSlime();
                        slimeDrawn = true;
                    }
                    else pictured = false;
                    // Needed before the first picture is final; until then a frame without a picture.
                    if (encoder == null && (!pictured || taken > LOOP_BLEND_FRAMES)) encoder = StartRecordingEncoder();
                    if (encoder != null)
                    {
                        for (int i = 0; i < MAX_RENDER_FRAMES; i++)
                        {
                            // Picture i is final once taken, or for the first few once the picture
                            // that dissolves into it is.
                            bool final = i < LOOP_BLEND_FRAMES ? taken > MAX_RENDER_FRAMES + i : taken > i;
                            if (put[i] || !final) continue;
                            encoder.PutFrame(i, capture.frames[i]);
                            // The encoder lets go of its copy once done with it.
                            capture.frames[i] = null;
                            put[i] = true;
                        }
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
                {
                    failure = e.Message;
                }
                if (failure != null) yield break;
                yield return null;
            }
            ResetMeshMotion();
            if (encoder == null)
            {
                failure = "the encoder never started";
                yield break;
            }

            WaitPanel?.SetActive(true);
            RecordPanel?.SetActive(true);
            recorder.AddToPreview(capture.pictures);
            // A scripted run shows the same bar on the same frames: what the workers did so far
            // depends on the machine.
            SetProgressBar(MathF.Max(0.15f, ctx.fixedStep ? 0 : encoder.Progress));
            Log.Message($"Recording: {MAX_RENDER_FRAMES} pictures over {capture.framesSpanned} frames, {encoder.Progress * MAX_RENDER_FRAMES:0} already encoded by {encoder.workerCount} workers, in {(ctx.time.Clock.UtcNow - start).TotalMilliseconds:0} ms");
            Texture2D? first = capture.pictures[0];

            var last = ctx.time.Clock.UtcNow;
            recorder.EncodingStarts();
            for (int waited = 1; ; waited++)
            {
                yield return null;
                var t = ctx.time.Clock.UtcNow;
                recorder.EncodingFrame((t - last).TotalSeconds);
                last = t;
                if (ctx.fixedStep)
                {
                    // A scripted run gives the workers the same number of frames in every run, its bar
                    // filling with them, and only then waits out what is left (a minute at most, then it
                    // goes on as a player's would): the share panel comes on the same frame every time,
                    // and no frame stalls while the workers are about as quick as usual.
                    if (waited < SCRIPTED_ENCODE_FRAMES)
                    {
                        SetProgressBar(0.15f + 0.85f * waited / SCRIPTED_ENCODE_FRAMES);
                        continue;
                    }
                    SpinWait.SpinUntil(() => encoder.IsDone, TimeSpan.FromMinutes(1));
                }
                if (encoder.IsDone) break;
                SetProgressBar(MathF.Max(0.15f, encoder.Progress));
            }
            Log.Message($"Recording: longest frame while encoding {recorder.lastRecordLongestFrame * 1000:0} ms");

            // The file is written and flushed to the disk on a worker: a busy disk would stall the
            // frame. The share panel comes with the first frame after it is written; a scripted run
            // waits for it there, so the panel comes on the same frame in every run.
            writing = Task.Run(encoder.Finish);
            do
            {
                yield return null;
                if (ctx.fixedStep) ((IAsyncResult)writing).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(1));
            } while (!writing.IsCompleted);
            try
            {
                writing.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                failure = e.Message;
                yield break;
            }
            finished = true;
            RecCamera?.node.SetActive(false);
            recorder.StartPreview(first, now);
            canvas?.SetActive(true);
            shareSheet?.NewRecording();
            SharePanel?.SetActive(true);
            RecordPanel?.SetActive(false);
            Log.Message(">>>> Total: " + (ctx.time.Clock.UtcNow - start).TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
            // The finished task stays referenced (recordTask) until the next recording; it must not
            // keep the encoder's copies of the frames, nor the pictures, alive that long.
            encoder = null;
            writing = null;
            first = null;
            capture = null;
            // No collection here: the workers let go of each picture's copy as they finished it and
            // reused their own arrays, so little is left for the collector, and the compacting
            // collection that gives the pictures' memory back comes when the share panel closes.
        }
        finally
        {
            WaitPanel?.SetActive(false);
            RecButtonAnim?.SetBool("Enabled", false);
            if (!finished)
            {
                // A failed or stopped recording: the half-made file goes, share.gif stays as it was
                // (once a file being written is done with, so the two do not meet).
                if (writing is { IsCompleted: false }) ((IAsyncResult)writing).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(1));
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
    /// The pictures of one recording as they are taken: each is the slime as it is now, drawn into
    /// the stage's picture, then the stage with overlay frame i mod n on top. The pictures after the
    /// twentieth fade into the first ones.
    /// </summary>
    private sealed class RecordingCapture
    {
        private readonly Slimer _s;
        private readonly Camera _cam;
        private Texture2D? _slimePicture;
        public readonly List<Texture2D> pictures = new();
        public readonly List<GifFrame?> frames = new();
        private readonly int _firstFrame;
        public int framesSpanned => _s.ctx.time.frameCount - _firstFrame + 1;

        public RecordingCapture(Slimer s)
        {
            _s = s;
            _cam = s.RecCamera ?? throw new InvalidOperationException("The scene has no record camera");
            _firstFrame = s.ctx.time.frameCount;
        }

        /// <summary>The record camera framed like the icons: the slime's full width, centred where the player looks.</summary>
        private Camera Frame()
        {
            var cam = _cam;
            var main = _s.MainCamera ?? _s.sceneCamera;
            if (main != null) cam.node.localPosition = _s.ViewCentre(main);
            cam.pixelWidth = cam.pixelHeight = GIF_FRAME_SIZE;
            cam.orthographicSize = _s.FramedSide() / 2f;
            return cam;
        }

        /// <summary>
        /// The first of a picture's three frames: the slime as it is now, drawn for the stage's picture
        /// of it. Each of the three frames draws or reads back what the one before drew, so no frame
        /// waits for the GPU to finish a draw of its own.
        /// </summary>
        public void TakeSlime()
        {
            if (_s.RecordSlimeImage == null) return;
            // One picture of the slime, redrawn each time, is all the stage needs.
            _slimePicture = GameUtils.RenderToTexture(_s.ctx, Frame(), GIF_FRAME_SIZE, GIF_FRAME_SIZE, slimeRenderLayers, _slimePicture, readLater: true);
            _s.RecordSlimeImage.texture = _slimePicture;
        }

        private Texture2D? _stage, _blendPicture;
        private int _stageIndex = -1;

        /// <summary>The second frame of picture <paramref name="i"/>: the stage, over the slime's picture, with overlay frame i mod n on top.</summary>
        public void TakeStage(int i)
        {
            if (_slimePicture != null) GameUtils.ReadRendered(_s.ctx, _slimePicture);
            var cam = Frame();
            // The stage is only shown for its own render: on screen the player keeps the slime.
            bool kept = _s.RecordPanel?.activeSelf ?? false;
            _s.RecordPanel?.SetActive(true);
            try
            {
                int n = _s.RecordFrames?.children.Count ?? 0;
                for (int c = 0; c < n; c++) _s.RecordFrames!.children[c].SetActive(c == i % n);
                // The pictures that close the loop are dissolved into the first ones and not kept:
                // one picture serves all of them.
                _stage = GameUtils.RenderToTexture(_s.ctx, cam, GIF_FRAME_SIZE, GIF_FRAME_SIZE, slimeRecordRenderLayers,
                    i < MAX_RENDER_FRAMES ? null : _blendPicture, readLater: true);
                if (i >= MAX_RENDER_FRAMES) _blendPicture = _stage;
                _stageIndex = i;
            }
            finally
            {
                _s.RecordPanel?.SetActive(kept);
            }
        }

        /// <summary>The third frame: picture i read back and kept, or dissolved into the one it closes the loop with.</summary>
        public void KeepStage()
        {
            if (_stage == null) return;
            var tex = _stage;
            int i = _stageIndex;
            _stage = null;
            GameUtils.ReadRendered(_s.ctx, tex);
            if (i < MAX_RENDER_FRAMES)
            {
                pictures.Add(tex);
                frames.Add(ToFrame(tex));
            }
            else
            {
                // Picture 20 + k follows picture 19 as the first picture would: it carries the
                // most weight in picture 0 and hands over to the recorded ones by picture k.
                int k = i - MAX_RENDER_FRAMES;
                float keep = (k + 1f) / (LOOP_BLEND_FRAMES + 1f);
                Blend(pictures[k], tex, keep);
                frames[k] = ToFrame(pictures[k]);
            }
        }

        private static GifFrame ToFrame(Texture2D tex) => new() { Width = tex.width, Height = tex.height, Data = ToRgba32BottomUp(tex) };

        /// <summary>into = into · keep + other · (1 − keep), all four channels.</summary>
        internal static void Blend(Texture2D into, Texture2D other, float keep)
        {
            var a = into.pixelsUnsafe;
            var b = other.pixelsUnsafe;
            int k = (int)(keep * 256f + 0.5f), o = 256 - k;
            for (int p = 0; p < a.Length; p++)
            {
                ref var c = ref a[p];
                var d = b[p];
                c = new Color32((byte)((c.r * k + d.r * o + 128) >> 8), (byte)((c.g * k + d.g * o + 128) >> 8),
                                (byte)((c.b * k + d.b * o + 128) >> 8), (byte)((c.a * k + d.a * o + 128) >> 8));
            }
            into.Apply();
        }

        /// <summary>
        /// Nobody is touching the slime: give it a gentle wobble of its own, a slow swell that rises
        /// and rocks twice in four seconds, fed in as velocity so each slime answers in its own way.
        /// </summary>
        public void Wobble(float t)
        {
            var s = _s;
            if (s.ctx.touch.currentFingers.Count > 0 || !s.isPlayMode() || s.vecData.Length == 0) return;
            int xmax = s.xmax, ymax = s.ymax;
            // One swell every two seconds: the four-second loop holds two.
            float w = MathF.PI * 2f / 2f;
            float c = MathF.Cos(w * t), sn = MathF.Sin(w * t);
            for (int y = 1; y < ymax - 1; y++)
            {
                float v = (float)y / (ymax - 1);
                for (int x = 1; x < xmax - 1; x++)
                {
                    float u = (float)x / (xmax - 1);
                    ref var vd = ref s.vecData[s.vi(x, y)];
                    if (vd.isCurrentlyFixed || vd.isBubble) continue;
                    // Two standing swells a quarter period apart: the slime rocks from its middle
                    // to its quarters and back without carrying anything across.
                    float swell = MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * v);
                    float rock = MathF.Sin(2f * MathF.PI * u) * MathF.Sin(2f * MathF.PI * v);
                    vd.velocity.Z += WOBBLE_STRENGTH * (swell * c + rock * sn);
                }
            }
        }
    }

    /// <summary>Depth velocity (local units per frame) the recording's own wobble adds each frame at most.</summary>
    public const float WOBBLE_STRENGTH = 0.004f;

    /// <summary>
    /// The encoder of the recording now running, its file opened and its workers waiting for the
    /// pictures; a folder that cannot be written fails the recording here, before its end.
    /// </summary>
    private GifEncoderThreaded StartRecordingEncoder()
    {
        // Dithered over a refined palette: the slime's soft shading would band at 256 colours.
        var encoder = new GifEncoderThreaded(0, GIF_QUALITY) { dither = true, belowGame = true };
        encoder.SetDelay(GIF_FRAME_DELAY_MS);
        InitShare(SHARE_GIF_NAME, "Share", shareRecordingMessage);
        Log.Message("Saving gif to: " + recorder.shareImagePath);
        RemoveUnfinishedRecordings();
        try
        {
            encoder.Start(recorder.shareImagePath);
            encoder.RenderFramesIndexed(MAX_RENDER_FRAMES);
        }
        catch
        {
            encoder.Dispose();
            throw;
        }
        return encoder;
    }

    /// <summary>
    /// A recording killed halfway leaves its temporary file; one game runs per data folder, so at the
    /// start of a recording every such file is a leftover.
    /// </summary>
    private void RemoveUnfinishedRecordings()
    {
        var folder = Path.GetDirectoryName(recorder.shareImagePath);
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
