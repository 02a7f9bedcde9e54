using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// What a recording leaves for the share panel: the recording now running, its pictures turning in
/// the share preview, and what the next share sends (file, event name, message, button).
/// </summary>
public sealed class Recorder
{
    /// <summary>Seconds each picture of the share preview shows before the next.</summary>
    public const float PREVIEW_SWAP_SECONDS = 0.2f;

    /// <summary>The recording now running, or null.</summary>
    public FrameTask? recordTask { get; internal set; }
    /// <summary>The longest frame (seconds) while the last recording's workers ran, for the log and tests.</summary>
    public double lastRecordLongestFrame { get; private set; }

    /// <summary>The preview's pictures, the one showing last.</summary>
    public Queue<Texture2D> shareImages { get; private set; } = new();
    /// <summary>Game time (seconds) the share preview last turned to its next picture.</summary>
    public float lastShareImageSwapTime { get; private set; }
    /// <summary>The image view that shows the share preview.</summary>
    public Action<Texture2D?>? ShareImage { get; private set; }

    /// <summary>The file the next share sends ("" for none), the event it reports and its text.</summary>
    public string shareImagePath { get; private set; } = "";
    public string shareAnalyticsName { get; private set; } = "";
    public string shareMessage { get; private set; } = "";
    /// <summary>The share panel's button the player pressed last.</summary>
    public string lastShareButtonClicked { get; private set; } = "";

    public bool isRecording => recordTask is { isDone: false };

    /// <summary>The image view the preview shows in (wired with the screens).</summary>
    public void ShowPreviewIn(Action<Texture2D?> view) => ShareImage = view;

    /// <summary>What the next share sends: a file of <paramref name="folder"/> (or none for ""), the event's name and the text.</summary>
    public void InitShare(string folder, string fileName, string analyticsName, string message)
    {
        shareImagePath = fileName == "" ? "" : Path.Join(folder, fileName);
        shareAnalyticsName = analyticsName;
        shareMessage = message;
    }

    public void ShareButtonPressed(string shareType) => lastShareButtonClicked = shareType;

    /// <summary>A new recording's preview starts empty.</summary>
    public void NewPreview() => shareImages = new Queue<Texture2D>();

    /// <summary>The recording's pictures, in order, as they go to the encoder.</summary>
    public void AddToPreview(IEnumerable<Texture2D> pictures)
    {
        foreach (var tex in pictures) shareImages.Enqueue(tex);
    }

    /// <summary>The recording is done: its first picture shows now, and the preview goes on from the second.</summary>
    public void StartPreview(Texture2D? first, float now)
    {
        ShareImage?.Invoke(first);
        if (shareImages.Count > 0) shareImages.Enqueue(shareImages.Dequeue());
        lastShareImageSwapTime = now;
    }

    /// <summary>Once a frame while the share panel shows: the next picture every <see cref="PREVIEW_SWAP_SECONDS"/>.</summary>
    public void TurnPreview(float now)
    {
        if (now - lastShareImageSwapTime <= PREVIEW_SWAP_SECONDS || shareImages.Count == 0) return;
        lastShareImageSwapTime = now;
        var img = shareImages.Dequeue();
        ShareImage?.Invoke(img);
        shareImages.Enqueue(img);
    }

    /// <summary>Nothing shows the preview's pictures any more: let them go.</summary>
    public void ReleasePreview()
    {
        shareImages.Clear();
        ShareImage?.Invoke(null);
    }

    internal void EncodingFrame(double seconds) => lastRecordLongestFrame = Math.Max(lastRecordLongestFrame, seconds);
    internal void EncodingStarts() => lastRecordLongestFrame = 0;
}
