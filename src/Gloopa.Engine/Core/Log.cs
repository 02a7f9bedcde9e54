namespace Gloopa.Engine;

public enum LogLevel { Message, Warning, Error }

/// <summary>
/// The process's three-level log: the log file once one is opened (see <see cref="LogFile"/>), and
/// standard error for errors (for every line with `--verbose`); standard output is never written, it
/// belongs to what a command prints. Text from outside (labels, names, links) is escaped on the way
/// out, so it cannot move the cursor, retitle the terminal or forge a line of its own. Safe to use
/// from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static LogFile? _file;

    // The captures of the work in progress (a test, say) and of what it started: tasks and threads
    // inherit them, so a capture sees its own lines and none of other work running beside it.
    private static readonly AsyncLocal<Scoped<Action<LogLevel, string>>?> Captures = new();
    // Where this work's lines are echoed instead of standard error (a command keeping its output clean).
    private static readonly AsyncLocal<Scoped<(TextWriter writer, bool verbose)>?> Echoes = new();

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Echo messages and warnings to standard error too, not errors only (`--verbose`).</summary>
    public static bool Verbose { get; set; }

    /// <summary>The log file lines go to, if one is open.</summary>
    public static LogFile? file
    {
        get { lock (Gate) return _file; }
    }

    /// <summary>Opens the log file; false (and logged to the console) when it cannot be, and the game plays on without it for now.</summary>
    public static bool OpenFile(string path)
    {
        var opened = new LogFile(path);
        LogFile? previous;
        lock (Gate)
        {
            previous = _file;
            _file = opened;
        }
        previous?.Dispose();
        if (opened.openFailure != null) Write(LogLevel.Warning, "Unable to open the log file " + path + ": " + opened.openFailure);
        return opened.openFailure == null;
    }

    public static void CloseFile()
    {
        LogFile? previous;
        lock (Gate)
        {
            previous = _file;
            _file = null;
        }
        previous?.Dispose();
    }

    /// <summary>
    /// Hands every line logged from here on by this work, and by the tasks and threads it starts, to
    /// <paramref name="sink"/> until disposed. Lines logged by other work at the same time are not seen.
    /// </summary>
    public static IDisposable Capture(Action<LogLevel, string> sink) => Scoped<Action<LogLevel, string>>.Push(Captures, sink);

    /// <summary>
    /// Echoes the lines this work logs (and the tasks and threads it starts) to <paramref name="writer"/>
    /// instead of standard error until disposed: errors only, or every line when <paramref name="verbose"/>.
    /// <see cref="TextWriter.Null"/> keeps them off the console. Other work keeps the console.
    /// </summary>
    public static IDisposable EchoTo(TextWriter writer, bool verbose = false) =>
        Scoped<(TextWriter writer, bool verbose)>.Push(Echoes, (writer, verbose));

    public static void Message(string text) => Write(LogLevel.Message, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        string tag = Tag(level);
        string safe = TerminalText.LogEntry(text);
        LogFile? logFile;
        lock (Gate)
        {
            var echo = Scoped<(TextWriter writer, bool verbose)>.Innermost(Echoes.Value);
            var (console, verbose) = echo != null ? echo.value : (ConsoleEnabled ? Console.Error : null, Verbose);
            if (console != null && console != TextWriter.Null && (verbose || level == LogLevel.Error))
            {
                try
                {
                    console.WriteLine($"[{tag}] {safe}");
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A closed or full terminal is no reason to stop playing.
                }
            }
            logFile = _file;
        }
        logFile?.Write(FileLine(tag, safe));
        for (var s = Captures.Value; s != null; s = s.parent)
            if (s.active) s.value(level, text);
    }

    /// <summary>The line the log file gets for a text: time, level and the text escaped.</summary>
    public static string FileLine(LogLevel level, string text) => FileLine(Tag(level), TerminalText.LogEntry(text));

    private static string FileLine(string tag, string safe) => $"{DateTime.UtcNow:O} [{tag}] {safe}\n";

    private static string Tag(LogLevel level) => level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };

    /// <summary>
    /// One entry of a per-work stack of settings: disposing it takes it out, and when it is the innermost
    /// the stack falls back to its nearest parent still in force.
    /// </summary>
    private sealed class Scoped<T>(T value, Scoped<T>? parent, AsyncLocal<Scoped<T>?> stack) : IDisposable
    {
        public readonly T value = value;
        public readonly Scoped<T>? parent = parent;
        public volatile bool active = true;

        public static Scoped<T> Push(AsyncLocal<Scoped<T>?> stack, T value)
        {
            var scoped = new Scoped<T>(value, stack.Value, stack);
            stack.Value = scoped;
            return scoped;
        }

        /// <summary>The innermost entry from <paramref name="s"/> outwards still in force, or null.</summary>
        public static Scoped<T>? Innermost(Scoped<T>? s)
        {
            while (s != null && !s.active) s = s.parent;
            return s;
        }

        public void Dispose()
        {
            active = false;
            if (stack.Value != this) return;
            stack.Value = Innermost(parent);
        }
    }
}
