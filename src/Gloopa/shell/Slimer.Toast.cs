using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// A short line of text near the bottom of the window that goes away on its own: how the game tells the
// player what just happened (a file saved, a link copied) without a dialog to close.
public partial class Slimer
{
    public const float TOAST_SECONDS = 2f;

    public Node? Toast;
    public Text? ToastText;
    /// <summary>The text the toast shows now, or null when none shows.</summary>
    public string? toastShowing;
    private FrameTask? _toastTask;

    /// <summary>Shows a toast for a while; a newer toast replaces the one showing.</summary>
    public void ShowToast(string text, float seconds = TOAST_SECONDS)
    {
        // One log entry a message, however many lines it shows in.
        Log.Message("Toast: " + TerminalText.Line(text));
        Toast ??= canvas == null ? null : GameUtils.FindDeepChild(canvas, "Toast");
        ToastText ??= Toast == null ? null : GameUtils.FindDeepChild(Toast, "ToastText")?.GetComponent<Text>();
        toastShowing = text;
        if (ToastText != null) ToastText.text = text;
        Toast?.SetActive(true);
        ctx.tasks.Stop(_toastTask);
        _toastTask = ctx.tasks.Start(HideToastLater(seconds), "Toast");
    }

    private System.Collections.IEnumerator HideToastLater(float seconds)
    {
        // Real seconds: a toast shown while the game is paused or slowed still goes away.
        yield return new WaitRealSeconds(seconds);
        Toast?.SetActive(false);
        toastShowing = null;
        _toastTask = null;
    }
}
