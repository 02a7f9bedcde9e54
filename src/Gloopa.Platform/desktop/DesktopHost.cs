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
    /// Hands the game this desktop's programs and picture chooser: the game keeps only their interfaces.
    /// Call before anything asks the desktop for a tool.
    /// </summary>
    public static void Install()
    {
        Desktop.tools = new LinuxDesktopTools();
        Slimer.imagePicker = new DesktopImagePicker();
    }

    /// <summary>Scripted runs must never pop up a browser or touch the user's clipboard.</summary>
    public static void DisableDesktopTools()
    {
        if (Desktop.tools is LinuxDesktopTools linux) linux.enabled = false;
    }
}
