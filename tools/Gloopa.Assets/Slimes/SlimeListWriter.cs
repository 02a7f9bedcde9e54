using System.Text;

namespace Gloopa.Assets.Slimes;

/// <summary>
/// The slime list resource ("SlimeList") and the catalog's texts in the language table ("My/lang").
/// The list names the categories with their header icons and every slime with its price; the
/// slimes the game switches to by itself (names beginning with "__") stand last, where the game
/// sets them aside for the authoring environment.
/// </summary>
public static class SlimeListWriter
{
    public const string ListPath = "assets/SlimeList.txt";
    public const string LangPath = "assets/My/lang";
    public const string LangBegin = "slimes.begin", LangEnd = "slimes.end";

    /// <summary>The lead's default slime opens the classics; it is free.</summary>
    public static readonly (string name, string zh, string en) DefaultSlime = ("_default", "薄荷果冻", "Mint Jelly");

    public static IEnumerable<(string path, string text)> Files()
    {
        yield return (ListPath, List());
    }

    public static string List()
    {
        var sb = new StringBuilder();
        sb.Append("# The slimes of the selection screen, top to bottom.\n");
        sb.Append("#   !Title;iconName      starts a category (icon: the image resource UI/iconName)\n");
        sb.Append("#   name;price           a built-in slime (Slimes/name), price in credits; no price = free\n");
        sb.Append("#   ...&                 a line for development mode only\n");
        sb.Append("#   __name               set aside: listed last, in development mode only\n");
        sb.Append("# \"我的史莱姆\" (the player's own slimes, with the create button) always comes first, added by the game.\n");
        sb.Append("# Made by the asset tool (tools/Gloopa.Assets/Slimes): change the book there, then run `slimes`.\n");
        var catalog = SlimeBook.Catalog().ToList();
        foreach (var (title, icon, _) in SlimeBook.Categories)
        {
            sb.Append('!').Append(title).Append(';').Append(icon).Append('\n');
            if (title == SlimeBook.Categories[0].title) sb.Append(DefaultSlime.name).Append('\n');
            foreach (var e in catalog.Where(e => e.category == title))
            {
                sb.Append(e.recipe.name);
                if (e.price != 0) sb.Append(';').Append(e.price);
                sb.Append('\n');
            }
        }
        sb.Append("# Slimes the game switches to by itself: the games', the workshop's bases and decorations.\n");
        foreach (var r in SlimeBook.Hidden()) sb.Append(r.name).Append('\n');
        return sb.ToString();
    }

    /// <summary>The catalog's lines of the language table: key = Chinese = English.</summary>
    public static string LangBlock()
    {
        var sb = new StringBuilder();
        sb.Append(LangBegin).Append("=史莱姆目录=Slime catalog\n");
        sb.Append("我的史莱姆=我的史莱姆=My slimes\n");
        sb.Append("普 通=普 通=Authoring\n");
        foreach (var (title, _, en) in SlimeBook.Categories) sb.Append(title).Append('=').Append(title).Append('=').Append(en).Append('\n');
        sb.Append("slime.").Append(DefaultSlime.name).Append('=').Append(DefaultSlime.zh).Append('=').Append(DefaultSlime.en).Append('\n');
        foreach (var e in SlimeBook.Catalog())
            sb.Append("slime.").Append(e.recipe.name).Append('=').Append(e.zh).Append('=').Append(e.en).Append('\n');
        sb.Append(LangEnd).Append("=史莱姆目录结束=End of slime catalog\n");
        return sb.ToString();
    }

    /// <summary>
    /// The language table with the catalog's block put in: the block replaces an earlier one in
    /// place, or is appended; every other line of the table stays as it is.
    /// </summary>
    public static string SpliceLang(string? existing)
    {
        var block = LangBlock();
        if (string.IsNullOrEmpty(existing)) return block;
        var lines = existing.Replace("\r\n", "\n").Split('\n').ToList();
        if (lines.Count > 0 && lines[^1] == "") lines.RemoveAt(lines.Count - 1);
        int b = lines.FindIndex(l => l.StartsWith(LangBegin + "=", StringComparison.Ordinal));
        int e = lines.FindIndex(l => l.StartsWith(LangEnd + "=", StringComparison.Ordinal));
        if (b >= 0 && e >= b) lines.RemoveRange(b, e - b + 1);
        else b = lines.Count;
        // A key the interface already gives keeps its line; the table takes each key once.
        var elsewhere = lines.Select(Key).ToHashSet(StringComparer.Ordinal);
        var blockLines = block.TrimEnd('\n').Split('\n').Where(l => !elsewhere.Contains(Key(l)));
        lines.InsertRange(b, blockLines);
        return string.Join("\n", lines) + "\n";

        static string Key(string line) => line.Split('=')[0];
    }
}
