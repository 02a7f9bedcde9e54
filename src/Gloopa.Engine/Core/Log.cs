namespace Gloopa.Engine;

public enum LogLevel { Message, Warning, Error }

/// <summary>Three-level log: console and, once a file is opened, a log file in the private folder.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Every line logged, for tests that check a message word for word.</summary>
    public static event Action<LogLevel, string>? Logged;

    public static bool ConsoleEnabled { get; set; } = true;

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
            if (ConsoleEnabled)
            {
                var w = level == LogLevel.Message ? Console.Out : Console.Error;
                w.WriteLine($"[{tag}] {text}");
            }
            _file?.WriteLine($"{DateTime.UtcNow:O} [{tag}] {text}");
        }
        Logged?.Invoke(level, text);
    }
}
