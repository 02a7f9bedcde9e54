using System.Text;

namespace Gloopa.Engine;

/// <summary>
/// One log file. Writing never fails the game: a line that cannot be written (a full disk, a read-only
/// folder) is dropped and counted, the file is tried again a few seconds later, and the first line
/// written then says how many were lost. Past its size limit the file is renamed to "NAME.1"
/// (replacing the one before) and a new one begins, so a long-running game never fills the disk.
/// Safe to write from any thread.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>How long a log file that failed waits before it is tried again.</summary>
    public const int RETRY_MILLISECONDS = 5000;

    /// <summary>The size limit of the player's log.</summary>
    public const long CAP_BYTES = 1 << 20;

    private readonly object _gate = new();
    private FileStream? _stream;
    private long _retryAt;
    private long _droppedSinceWritten;
    private bool _failing, _closed;

    /// <summary>A log file at that path; <see cref="openFailure"/> says why it could not be opened yet, if it could not.</summary>
    public LogFile(string path, long capBytes = CAP_BYTES, int retryMilliseconds = RETRY_MILLISECONDS)
    {
        this.path = path;
        this.capBytes = capBytes;
        this.retryMilliseconds = retryMilliseconds;
        lock (_gate)
            if (!TryOpenLocked(out var failure))
            {
                openFailure = failure;
                _retryAt = Environment.TickCount64 + retryMilliseconds;
            }
    }

    public string path { get; }

    /// <summary>The size past which the file is set aside as ".1".</summary>
    public long capBytes { get; }

    /// <summary>The wait after a failure before the file is tried again.</summary>
    public int retryMilliseconds { get; }

    /// <summary>Why the file could not be opened at first, or null.</summary>
    public string? openFailure { get; }

    /// <summary>Lines this file did not get, in all.</summary>
    public long droppedLines { get { lock (_gate) return _dropped; } }
    private long _dropped;

    /// <summary>Raised once for each run of failed writes (on the thread that wrote).</summary>
    public event Action<string>? Failed;

    /// <summary>Appends one whole line (ending in a newline).</summary>
    public void Write(string line)
    {
        string? failed;
        lock (_gate) failed = _closed ? null : WriteLocked(line);
        if (failed != null) Failed?.Invoke(failed);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            CloseLocked();
        }
    }

    private void CloseLocked()
    {
        try { _stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _stream = null;
    }

    private bool TryOpenLocked(out string? failure)
    {
        failure = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > capBytes) File.Move(path, path + ".1", overwrite: true);
            _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e.Message;
            return false;
        }
    }

    /// <summary>Writes one line; the failure's text when this began a run of failures.</summary>
    private string? WriteLocked(string line)
    {
        if (_stream == null)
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
                _stream!.Write(Encoding.UTF8.GetBytes($"{DateTime.UtcNow:O} [WARN] {_droppedSinceWritten} log lines were lost while the log could not be written\n"));
                _droppedSinceWritten = 0;
            }
            _stream!.Write(Encoding.UTF8.GetBytes(line));
            _stream.Flush();
            if (_stream.Length > capBytes)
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

    private void Drop()
    {
        _dropped++;
        _droppedSinceWritten++;
    }
}
