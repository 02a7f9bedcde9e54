using System.Text;

namespace Gloopa;

/// <summary>
/// Text from a file or a link on its way to a terminal. A control character there is a command to the
/// terminal (ESC sequences set the title, clear the screen, move the cursor), and a bidirectional
/// override reorders what follows; none of them may reach the terminal as they stand.
/// </summary>
public static class TerminalText
{
    /// <summary>One line of a message: every control and direction-override character as \xHH or \uHHHH.</summary>
    public static string Line(string text) => Escape(text, keepNewlines: false, json: false);

    /// <summary>
    /// JSON as printed: its own line breaks stay, any control or direction character left inside a
    /// string becomes a JSON escape, so the output is still the same JSON.
    /// </summary>
    public static string Json(string json) => Escape(json, keepNewlines: true, json: true);

    private static bool Unsafe(char c) =>
        char.IsControl(c) || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C'
            or '\u2028' or '\u2029';

    private static string Escape(string text, bool keepNewlines, bool json)
    {
        int first = -1;
        for (int i = 0; i < text.Length; i++)
            if (Unsafe(text[i]) && !(keepNewlines && text[i] is '\n' or '\r')) { first = i; break; }
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!Unsafe(c) || (keepNewlines && c is '\n' or '\r')) { sb.Append(c); continue; }
            if (json || c > 0xFF) sb.Append("\\u").Append(((int)c).ToString("X4"));
            else sb.Append("\\x").Append(((int)c).ToString("X2"));
        }
        return sb.ToString();
    }
}
