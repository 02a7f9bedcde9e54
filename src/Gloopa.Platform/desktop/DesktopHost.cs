namespace Gloopa.Platform;

/// <summary>
/// What the desktop, standing in for the publisher's host, was told at launch: a channel and an age to
/// play as (for testers), and whether the desktop's own programs may be started at all.
/// </summary>
public static class DesktopHost
{
    /// <summary>The channel from --channel; null follows the system locale.</summary>
    public static string? channel;

    /// <summary>The age from --age; null is the grown-up default.</summary>
    public static int? age;

    /// <summary>
    /// From --no-video: there is no video to watch, so a tester sees what a player sees when none can
    /// be shown (the offer stays open, the player is told the reward is not available, nothing is granted).
    /// </summary>
    public static bool noVideo;

    /// <summary>
    /// This desktop's programs and picture chooser, for the game's services (the game keeps only their
    /// interfaces). Scripted runs (<paramref name="enabled"/> false) must never pop up a browser, a
    /// dialog that waits for a person, or touch the user's clipboard.
    /// </summary>
    public static (LinuxDesktopTools tools, DesktopImagePicker picker) Make(bool enabled)
    {
        var tools = new LinuxDesktopTools { enabled = enabled };
        return (tools, new DesktopImagePicker(tools));
    }
}
