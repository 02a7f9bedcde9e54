using System.Numerics;

namespace Gloopa.Engine;

/// <summary>The mouse buttons that act as fingers.</summary>
public enum PointerButton { Left, Right }

/// <summary>One press or release as the window system reported it, where the pointer was at the time.</summary>
public readonly record struct PointerEvent(PointerButton button, bool pressed, Vector2 position);

/// <summary>
/// Mouse presses and releases kept in the order they happened, so that none is lost to a slow
/// frame. Sampling the buttons once a frame misses a click whose press and release both fall inside
/// one frame (a quick click under a software renderer, or any scripted click); here the press shows
/// as a finger that is down for one refresh and the release lifts it at the next. Each button changes
/// state at most once a refresh, so every event is seen by the touch layer in order.
/// The left button is a finger that follows the pointer; the right button is a finger that stays where
/// it went down (it pins the slime while the left stretches it).
/// </summary>
public sealed class PointerQueue
{
    public const int LeftFingerId = 0;
    public const int RightFingerId = 1;

    private readonly Queue<PointerEvent>[] _queues = { new(), new() };
    private readonly bool[] _held = new bool[2];
    private readonly Vector2[] _at = new Vector2[2];

    /// <summary>Events waiting for a refresh: a host that sleeps while idle wakes when this is true.</summary>
    public bool pending => _queues[0].Count > 0 || _queues[1].Count > 0;

    public bool IsHeld(PointerButton b) => _held[(int)b];

    public void Enqueue(PointerEvent e) => _queues[(int)e.button].Enqueue(e);

    public void Press(PointerButton b, Vector2 at) => Enqueue(new PointerEvent(b, true, at));
    public void Release(PointerButton b, Vector2 at) => Enqueue(new PointerEvent(b, false, at));

    /// <summary>
    /// Applies at most one change of state per button and adds a touch for each button held in this
    /// frame. <paramref name="pointer"/> is where the pointer is now: a held left button follows it
    /// (and stays where it was last seen while the pointer is off the window).
    /// </summary>
    public void Apply(Vector2? pointer, List<RawTouch> touches)
    {
        for (int b = 0; b < 2; b++)
        {
            var q = _queues[b];
            bool changed = false;
            while (!changed && q.Count > 0)
            {
                var e = q.Dequeue();
                // A repeated press or release (a window that reports a button twice) changes nothing.
                if (e.pressed == _held[b]) continue;
                _held[b] = e.pressed;
                _at[b] = e.position;
                changed = true;
            }
            if (!_held[b]) continue;
            // A left button pressed this refresh is put down where it was pressed, so a quick click
            // lands where the player clicked even when the pointer has moved on since.
            if (b == 0 && !changed && pointer is { } now) _at[0] = now;
            touches.Add(new RawTouch(b == 0 ? LeftFingerId : RightFingerId, _at[b]));
        }
    }

    /// <summary>Forgets every button (the window lost the pointer for good).</summary>
    public void Clear()
    {
        for (int b = 0; b < 2; b++) { _queues[b].Clear(); _held[b] = false; }
    }
}
