using Gloopa.Assets;
using Gloopa.Engine;

namespace Gloopa.Tests.Shell;

/// <summary>The screen files as files: one form, so that a change to a screen is a readable diff.</summary>
public sealed class ScreenFileTests
{
    private static IEnumerable<string> ScreenFiles() =>
        Directory.GetFiles(Path.Combine(ShellGame.AssetsRoot, "screens"), "*.json").Order(StringComparer.Ordinal);

    [Fact]
    public void Every_screen_file_is_in_the_one_form()
    {
        var off = ScreenFiles().Where(f => ScreenFormat.Format(File.ReadAllText(f)) != File.ReadAllText(f)).Select(Path.GetFileName).ToList();
        // The fix is one command: dotnet run --project tools/Gloopa.Assets -- screens
        Assert.Empty(off);
    }

    [Fact]
    public void The_form_keeps_numbers_strings_and_the_opening_comment_as_written()
    {
        const string text = "// why this screen\n{ \"nodes\": [ { \"name\": \"A\", \"pos\": [0.50, -1e2], \"value\": \"caf\\u00e9\",\n \"children\": [ { \"name\": \"B\" } ] } ] }";
        var once = ScreenFormat.Format(text);
        Assert.Equal("""
            // why this screen
            {
              "nodes": [
                {
                  "name": "A",
                  "pos": [0.50, -1e2],
                  "value": "caf\u00e9",
                  "children": [{ "name": "B" }]
                }
              ]
            }

            """.Replace("\r\n", "\n"), once);
        Assert.Equal(once, ScreenFormat.Format(once));
    }
}

/// <summary>
/// The node names the game's code looks up, read from its source, against the names the screen files
/// hold: a name the code finds from the canvas is there exactly once, and every other name it finds
/// under a panel is there at all (or is a node the code makes itself). A renamed node then fails here,
/// not as a control that silently does nothing.
/// </summary>
public sealed class ScreenNameTests
{
    /// <summary>Lookup helpers and which of their arguments are node names.</summary>
    private static readonly Dictionary<string, int[]> NameArguments = new()
    {
        ["UnderCanvas"] = [0], ["Kept"] = [0], ["Child"] = [0], ["RateNode"] = [0], ["SetPressable"] = [0], ["SetKey"] = [0],
        ["FindDeepChild"] = [1], ["Under"] = [1], ["ShowChild"] = [1], ["SetPanelText"] = [1], ["ShowSlimeOnPanel"] = [2, 3],
    };

    private static readonly HashSet<string> CanvasRooted = ["UnderCanvas", "Kept"];
    private static readonly HashSet<string> CanvasNames = ["canvas", "canvasNode", "_canvas"];

    private static string Root => Path.GetFullPath(Path.Combine(ShellGame.AssetsRoot, ".."));

    /// <summary>Every (helper, first argument, name, file) the game's source looks up with a literal name.</summary>
    internal static List<(string fn, string from, string name, string file)> Lookups()
    {
        var found = new List<(string, string, string, string)>();
        var call = new System.Text.RegularExpressions.Regex(@"\b(" + string.Join('|', NameArguments.Keys) + @")\(");
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "src", "Gloopa"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            var text = File.ReadAllText(file);
            foreach (System.Text.RegularExpressions.Match m in call.Matches(text))
            {
                var args = Arguments(text, m.Index + m.Length);
                foreach (var k in NameArguments[m.Groups[1].Value])
                    if (k < args.Count && args[k].Length > 1 && args[k][0] == '"' && args[k][^1] == '"' && !args[k][1..^1].Contains('"'))
                        found.Add((m.Groups[1].Value, args.Count > 0 ? args[0] : "", args[k][1..^1], Path.GetFileName(file)));
            }
        }
        return found;
    }

    /// <summary>The top-level arguments of a call whose opening parenthesis ends just before <paramref name="at"/>.</summary>
    private static List<string> Arguments(string text, int at)
    {
        var args = new List<string>();
        int depth = 0, start = at;
        bool inString = false;
        for (int i = at; i < text.Length; i++)
        {
            char c = text[i];
            if (inString) { if (c == '\\') i++; else if (c == '"') inString = false; continue; }
            if (c == '"') inString = true;
            else if (c is '(' or '[' or '{') depth++;
            else if (c is ')' or ']' or '}')
            {
                if (depth-- == 0) { args.Add(text[start..i].Trim()); return args; }
            }
            else if (c == ',' && depth == 0) { args.Add(text[start..i].Trim()); start = i + 1; }
        }
        return args;
    }

    /// <summary>How many times each node name occurs in the shipped screens.</summary>
    private static Dictionary<string, int> ScreenNames()
    {
        var canvas = new Node("Canvas");
        new ScreenLoader(new ResourceStore(ShellGame.AssetsRoot)).LoadAll(canvas);
        var counts = new Dictionary<string, int>();
        void Walk(Node n)
        {
            foreach (var c in n.children)
            {
                counts[c.name] = counts.GetValueOrDefault(c.name) + 1;
                Walk(c);
            }
        }
        Walk(canvas);
        return counts;
    }

    /// <summary>Nodes the game makes itself rather than finding them in a screen.</summary>
    private static HashSet<string> MadeByCode()
    {
        // Scene nodes, not interface: the slime's decoration holder and the monster's mouth parts.
        var made = new HashSet<string> { SlimeScene.SlimeChildrenName, "MouthOpen" };
        var ctor = new System.Text.RegularExpressions.Regex(@"new Node\(""([^""]+)""");
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories))
            foreach (System.Text.RegularExpressions.Match m in ctor.Matches(File.ReadAllText(file)))
                made.Add(m.Groups[1].Value);
        return made;
    }

    [Fact]
    public void The_source_reader_sees_the_lookups_it_is_meant_to()
    {
        var lookups = Lookups();
        // A few lookups of each kind, so that a rewrite of the helpers cannot leave this test checking nothing.
        Assert.Contains(lookups, l => l is { fn: "UnderCanvas", name: "CreatePanel" });
        Assert.Contains(lookups, l => l is { fn: "FindDeepChild", name: "StirSlimePanel" });
        Assert.Contains(lookups, l => l is { fn: "RateNode", name: "RateStarPanel" });
        Assert.True(lookups.Count > 100, $"only {lookups.Count} lookups found");
    }

    [Fact]
    public void Every_node_name_the_code_looks_up_is_in_the_screens()
    {
        var names = ScreenNames();
        var made = MadeByCode();
        var missing = Lookups().Where(l => !names.ContainsKey(l.name) && !made.Contains(l.name))
            .Select(l => $"{l.name} ({l.fn} in {l.file})").Distinct().Order().ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void A_name_the_code_finds_from_the_canvas_is_in_the_screens_once()
    {
        var names = ScreenNames();
        var twice = Lookups()
            .Where(l => CanvasRooted.Contains(l.fn) || (l.fn is "FindDeepChild" or "Under" && CanvasNames.Contains(l.from)))
            .Where(l => names.GetValueOrDefault(l.name) > 1)
            .Select(l => $"{l.name} ×{names[l.name]} ({l.fn} in {l.file})").Distinct().Order().ToList();
        Assert.Empty(twice);
    }
}
