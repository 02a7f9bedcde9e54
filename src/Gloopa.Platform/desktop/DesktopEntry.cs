using System.Diagnostics;
using System.Text;
using Gloopa.Engine;

namespace Gloopa.Platform;

/// <summary>
/// Makes the desktop open gifts with the game: a freedesktop application entry for the menu, a hidden
/// one that handles the gift links' scheme and ".slm" files ("gloopa gift open %u"), the slime file
/// type, and the game's icon, all in the user's own data folders. A click on a gift link in a chat or
/// a browser, or a double click on a slime file, then opens the receiving screen.
/// </summary>
public static class DesktopEntry
{
    public const string ENTRY_NAME = "gloopa.desktop";
    public const string GIFT_ENTRY_NAME = "gloopa-gift.desktop";
    public const string MIME_TYPE = "application/x-gloopa-slime";
    public const string ICON_NAME = "gloopa";
    /// <summary>Marks the files as ours, so uninstalling never removes an entry somebody else wrote.</summary>
    private const string OwnMark = "X-Gloopa-Entry=1";

    /// <summary>$XDG_DATA_HOME (when absolute), else ~/.local/share.</summary>
    public static string DataHome() => new XdgDirs().dataHome;

    public static string EntryPath(string dataHome) => Path.Join(dataHome, "applications", ENTRY_NAME);
    public static string GiftEntryPath(string dataHome) => Path.Join(dataHome, "applications", GIFT_ENTRY_NAME);
    public static string MimePath(string dataHome) => Path.Join(dataHome, "mime", "packages", "gloopa.xml");
    public static string IconPath(string dataHome, int size = 256) => Path.Join(dataHome, "icons", "hicolor", size + "x" + size, "apps", ICON_NAME + ".png");
    /// <summary>The window's class (WM_CLASS, from its title), so the desktop ties the window to the entry.</summary>
    public const string WINDOW_CLASS = "Gloopa";

    /// <summary>
    /// Writes the entries that start <paramref name="command"/> (the program and its first arguments)
    /// and returns the files written. With <paramref name="runTools"/>, the desktop's caches are
    /// refreshed and the gift entry becomes the handler of the scheme and the file type.
    /// </summary>
    public static List<string> Install(string dataHome, IReadOnlyList<string> command, byte[]? iconPng, string scheme, bool runTools,
        byte[]? icon48Png = null, string? tryExec = null)
    {
        if (command.Count == 0) throw new ArgumentException("No command to start the game with");
        if (!IsScheme(scheme)) throw new ArgumentException("Not a link scheme: " + scheme);
        var exec = string.Join(' ', command.Select(ExecArg));
        var written = new List<string>();

        // TryExec: a menu entry whose program is gone hides itself instead of failing when clicked.
        var tryLine = tryExec == null ? "" : "TryExec=" + EntryValue(tryExec) + "\n";
        Write(EntryPath(dataHome), Entry("Gloopa", "Gloopa 史莱姆", exec, tryLine, noDisplay: false), written);
        Write(GiftEntryPath(dataHome), Entry("Gloopa gift", "Gloopa 礼物", exec + " gift open %u",
            tryLine + "MimeType=x-scheme-handler/" + scheme + ";" + MIME_TYPE + ";\n", noDisplay: true), written);
        Write(MimePath(dataHome), Encoding.UTF8.GetBytes(
            "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" +
            "<!-- " + OwnMark + " -->\n" +
            "<mime-info xmlns=\"http://www.freedesktop.org/standards/shared-mime-info\">\n" +
            "  <mime-type type=\"" + MIME_TYPE + "\">\n" +
            "    <comment>Gloopa slime</comment>\n" +
            "    <glob pattern=\"*.slm\"/>\n" +
            "  </mime-type>\n" +
            "</mime-info>\n"), written);
        if (iconPng != null) Write(IconPath(dataHome), iconPng, written);
        if (icon48Png != null) Write(IconPath(dataHome, 48), icon48Png, written);

        if (runTools)
        {
            Run("update-mime-database", Path.Join(dataHome, "mime"));
            Run("update-desktop-database", Path.Join(dataHome, "applications"));
            Run("xdg-mime", "default", GIFT_ENTRY_NAME, "x-scheme-handler/" + scheme, MIME_TYPE);
        }
        return written;
    }

    /// <summary>Removes what <see cref="Install"/> wrote (only files that carry its mark, and the icon); returns them.</summary>
    public static List<string> Uninstall(string dataHome, bool runTools, string? configHome = null)
    {
        var removed = new List<string>();
        foreach (var p in new[] { EntryPath(dataHome), GiftEntryPath(dataHome), MimePath(dataHome) })
        {
            if (!File.Exists(p)) continue;
            if (!File.ReadAllText(p).Contains(OwnMark, StringComparison.Ordinal))
            {
                Log.Warning("Left alone, not written by the game: " + p);
                continue;
            }
            File.Delete(p);
            removed.Add(p);
        }
        if (removed.Count > 0)
            foreach (var icon in new[] { IconPath(dataHome), IconPath(dataHome, 48) })
            {
                if (!File.Exists(icon)) continue;
                File.Delete(icon);
                removed.Add(icon);
            }
        // The defaults the desktop wrote for us (xdg-mime default) would point at an entry that is gone.
        var lists = new List<string> { Path.Join(dataHome, "applications", "mimeapps.list") };
        if (configHome != null) lists.Insert(0, Path.Join(configHome, "mimeapps.list"));
        foreach (var list in lists)
            if (ForgetDefaults(list)) removed.Add(list + " (the game's lines)");
        if (runTools)
        {
            Run("update-mime-database", Path.Join(dataHome, "mime"));
            Run("update-desktop-database", Path.Join(dataHome, "applications"));
        }
        return removed;
    }

