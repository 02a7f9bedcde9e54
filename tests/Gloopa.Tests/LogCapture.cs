using Gloopa.Engine;

namespace Gloopa.Tests;

/// <summary>
/// Records the lines the test logs while alive (on its own flow and in the tasks and threads it
/// starts), in order and by level. Other tests logging at the same time are not seen.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>The lines of each level; a test may clear one to look again after a step.</summary>
    public readonly List<string> errors = new(), warnings = new(), messages = new();
    private readonly List<(LogLevel level, string text)> _lines = new();
    private readonly int? _thread;
    private readonly IDisposable _capture;

    /// <param name="thisThreadOnly">Only lines logged on the thread that made the capture.</param>
    public LogCapture(bool thisThreadOnly = false)
    {
        if (thisThreadOnly) _thread = Environment.CurrentManagedThreadId;
        _capture = Log.Capture(OnLogged);
    }

    private void OnLogged(LogLevel level, string text)
    {
        if (_thread is { } own && Environment.CurrentManagedThreadId != own) return;
        lock (_lines)
        {
            _lines.Add((level, text));
            (level == LogLevel.Error ? errors : level == LogLevel.Warning ? warnings : messages).Add(text);
        }
    }

    public bool Has(LogLevel level, string text)
    {
        lock (_lines) return _lines.Contains((level, text));
    }

    /// <summary>The warnings and errors, in the order they were logged.</summary>
    public List<string> Warnings()
    {
        lock (_lines) return _lines.Where(l => l.level != LogLevel.Message).Select(l => l.text).ToList();
    }

    public void Dispose() => _capture.Dispose();
}
