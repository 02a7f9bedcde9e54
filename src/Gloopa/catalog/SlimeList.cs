using System.Globalization;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>One line of the slime list as the grid builder reads it.</summary>
public abstract record SlimeListItem;

/// <summary>"!" title [";" icon]: starts a category.</summary>
public sealed record SlimeListHeader(string title, string icon, bool authoringOnly) : SlimeListItem;

/// <summary>A slime with its price; authoring-only slimes carry their line as a label suffix.</summary>
public sealed record SlimeListSlime(string name, int price, string labelSuffix, bool authoringOnly) : SlimeListItem;

/// <summary>
/// The slime list resource: category headers ("!" title [";" icon]), slimes (name [";" price]),
/// comments ("#"), a trailing "&amp;" for lines meant for the authoring environment, and slimes whose
/// line begins with "__", which are set aside at the end under an authoring-only category.
/// </summary>
public static class SlimeList
{
    public const string RESOURCE_PATH = "SlimeList";
    public const string USER_CATEGORY = "我的史莱姆";
    public const string USER_CATEGORY_LINE = "!" + USER_CATEGORY + ";categoryUserIcon";
    public const string SET_ASIDE_CATEGORY = "普 通";
    public const string SET_ASIDE_CATEGORY_LINE = "!" + SET_ASIDE_CATEGORY + ";categoryUserIcon&";

    /// <summary>Splits a text at CR LF or LF, dropping empty lines (and lines of blanks only).</summary>
    public static List<string> SplitLines(string? text)
    {
        var lines = new List<string>(60);
        if (string.IsNullOrEmpty(text)) return lines;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            // A line of blanks would list a slime without a name.
            if (line.Trim().Length == 0) continue;
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// The lines in the order the grid shows them: the player's category first, then the resource
    /// with set-aside slimes taken out, then (when there are any) their own category.
    /// </summary>
    public static List<string> ArrangeLines(IEnumerable<string> resourceLines)
    {
        var lines = new List<string>(60) { USER_CATEGORY_LINE };
        var setAside = new List<string>(60);
        foreach (var line in resourceLines)
        {
            if (line.StartsWith("__", StringComparison.Ordinal)) setAside.Add(line + "&");
            else lines.Add(line);
        }
        if (setAside.Count > 0)
        {
            lines.Add(SET_ASIDE_CATEGORY_LINE);
            lines.AddRange(setAside);
        }
        return lines;
    }

    /// <summary>Reads one arranged line; null for a comment.</summary>
    public static SlimeListItem? ReadLine(string rawLine, bool isCurrencyActive)
    {
        var trimmed = rawLine.Trim();
        if (trimmed.StartsWith('#')) return null;
        bool authoringOnly = rawLine.EndsWith('&');
        var line = rawLine.Replace("&", "");
        if (trimmed.StartsWith('!'))
        {
            var parts = line.Trim().Replace("!", "").Split(';');
            return new SlimeListHeader(parts[0].Trim(), parts.Length > 1 ? parts[1].Trim() : "", authoringOnly);
        }
        var fields = line.Split(';');
        var name = BareSlimeName(fields[0].Trim());
        int price = 0;
        if (fields.Length > 1 && isCurrencyActive)
        {
            var p = fields[1].Trim();
            if (p.Length > 0 && !int.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out price))
            {
                Log.Error("Invalid price in slime list: " + rawLine);
                price = 0;
            }
        }
        return new SlimeListSlime(name, price, authoringOnly ? "[ " + line + " ]" : "", authoringOnly);
    }

    /// <summary>The file name without folder and extension: "Slimes/green-slow.slm" names "green-slow".</summary>
    public static string BareSlimeName(string path)
    {
        int slash = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        var file = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>
    /// The generated slimes kept in the private folder, in ascending name order, which is newest
    /// first: their names count the seconds left until a fixed moment.
    /// </summary>
    public static List<string> FindUserSlimes(string privateSlimeFolder)
    {
        var names = new List<string>();
        if (!Directory.Exists(privateSlimeFolder)) return names;
        try
        {
            foreach (var f in Directory.EnumerateFiles(privateSlimeFolder, "*.slm"))
            {
                var n = Path.GetFileNameWithoutExtension(f);
                if (n.StartsWith(SlimeStorage.USER_SLIME_PREFIX, StringComparison.Ordinal)) names.Add(n);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Unable to list the player's slimes: " + e.Message);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
