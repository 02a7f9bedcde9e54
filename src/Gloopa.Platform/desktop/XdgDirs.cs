using System.Text;
using Gloopa.Engine;

namespace Gloopa.Platform;

/// <summary>
/// The freedesktop base directories the game keeps its files in: slimes and settings in the data home,
/// the log in the state home, the hand-off socket in the runtime folder. A relative value in any of the
/// variables is ignored, as the base-directory rules ask: it would mean a different folder for every
/// working directory the game is started from.
/// </summary>
public sealed class XdgDirs
{
    public const string APP = "gloopa";
    private readonly Func<string, string?> _env;

    public XdgDirs(Func<string, string?>? env = null) => _env = env ?? Environment.GetEnvironmentVariable;

    public string home
    {
        get
        {
            var h = _env("HOME");
            return !string.IsNullOrEmpty(h) && Path.IsPathRooted(h) ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
    }

    private string Base(string variable, params string[] fallback)
    {
        var v = _env(variable);
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine([home, .. fallback]);
    }

    public string dataHome => Base("XDG_DATA_HOME", ".local", "share");
    public string stateHome => Base("XDG_STATE_HOME", ".local", "state");
    public string cacheHome => Base("XDG_CACHE_HOME", ".cache");
    public string configHome => Base("XDG_CONFIG_HOME", ".config");

    /// <summary>$XDG_RUNTIME_DIR when it is set to an absolute path; there is no fallback for it.</summary>
    public string? runtimeDir
    {
        get
        {
            var v = _env("XDG_RUNTIME_DIR");
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : null;
        }
    }

    /// <summary>The game's data folder: slimes, icons, settings.</summary>
    public string dataFolder => Path.Combine(dataHome, APP);
    /// <summary>The game's state folder: the log.</summary>
    public string stateFolder => Path.Combine(stateHome, APP);

    /// <summary>
    /// A user folder of user-dirs.dirs ("PICTURES", "DOWNLOAD") read directly, for systems without the
    /// xdg-user-dir tool; null when the file does not name it (or names the home folder itself).
    /// </summary>
    public string? UserDir(string kind)
    {
        var file = Path.Combine(configHome, "user-dirs.dirs");
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var key = "XDG_" + kind + "_DIR=";
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            var value = line[key.Length..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = Unquote(value[1..^1]);
            // The file's own rule: a path is either absolute or starts with $HOME.
            string path;
            if (value.StartsWith("$HOME/", StringComparison.Ordinal)) path = Path.Combine(home, value[6..]);
            else if (value == "$HOME") path = home;
            else if (value.StartsWith('/')) path = value;
            else return null;
            return Path.GetFullPath(path) == Path.GetFullPath(home) ? null : path;
        }
        return null;
    }

    private static string Unquote(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length) i++;
            sb.Append(s[i]);
        }
        return sb.ToString();
    }
}
