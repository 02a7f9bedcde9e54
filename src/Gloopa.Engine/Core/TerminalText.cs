using System.Text;

namespace Gloopa.Engine;

/// <summary>
/// Text from a file or a link on its way to a terminal. A control character there is a command to the
/// terminal (ESC sequences set the title, clear the screen, move the cursor), and a bidirectional
/// override reorders what follows; none of them may reach the terminal as they stand.
/// </summary>
public static class TerminalText
{
    private enum Breaks { Escape, Keep, Indent }

    /// <summary>One line of a message: every control and direction-override character as \xHH or \uHHHH.</summary>
    public static string Line(string text) => Escape(text, Breaks.Escape, json: false);

    /// <summary>
    /// JSON as printed: its own line breaks stay, any control or direction character left inside a
    /// string becomes a JSON escape, so the output is still the same JSON.
    /// </summary>
    public static string Json(string json) => Escape(json, Breaks.Keep, json: true);

    /// <summary>
    /// A log entry: escaped as <see cref="Line"/>, except that a line break stays and the next line is
    /// indented, so a text from outside can never pass for a log line of its own.
    /// </summary>
    public static string LogEntry(string text) => Escape(text, Breaks.Indent, json: false);

    private static bool Unsafe(char c) =>
        char.IsControl(c) || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C'
            or '\u2028' or '\u2029';

    private static bool Kept(char c, Breaks breaks) => breaks == Breaks.Keep && c is '\n' or '\r';

    private static string Escape(string text, Breaks breaks, bool json)
    {
        int first = -1;
        for (int i = 0; i < text.Length; i++)
            if (Unsafe(text[i]) && !Kept(text[i], breaks)) { first = i; break; }
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!Unsafe(c) || Kept(c, breaks)) { sb.Append(c); continue; }
            if (c == '\n' && breaks == Breaks.Indent) sb.Append("\n    ");
            else if (json || c > 0xFF) sb.Append("\\u").Append(((int)c).ToString("X4"));
            else sb.Append("\\x").Append(((int)c).ToString("X2"));
        }
        return sb.ToString();
    }
}
