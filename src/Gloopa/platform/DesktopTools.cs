namespace Gloopa;

/// <summary>
/// What the game asks of the desktop around it: open a file or a web page in the user's own program,
/// put something on the clipboard, and find the pictures folder. Each answers whether it worked, so the
/// caller can fall back to telling the player the path or address instead.
/// </summary>
public interface IDesktopTools
{
    /// <summary>Opens a file or an address with the desktop's default program; false when none could.</summary>
    bool Open(string pathOrAddress);

    /// <summary>Puts data of the given MIME type on the clipboard; false when no clipboard tool exists.</summary>
    bool CopyToClipboard(byte[] data, string mimeType);

    /// <summary>The user's pictures folder.</summary>
    string PicturesFolder();

    /// <summary>Where the user keeps downloads: files the game writes for the player to send on (gift files).</summary>
    string DownloadFolder() => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Downloads");
}

public static class Desktop
{
    /// <summary>Puts a text on the clipboard; false when no clipboard tool exists.</summary>
    public static bool CopyText(this IDesktopTools tools, string text) => tools.CopyToClipboard(System.Text.Encoding.UTF8.GetBytes(text), "text/plain;charset=utf-8");
}

/// <summary>
/// A desktop with no programs to start: nothing opens, nothing is copied, and the folders are the usual
/// ones under the home folder. What the game meets until the desktop program hands in its own tools.
/// </summary>
public sealed class NoDesktopTools : IDesktopTools
{
    public bool Open(string pathOrAddress) => false;
    public bool CopyToClipboard(byte[] data, string mimeType) => false;
    public string PicturesFolder() => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
}
