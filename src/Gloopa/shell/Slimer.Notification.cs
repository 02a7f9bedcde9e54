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
        Log.Message("Notification: " + text);
        lastNotification = text;
        if (NotificationPanel == null) return;
        var t = NotificationPanel.GetComponentInChildren<Text>();
        if (t != null) t.text = InPlayersLanguage(text);
        NotificationPanel.SetActive(true);
    }

    /// <summary>
    /// Some messages are fixed English texts ("Opening Gift", "Unable to open gift:\nlabel"); the
    /// language table turns them, or the part before a label, into the player's language.
    /// </summary>
    public static string InPlayersLanguage(string text)
    {
        var loc = LocalizationManager.GetInstance();
        if (loc.GetValue(text) is { } whole) return whole;
        int colon = text.IndexOf(':');
        if (colon > 0 && loc.GetValue(text[..colon]) is { } head) return head + text[colon..];
        return text;
    }
}
