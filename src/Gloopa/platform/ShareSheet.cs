namespace Gloopa;

/// <summary>
/// The share sheet the share panels hand a recording's GIF or a new slime's picture to. A phone shows its system chooser; the desktop
/// has none, so there the share panel's own buttons are the targets and the share type says which.
/// </summary>
public interface IShareSheet
{
    /// <summary>Whether <see cref="Share"/> reports the outcome through its callback (the desktop does; Android does not).</summary>
    bool reportsOutcome { get; }

    /// <summary>
    /// Shares one file with a text. <paramref name="callback"/> gets the chosen target, or a text
    /// beginning with "Cancel:" when nothing was shared.
    /// </summary>
    void Share(string shareType, string text, string filePath, string subject, Action<string> callback);

    /// <summary>The file alone, to a messenger.</summary>
    void ShareToMessenger(string filePath);

    /// <summary>A new recording or picture is on its way: a sheet that keeps saved copies forgets them.</summary>
    void NewRecording() { }
}

/// <summary>
/// The desktop's share targets: "Save" copies the GIF or PNG into the pictures folder, "Open" shows the
/// saved copy in the desktop's viewer, "Copy" puts the picture on the clipboard (or, without a clipboard for
/// pictures, the path and the message as text). Each tells the player what happened in a toast.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    private readonly IDesktopTools _desktop;
    private readonly Action<string> _toast;
    private readonly Func<string, string, string> _tr;
    private readonly Func<string> _label;
    private readonly Func<DateTime> _now;
    private string? _savedFrom, _savedTo;

    /// <param name="toast">shows a short message to the player</param>
    /// <param name="tr">a message's text in the player's language: key and English text in, text out ({0} = a path or a reason)</param>
    /// <param name="label">the slime's label or name, for the saved file's name</param>
    /// <param name="now">local time, for the saved file's name</param>
    public DesktopShareSheet(IDesktopTools desktop, Action<string> toast, Func<string, string, string> tr, Func<string> label, Func<DateTime> now)
    {
        _desktop = desktop;
        _toast = toast;
        _tr = tr;
        _label = label;
        _now = now;
    }

    public bool reportsOutcome => true;

    private void Toast(string key, string english, string arg = "") => _toast(string.Format(System.Globalization.CultureInfo.InvariantCulture, _tr(key, english), arg));

    /// <summary>
    /// A toast about the shared file: a recording's GIF keeps its own texts, a still picture (PNG) has
    /// its own under the key with ".png" after it.
    /// </summary>
    private void Toast(string filePath, string key, string gifEnglish, string pngEnglish, string arg)
    {
        if (IsPng(filePath)) Toast(key + ".png", pngEnglish, arg);
        else Toast(key, gifEnglish, arg);
    }

    private static bool IsPng(string filePath) => string.Equals(Path.GetExtension(filePath), ".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>The saved copy's extension: the shared file's own for a PNG, ".gif" for a recording (and anything else, as before).</summary>
    public static string ExtensionOf(string filePath) => IsPng(filePath) ? ".png" : ".gif";

    /// <summary>What the clipboard is told the shared file is.</summary>
    public static string MimeOf(string filePath) => IsPng(filePath) ? "image/png" : "image/gif";

    /// <summary>Forgets the saved copy: the next recording is a new file.</summary>
    public void NewRecording() => _savedFrom = _savedTo = null;

    public void Share(string shareType, string text, string filePath, string subject, Action<string> callback)
    {
        switch (shareType)
        {
            case "Save":
            {
                var saved = SaveCopy(filePath, out var error);
                if (saved == null) { Toast(filePath, "share.savefailed", "Could not save the GIF: {0}", "Could not save the picture: {0}", error); callback("Cancel:Save"); return; }
                Toast("share.saved", "Saved to {0}", saved);
                callback("Save.savetodevice");
                return;
            }
            case "Open":
            {
                var saved = SaveCopy(filePath, out var error);
                if (saved == null) { Toast(filePath, "share.savefailed", "Could not save the GIF: {0}", "Could not save the picture: {0}", error); callback("Cancel:Open"); return; }
                if (_desktop.Open(saved)) Toast("share.opened", "Opened {0}", saved);
                else Toast(filePath, "share.noviewer", "No picture viewer here. The GIF is saved at {0}", "No picture viewer here. The picture is saved at {0}", saved);
                // Saved, and shown on this computer: nothing left the device.
                callback("Open.savetodevice");
                return;
            }
            case "Copy":
                Copy(text, filePath, callback);
                return;
            default:
                Toast("share.unavailable", "Sharing to {0} is not available on this computer", shareType);
                callback("Cancel:" + shareType);
                return;
        }
    }

    public void ShareToMessenger(string filePath) => Share("Copy", "", filePath, "", _ => { });

    private void Copy(string text, string filePath, Action<string> callback)
    {
        byte[] picture;
        try
        {
            picture = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Toast(filePath, "share.readfailed", "Could not read the GIF: {0}", "Could not read the picture: {0}", e.Message);
            callback("Cancel:Copy");
            return;
        }
        // The clipboard tools carry one type at a time: the picture itself wins; the message goes with
        // it only when the picture cannot go and its path travels as text instead.
        if (_desktop.CopyToClipboard(picture, MimeOf(filePath)))
        {
            // The file named is the kept copy in the pictures folder, never the private one the next
            // recording writes over; without a copy the toast names no file.
            var kept = SaveCopy(filePath, out _);
            if (kept != null) Toast(filePath, "share.copied", "GIF copied: paste it into a chat or a document. The file is {0}", "Picture copied: paste it into a chat or a document. The file is {0}", kept);
            else Toast(filePath, "share.copied.nofile", "GIF copied: paste it into a chat or a document.", "Picture copied: paste it into a chat or a document.", "");
            callback("Copy.clipboard");
            return;
        }
        var saved = SaveCopy(filePath, out var error) ?? filePath;
        var asText = string.IsNullOrEmpty(text) ? saved : text + "\n" + saved;
        if (_desktop.CopyText(asText))
        {
            Toast(filePath, "share.copiedpath", "Copied the GIF's path: {0}", "Copied the picture's path: {0}", saved);
            callback("Copy.clipboardpath");
            return;
        }
        Toast(filePath, "share.noclipboard", "No clipboard here. The GIF is at {0}", "No clipboard here. The picture is at {0}", saved);
        callback("Cancel:Copy");
    }

    /// <summary>
    /// The shared file's copy in the pictures folder, made once per file: "Gloopa LABEL DATE.gif" (or
    /// ".png" for a picture),
    /// never over an existing file. Null (and why) when it cannot be written.
    /// </summary>
    public string? SaveCopy(string filePath, out string error)
    {
        error = "";
        if (_savedFrom == filePath && _savedTo != null && File.Exists(_savedTo)) return _savedTo;
        try
        {
            var target = SaveInPictures(_desktop, _label(), _now(), ExtensionOf(filePath), t => File.Copy(filePath, t, overwrite: false));
            _savedFrom = filePath;
            _savedTo = target;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The one way the game names what it puts in the pictures folder: "Gloopa LABEL YYYY-MM-DD HH.MM.SS"
    /// and the extension, " (2)", " (3)"… when that name is taken. <paramref name="write"/> writes the
    /// file at the path it is given and must fail rather than overwrite one that exists.
    /// </summary>
    public static string SaveInPictures(IDesktopTools desktop, string label, DateTime localTime, string extension, Action<string> write)
    {
        var folder = desktop.PicturesFolder();
        Directory.CreateDirectory(folder);
        var stem = "Gloopa " + SafeName(label) + " " + localTime.ToString("yyyy-MM-dd HH.mm.ss", System.Globalization.CultureInfo.InvariantCulture);
        for (int k = 1; ; k++)
        {
            var target = Path.Combine(folder, (k == 1 ? stem : stem + " (" + k + ")") + extension);
            try
            {
                // No overwrite: a file of that name (another recording, the player's own) stays.
                write(target);
                return target;
            }
            catch (IOException) when (File.Exists(target) && k < 100)
            {
            }
        }
    }

    /// <summary>A label as part of a file name: no path separators or control characters, not too long.</summary>
    public static string SafeName(string label)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var ch in label.Trim())
        {
            if (char.IsControl(ch) || ch == '/' || ch == '\\' || ch == ':' || Array.IndexOf(Path.GetInvalidFileNameChars(), ch) >= 0) sb.Append('_');
            else sb.Append(ch);
            if (sb.Length >= 60) break;
        }
        var s = sb.ToString().Trim().Trim('.');
        return s.Length == 0 ? "slime" : s;
    }
}
