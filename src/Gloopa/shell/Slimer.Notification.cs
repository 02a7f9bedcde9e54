using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

public partial class Slimer
{
    /// <summary>The last notification's message, as the game gave it (before the language table).</summary>
    public string? lastNotification;

    /// <summary>Shows the one-line notification panel; the player closes it with its own button.</summary>
    public void ShowNotification(string text)
    {
        // One log entry a message, however many lines it shows in.
        Log.Message("Notification: " + TerminalText.Line(text));
        lastNotification = text;
        if (NotificationPanel == null) return;
        var t = NotificationPanel.GetComponentInChildren<Text>();
        if (t != null) t.text = localization.InPlayersLanguage(text);
        NotificationPanel.SetActive(true);
    }
}
