using Gloopa.Engine;

namespace Gloopa;

// Sharing a recording: the share panel's buttons hand the GIF and a message to the share sheet, and
// every finished share is counted in stored settings and reported to analytics.
public partial class Slimer
{
    /// <summary>
    /// The share message: its web address is the product page of the build's settings ("productPage" in
    /// My/build.json); a build without one shares the message without a link.
    /// </summary>
    public string shareRecordingMessage => build.productPage.Length > 0
        ? "Wow! I Made this slime with the Gloopa app 🎁. Check it out here: " + build.productPage
        : "Wow! I Made this slime with the Gloopa app 🎁.";

    /// <summary>The share sheet; the desktop's own unless a test or another platform sets one.</summary>
    public IShareSheet? shareSheet;

    private IShareSheet SheetInUse => shareSheet ??= new DesktopShareSheet(
        desktop,
        t => ShowToast(t),
        localization.Text,
        () => string.IsNullOrWhiteSpace(displayLabel) ? DisplaySlimeName() : displayLabel,
        () => ctx.time.UtcNow.ToLocalTime());

    /// <summary>
    /// The slime as the catalog names it: a built-in slime's name in the player's language. The player's
    /// own slimes and the workshop's bases ("__user_…", "__proto-…", a creation not yet kept) are "my slime".
    /// </summary>
    private string DisplaySlimeName() =>
        slimeName.StartsWith("__", StringComparison.Ordinal) ? localization.Text("share.myslime", "my slime") : localization.Text("slime." + slimeName, slimeName);

    /// <summary>What the next share sends: a file of the private folder (or none for ""), the event's name and the text.</summary>
    public void InitShare(string fileName, string analyticsName, string message) =>
        recorder.InitShare(slimeFiles.places.privateFolder, fileName, analyticsName, message);

    public string GetShareImagePath() => recorder.shareImagePath;

    /// <summary>A share button of the share panel.</summary>
    public void OnShareRecording(string shareType)
    {
        recorder.ShareButtonPressed(shareType);
        if (ctx.devMode)
        {
            Log.Message("Sending a debug share message...");
            RecordShareHandler("EditorDebug");
            return;
        }
        var sheet = SheetInUse;
        var text = recorder.shareMessage;
        var path = recorder.shareImagePath;
        if (shareType == "FBMessenger" && path != "") sheet.ShareToMessenger(path);
        else sheet.Share(shareType, text, path, "", RecordShareHandler);
        // A sheet that never reports back is counted on the guess that the player went through with it.
        if (!sheet.reportsOutcome) RecordShareHandler("AndroidGuess." + shareType);
    }

    /// <summary>Counts and reports a finished share; a message beginning with "Cancel:" was no share.</summary>
    public void RecordShareHandler(string message)
    {
        Log.Message("Record share finished: " + message);
        if (message.StartsWith("Cancel:", StringComparison.Ordinal)) return;
        var lower = message.ToLowerInvariant();
        bool toDevice = lower.EndsWith("savetocameraroll", StringComparison.Ordinal) || lower.EndsWith("savetodevice", StringComparison.Ordinal);
        prefs.SetInt("ShareCount", prefs.GetInt("ShareCount", 0) + 1);
        if (!toDevice) prefs.SetInt("ShareExCount", prefs.GetInt("ShareExCount", 0) + 1);
        prefs.Save();
        var data = new Dictionary<string, object>
        {
            ["slime"] = slimeName,
            ["ShareButtonType"] = recorder.lastShareButtonClicked,
            ["shareTarget"] = message,
            ["shareCount"] = prefs.GetInt("ShareCount", 0),
            ["shareExCount"] = prefs.GetInt("ShareExCount", 0),
        };
        AnalyticsEvent(recorder.shareAnalyticsName, data);
        if (!toDevice) AnalyticsEvent(recorder.shareAnalyticsName + "Ex", new Dictionary<string, object>(data));
    }

    /// <summary>The share panel's close button: back to the slime.</summary>
    public void OnShareClose()
    {
        SharePanel?.SetActive(false);
        ShareOnboardPanel?.SetActive(false);
        ReleaseRecordingPictures();
        InitPlayMode();
    }

    /// <summary>
    /// The preview's twenty pictures (and the stage's picture of the slime) are large and nothing shows
    /// them again once the share panel is gone: nothing of ours may keep them alive.
    /// </summary>
    public void ReleaseRecordingPictures()
    {
        recorder.ReleasePreview();
        if (RecordSlimeImage != null) RecordSlimeImage.texture = null;
        ReleaseUnreferenced();
    }

    /// <summary>
    /// Releases what nothing references any more, now: a recording's pictures and the encoder's copies
    /// of them are tens of megabytes of large arrays that would otherwise wait for a full collection
    /// that may not come for minutes. It runs when the share panel closes (or a recording fails), a
    /// moment where one short pause goes unseen, never while a recording is on screen.
    /// </summary>
    private static void ReleaseUnreferenced()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
