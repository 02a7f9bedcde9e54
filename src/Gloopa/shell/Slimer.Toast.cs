using System.Numerics;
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
        PlaceToast();
        Toast?.SetActive(true);
        ctx.tasks.Stop(_toastTask);
        _toastTask = ctx.tasks.Start(HideToastLater(seconds), "Toast");
    }

    private Vector2? _toastAtEdge;

    /// <summary>
    /// In a tall window the toast stands at the bottom edge, below a card's buttons. On the bare play
    /// screen that edge is the row of round buttons, so there it stands just above them (and above the
    /// first start's hint), clear of their pop. Wide windows place it at the top (<see cref="WideLayouts"/>).
    /// </summary>
    private void PlaceToast()
    {
        if (Toast == null || canvas == null || UiSystem.Of(canvas) is not { isWide: false } ui) return;
        var rt = RectTransform.Of(Toast);
        _toastAtEdge ??= rt.anchoredPosition;
        var at = _toastAtEdge.Value;
        var rec = GameUtils.FindDeepChild(canvas, "RecButton");
        if (rec != null && rec.activeInHierarchy)
        {
            var r = RectTransform.Of(rec).worldRect;
            // Only when nothing lies over the buttons: under a card the edge is free again.
            var hit = ui.HitTest(ui.CanvasToScreen(r.center));
            var n = hit;
            while (n != null && n != rec) n = n.parent;
            if (n == rec)
            {
                float top = r.y - 0.1f * r.height;
                // The first start's swipe hint sits on the buttons: the toast goes above it, not over its words.
                if (GameUtils.FindDeepChild(canvas, "SwipeHintPill") is { activeInHierarchy: true } pill)
                    top = MathF.Min(top, RectTransform.Of(pill).worldRect.y);
                at = new Vector2(at.X, top - 16 - ui.canvasSize.Y);
            }
        }
        rt.anchoredPosition = at;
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
