using System.Runtime.InteropServices;

namespace Gloopa.Engine;

/// <summary>
/// SIGTERM (a logout, `kill`), SIGINT (Ctrl+C in the terminal) and SIGHUP (the terminal closed) end the
/// game the way closing its window does: the frame loop finishes, the game goes to the background for
/// good (last session time, pause report) and the hand-off socket is removed, instead of the process
/// dying with none of that done.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    public QuitSignals(Action quit)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, c =>
            {
                // The loop ends within a frame; a second signal while it does is the same request.
                c.Cancel = true;
                Log.Message("Quitting on " + c.Signal);
                quit();
            }));
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
