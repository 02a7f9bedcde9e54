namespace Gloopa.Engine;

public enum LogLevel { Message, Warning, Error }

/// <summary>
/// Three-level log: a log file once one is opened, and standard error for errors (and for every line
/// with `--verbose`). Standard output is never written: it belongs to what a command prints for the user.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Every line logged, for tests that check a message word for word.</summary>
    public static event Action<LogLevel, string>? Logged;

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Echo messages and warnings to standard error too, not errors only (`--verbose`).</summary>
    public static bool Verbose { get; set; }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Message(string text) => Write(LogLevel.Message, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        string tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        lock (Gate)
        {
            if (ConsoleEnabled && (Verbose || level == LogLevel.Error)) Console.Error.WriteLine($"[{tag}] {text}");
            _file?.WriteLine($"{DateTime.UtcNow:O} [{tag}] {text}");
        }
        Logged?.Invoke(level, text);
    }
}
