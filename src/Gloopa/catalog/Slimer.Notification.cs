using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

public partial class Slimer
{
    /// <summary>The notification panel's text, as last shown.</summary>
    public string? lastNotification;

    /// <summary>Shows the one-line notification panel; the player closes it with its own button.</summary>
    public void ShowNotification(string text)
    {
        Log.Message("Notification: " + text);
        lastNotification = text;
        if (NotificationPanel == null) return;
        var t = NotificationPanel.GetComponentInChildren<Text>();
        if (t != null) t.text = text;
        NotificationPanel.SetActive(true);
    }
}