    /// <summary>
    /// Takes our entries out of a mimeapps.list: a line that names only ours goes, a list keeps the
    /// others' entries. Everything else in the file stays as it was. True when the file changed.
    /// </summary>
    public static bool ForgetDefaults(string path)
    {
        if (!File.Exists(path)) return false;
        var lines = File.ReadAllLines(path);
        var kept = new List<string>(lines.Length);
        bool changed = false;
        foreach (var line in lines)
        {
            int eq = line.IndexOf('=');
            if (eq <= 0 || line.TrimStart().StartsWith('#') || line.TrimStart().StartsWith('['))
            {
                kept.Add(line);
                continue;
            }
            var apps = line[(eq + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Trim()).ToList();
            int before = apps.Count;
            apps.RemoveAll(a => a is ENTRY_NAME or GIFT_ENTRY_NAME);
            if (apps.Count == before) { kept.Add(line); continue; }
            changed = true;
            if (apps.Count > 0) kept.Add(line[..(eq + 1)] + string.Join(';', apps) + ";");
        }
        if (!changed) return false;
        StorageFiles.WriteAtomic(path, Encoding.UTF8.GetBytes(string.Join('\n', kept) + (kept.Count > 0 ? "\n" : "")));
        return true;
    }

    /// <summary>A string value of a desktop entry key: backslash and line breaks escaped.</summary>
    private static string EntryValue(string v) => v.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\t", "\\t").Replace("\r", "\\r");

    private static byte[] Entry(string name, string zhName, string exec, string extra, bool noDisplay) => Encoding.UTF8.GetBytes(
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Name=" + name + "\n" +
        "Name[zh_CN]=" + zhName + "\n" +
        "GenericName=Slime toy\n" +
        "GenericName[zh_CN]=史莱姆玩具\n" +
        "Comment=A soft, glossy slime to poke, stretch and collect\n" +
        "Comment[zh_CN]=柔软又有光泽的史莱姆，可以戳、拉、收藏\n" +
        "Exec=" + exec + "\n" +
        "Icon=" + ICON_NAME + "\n" +
        "Terminal=false\n" +
        "StartupWMClass=" + WINDOW_CLASS + "\n" +
        "Categories=Game;\n" +
        (noDisplay ? "NoDisplay=true\n" : "") +
        extra +
        OwnMark + "\n");

    private static void Write(string path, byte[] bytes, List<string> written)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        StorageFiles.WriteAtomic(path, bytes);
        written.Add(path);
    }

    private static bool IsScheme(string s) =>
        s.Length > 0 && char.IsAsciiLetter(s[0]) && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');

    // The characters the desktop entry format reserves inside an Exec argument.
    private const string Reserved = " \t\n\"'\\><~|&;$*?#()`";

    /// <summary>
    /// One argument of an Exec line: "%" doubled (field codes), quoted when it holds a reserved
    /// character with ", `, $ and \ escaped inside the quotes, then every backslash escaped once more
    /// for the string value. A path can therefore never become a second argument or a field code.
    /// </summary>
    public static string ExecArg(string arg)
    {
        foreach (var c in arg)
            if (char.IsControl(c)) throw new ArgumentException("An argument with a control character cannot go into a desktop entry");
        var a = arg.Replace("%", "%%");
        if (a.Length > 0 && a.IndexOfAny(Reserved.ToCharArray()) < 0) return a;
        var sb = new StringBuilder("\"");
        foreach (var c in a)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        sb.Append('"');
        return sb.ToString().Replace("\\", "\\\\");
    }

    /// <summary>Reads an Exec line back into its arguments, as a desktop reads it (for tests and checks).</summary>
    public static List<string> ParseExec(string exec)
    {
        var s = exec.Replace("\\\\", "\\");
        var args = new List<string>();
        var cur = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < s.Length && s[i + 1] is '"' or '`' or '$' or '\\') { cur.Append(s[++i]); continue; }
                if (c == '"') { quoted = false; continue; }
                cur.Append(c);
                continue;
            }
            if (c == '"') { quoted = true; any = true; continue; }
            if (c == ' ') { if (cur.Length > 0 || any) args.Add(cur.ToString()); cur.Clear(); any = false; continue; }
            cur.Append(c);
        }
        if (cur.Length > 0 || any) args.Add(cur.ToString());
        return args.Select(a => a.Replace("%%", "%")).ToList();
    }

    private static void Run(string tool, params string[] args)
    {
        if (LinuxDesktopTools.FindTool(tool) is not { } path)
        {
            Log.Message(tool + " is not installed; skipped");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p != null && !p.WaitForExit(10000)) Log.Warning(tool + " did not finish in time");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning(tool + " failed: " + e.Message);
        }
    }
}
