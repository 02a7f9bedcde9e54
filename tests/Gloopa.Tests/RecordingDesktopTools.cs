/*
 * Answers desktop requests from public fields that a test can change between calls, and logs them
 * in lists instead of opening a viewer or touching the clipboard.
 */
namespace Gloopa.Tests;

/// <summary>Remembers every request and answers as told: the desktop of tests and scripted runs.</summary>
public sealed class RecordingDesktopTools : IDesktopTools
{
    public readonly List<string> opened = new();
    public readonly List<(byte[] data, string mimeType)> copied = new();
    public bool canOpen = true, canCopy = true;
    public string picturesFolder = Path.Combine(Path.GetTempPath(), "gloopa-pictures");
    public string downloadFolder = Path.Combine(Path.GetTempPath(), "gloopa-downloads");

    public bool Open(string pathOrAddress) { opened.Add(pathOrAddress); return canOpen; }
    /// <summary>
    /// A refused copy leaves no entry, whereas Open logs its path even when canOpen is false.
    /// </summary>
    public bool CopyToClipboard(byte[] data, string mimeType) { if (canCopy) copied.Add((data, mimeType)); return canCopy; }
    public string PicturesFolder() => picturesFolder;
    public string DownloadFolder() => downloadFolder;
}
