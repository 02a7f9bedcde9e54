using System.Text;

namespace Gloopa.Engine;

public enum LogLevel { Message, Warning, Error }

/// <summary>
/// Three-level log: a log file once one is opened, and standard error for errors (for every line with
/// `--verbose`); standard output is never written, it belongs to what a command prints. Logging never
/// fails the game: a line that cannot be written (a full disk, a read-only folder, a closed console) is
/// dropped and counted, the file is tried again a few seconds later, and the first line written then
/// says how many were lost. Text from outside (labels, names, links) is escaped on the way out, so it
/// cannot move the cursor, retitle the terminal or forge a line of its own.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static FileStream? _file;
    private static string? _path;
    private static long _retryAt;
    private static long _droppedSinceWritten;
    private static bool _failing;

    /// <summary>How long a log file that failed waits before it is tried again.</summary>
    public const int RETRY_MILLISECONDS = 5000;

    /// <summary>The wait in use; tests shorten it.</summary>
    public static int retryMilliseconds { get; set; } = RETRY_MILLISECONDS;

    /// <summary>Every line logged, for tests that check a message word for word.</summary>
    public static event Action<LogLevel, string>? Logged;

    /// <summary>Raised once for each run of failed writes to the log file (on the thread that logged).</summary>
    public static event Action<string>? FileFailed;

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Echo messages and warnings to standard error too, not errors only (`--verbose`).</summary>
    public static bool Verbose { get; set; }

    /// <summary>
    /// The log file's size limit: past it the file is renamed to "gloopa.log.1" (replacing the one
    /// before) and a new one begins, so a long-running game never fills the disk with its log.
    /// </summary>
    public static long capBytes { get; set; } = 1 << 20;

    private static void RotateIfFull(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length <= capBytes) return;
        File.Move(path, path + ".1", overwrite: true);
    }

    /// <summary>Lines the log file did not get, in all.</summary>
    public static long droppedLines { get; private set; }

    /// <summary>Opens the log file; false (and logged to the console) when it cannot be, and the game plays on without it for now.</summary>
    public static bool OpenFile(string path)
    {
        string? failure = null;
        lock (Gate)
        {
            CloseLocked();
            _path = path;
            _retryAt = 0;
            if (!TryOpenLocked(out failure)) _retryAt = Environment.TickCount64 + retryMilliseconds;
        }
        if (failure != null)
        {
            Write(LogLevel.Warning, "Unable to open the log file " + path + ": " + failure);
            FileFailed?.Invoke(failure);
        }
        return failure == null;
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseLocked();
            _path = null;
        }
    }

    private static void CloseLocked()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _file = null;
    }

    private static bool TryOpenLocked(out string? failure)
    {
        failure = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path!))!);
            RotateIfFull(_path!);
            _file = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e.Message;
            return false;
        }
    }

    public static void Message(string text) => Write(LogLevel.Message, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        string tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        string safe = TerminalText.LogEntry(text);
        string? failed = null;
        lock (Gate)
        {
            if (ConsoleEnabled && (Verbose || level == LogLevel.Error))
            {
                try
                {
                    Console.Error.WriteLine($"[{tag}] {safe}");
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A closed or full terminal is no reason to stop playing.
                }
            }
            if (_path != null) failed = WriteFileLocked($"{DateTime.UtcNow:O} [{tag}] {safe}\n");
        }
        if (failed != null) FileFailed?.Invoke(failed);
        Logged?.Invoke(level, text);
    }

    /// <summary>Writes one line to the file; the failure's text when this began a run of failures.</summary>
    private static string? WriteFileLocked(string line)
    {
        if (_file == null)
        {
            if (Environment.TickCount64 < _retryAt || !TryOpenLocked(out _))
            {
                Drop();
                return null;
            }
        }
        try
        {
            if (_droppedSinceWritten > 0)
            {
                _file!.Write(Encoding.UTF8.GetBytes($"{DateTime.UtcNow:O} [WARN] {_droppedSinceWritten} log lines were lost while the log could not be written\n"));
                _droppedSinceWritten = 0;
            }
            _file!.Write(Encoding.UTF8.GetBytes(line));
            _file.Flush();
            if (_file.Length > capBytes)
            {
                // The next line starts a fresh file; the full one is kept once as ".1".
                CloseLocked();
                if (!TryOpenLocked(out _)) _retryAt = Environment.TickCount64 + retryMilliseconds;
            }
            _failing = false;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // Closing drops what the stream still holds; a line half written stays half, and the next
            // line after the gap starts on its own (the count line is written first).
            CloseLocked();
            _retryAt = Environment.TickCount64 + retryMilliseconds;
            Drop();
            if (_failing) return null;
            _failing = true;
            return e.Message;
        }
    }

    private static void Drop()
    {
        droppedLines++;
        _droppedSinceWritten++;
    }
}
