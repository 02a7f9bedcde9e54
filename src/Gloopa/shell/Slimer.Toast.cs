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

    /// <summary>What stands on a tall window's bottom edge: the play screen's round buttons and the workshop's trays.</summary>
    private static readonly string[] BottomRows = { "RecButton", "CreateProtoPanel", "CreateColorPanel", "CreateChildrenPanel", "PickImagePanel", "CreateDonePanel" };

    /// <summary>
    /// In a tall window the toast stands at the bottom edge, below a card's buttons. Where the round
    /// buttons or a workshop tray stand there with nothing over them, it stands just above them (and
    /// above the first start's hint), clear of the buttons' pop. Wide windows place it at the top
    /// (<see cref="WideLayouts"/>).
    /// </summary>
    private void PlaceToast()
    {
        if (Toast == null || canvas == null || UiSystem.Of(canvas) is not { isWide: false } ui) return;
        var rt = RectTransform.Of(Toast);
        _toastAtEdge ??= rt.anchoredPosition;
        var at = _toastAtEdge.Value;
        float top = float.MaxValue;
        foreach (var name in BottomRows)
        {
            if (GameUtils.FindDeepChild(canvas, name) is not { activeInHierarchy: true } row) continue;
            var r = RectTransform.Of(row).worldRect;
            // Only when no card lies over it (under a card the edge is free again); the tour's veil
            // is a hint over the screen, not a card.
            var hit = ui.HitTest(ui.CanvasToScreen(r.center));
            var n = hit;
            while (n != null && n != row) n = n.parent;
            if (hit != null && n != row && hit.GetComponent<GuideMask>() == null) continue;
            top = MathF.Min(top, Top(row));
        }
        if (top < float.MaxValue)
        {
            // The first start's swipe hint sits on the buttons: the toast goes above it, not over its words.
            if (GameUtils.FindDeepChild(canvas, "SwipeHintPill") is { activeInHierarchy: true } pill)
                top = MathF.Min(top, RectTransform.Of(pill).worldRect.y);
            at = new Vector2(at.X, top - 16 - ui.canvasSize.Y);
        }
        rt.anchoredPosition = at;
    }

    /// <summary>The top of a row with what stands out of it (a tray's close button above its corner), buttons as large as their pop.</summary>
    private static float Top(Node row)
    {
        var r = RectTransform.Of(row).worldRect;
        float top = row.GetComponent<Button>() != null ? r.y - 0.1f * r.height : r.y;
        foreach (var c in row.children)
            if (c.activeSelf && c.GetComponent<Button>() != null)
            {
                var b = RectTransform.Of(c).worldRect;
                top = MathF.Min(top, b.y - 0.1f * b.height);
            }
        return top;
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
