using System.Text;
using System.Text.Json;

namespace Gloopa.Assets;

/// <summary>
/// The one form every screen file under assets/screens/ is kept in, so a diff shows what changed and
/// nothing else: two spaces of indent; an object or list on one line when it fits in
/// <see cref="Width"/> columns and holds no node with children; otherwise one property or item per
/// line. Numbers and strings keep the exact text they were written with, and the file's opening
/// "//" comment lines stay as they are.
/// </summary>
public static class ScreenFormat
{
    public const int Width = 120;

    /// <summary>The text in the one form. Throws <see cref="JsonException"/> when it is not a screen file's JSON.</summary>
    public static string Format(string text)
    {
        var sb = new StringBuilder();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        int k = 0;
        for (; k < lines.Length && lines[k].TrimStart().StartsWith("//", StringComparison.Ordinal); k++)
            sb.Append(lines[k].TrimEnd()).Append('\n');
        var body = string.Join('\n', lines.Skip(k));
        using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false });
        Write(sb, doc.RootElement, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonElement e, int indent)
    {
        if (e.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
        {
            sb.Append(e.GetRawText());
            return;
        }
        if (Inline(e) is { } one && indent + one.Length <= Width)
        {
            sb.Append(one);
            return;
        }
        var pad = new string(' ', indent + 2);
        if (e.ValueKind == JsonValueKind.Object)
        {
            sb.Append("{\n");
            bool first = true;
            foreach (var p in e.EnumerateObject())
            {
                if (!first) sb.Append(",\n");
                first = false;
                sb.Append(pad).Append(Key(p.Name)).Append(": ");
                Write(sb, p.Value, indent + 2);
            }
            sb.Append('\n').Append(' ', indent).Append('}');
            return;
        }
        sb.Append("[\n");
        bool firstItem = true;
        foreach (var item in e.EnumerateArray())
        {
            if (!firstItem) sb.Append(",\n");
            firstItem = false;
            sb.Append(pad);
            Write(sb, item, indent + 2);
        }
        sb.Append('\n').Append(' ', indent).Append(']');
    }

    private static string Key(string name) =>
        name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? "\"" + name + "\"" : throw new JsonException($"the key \"{name}\" is not a plain name");

    /// <summary>The value on one line, or null when it holds a node with children (those always open up).</summary>
    private static string? Inline(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var parts = new List<string>();
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name is "children" or "nodes") return null;
                    if (Inline(p.Value) is not { } v) return null;
                    parts.Add(Key(p.Name) + ": " + v);
                }
                return parts.Count == 0 ? "{}" : "{ " + string.Join(", ", parts) + " }";
            }
            case JsonValueKind.Array:
            {
                var parts = new List<string>();
                foreach (var item in e.EnumerateArray())
                {
                    if (Inline(item) is not { } v) return null;
                    parts.Add(v);
                }
                return "[" + string.Join(", ", parts) + "]";
            }
            default:
                return e.GetRawText();
        }
    }

    /// <summary>
    /// `screens` writes every screen file in the one form; `check-screens` only reports those that are
    /// not (the tests check the same).
    /// </summary>
    public static int Run(string root, bool write, TextWriter stdout, TextWriter stderr)
    {
        int off = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(root, "assets", "screens"), "*.json").Order(StringComparer.Ordinal))
        {
            var text = File.ReadAllText(file);
            string formatted;
            try
            {
                formatted = Format(text);
            }
            catch (JsonException e)
            {
                stderr.WriteLine($"{Path.GetFileName(file)}: not valid JSON ({e.Message})");
                off++;
                continue;
            }
            if (formatted == text) continue;
            if (write)
            {
                File.WriteAllText(file, formatted);
                stdout.WriteLine("wrote " + Path.GetFileName(file));
            }
            else
            {
                stderr.WriteLine(Path.GetFileName(file) + " is not in the screens' form: run `dotnet run --project tools/Gloopa.Assets -- screens`");
                off++;
            }
        }
        return off == 0 ? 0 : 1;
    }
}
