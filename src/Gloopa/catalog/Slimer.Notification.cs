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
        var t = FirstText(NotificationPanel);
        if (t != null) t.text = text;
        NotificationPanel.SetActive(true);
    }

    private static Text? FirstText(Node n)
    {
        if (n.GetComponent<Text>() is { } t) return t;
        foreach (var c in n.children)
            if (FirstText(c) is { } found) return found;
        return null;
    }
}
