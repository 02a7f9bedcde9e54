using System.Collections.Concurrent;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// Reads and decodes the slime list's icons on a worker thread, in list order, and hands them to the
/// main thread a few a frame. Decoding sixty JPEGs on the main thread cost the first frames of every
/// session (and, before that, the frame that opened the list) a millisecond or two per icon. A
/// rebuild of the list starts a new round; what the old one still brings is dropped.
/// </summary>
internal sealed class IconDecoder
{
    private readonly Func<string, Texture2D?> _load;
    private readonly ConcurrentQueue<(int round, SlimeUIElement entry, Texture2D? icon, string? error)> _ready = new();
    private int _round;
    private int _waiting;
    private Task _worker = Task.CompletedTask;
    private CancellationTokenSource? _cancel;

    /// <param name="load">Reads one icon by slime name; it runs on the worker, so it may only read files.</param>
    public IconDecoder(Func<string, Texture2D?> load) => _load = load;

    /// <summary>Icons asked for in this round and not yet handed over.</summary>
    public int waiting => _waiting;

    /// <summary>Starts a new round for these entries; the previous round stops.</summary>
    public void Start(IReadOnlyList<SlimeUIElement> entries)
    {
        _cancel?.Cancel();
        var cancel = _cancel = new CancellationTokenSource();
        int round = ++_round;
        _waiting = entries.Count;
        if (entries.Count == 0) return;
        var list = entries.ToArray();
        _worker = Task.Run(() =>
        {
            foreach (var e in list)
            {
                if (cancel.IsCancellationRequested) return;
                Texture2D? icon = null;
                string? error = null;
                try
                {
                    icon = _load(e.name);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // A card without its picture is better than a list that stops filling in; the
                    // main thread says why.
                    error = ex.Message;
                }
                _ready.Enqueue((round, e, icon, error));
            }
        });
    }

    /// <summary>
    /// Hands up to <paramref name="max"/> decoded icons of the current round to <paramref name="show"/>.
    /// With <paramref name="waitForWorker"/> it first waits for the worker to decode them, so the same
    /// icons arrive on the same frames in every run (scripted runs); otherwise it takes what is ready.
    /// </summary>
    public int Deliver(int max, Action<SlimeUIElement, Texture2D?> show, bool waitForWorker = false)
    {
        int given = 0;
        while (given < max)
        {
            if (!_ready.TryDequeue(out var r))
            {
                // Once the worker has ended everything it decoded is in the queue.
                if (!waitForWorker || _waiting == 0 || (_worker.IsCompleted && _ready.IsEmpty)) break;
                _worker.Wait(2);
                continue;
            }
            if (r.round != _round) continue;
            _waiting--;
            if (r.error != null) Log.Warning("Unable to read the icon of " + r.entry.name + ": " + r.error);
            show(r.entry, r.icon);
            given++;
        }
        return given;
    }

    /// <summary>Waits until the worker has decoded everything of the current round (for tools and tests).</summary>
    public bool WaitDecoded(TimeSpan timeout) => _worker.Wait(timeout);
}
