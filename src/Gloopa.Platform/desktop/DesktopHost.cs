namespace Gloopa.Platform;

/// <summary>The desktop's own programs, made once at launch for the game's services.</summary>
public static class DesktopHost
{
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
