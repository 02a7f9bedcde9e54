using System.Numerics;

namespace Gloopa.Engine;

/// <summary>Keyboard keys the game looks at.</summary>
public enum Key { None, Tab, LeftShift, RightShift, Escape, Space, Enter, S, L, R, Backspace, Left, Right, Up, Down, F1, F2, F3, Delete, Home, End, LeftControl, RightControl, V, Insert }

/// <summary>A raw touch as a platform reports it this frame: identifier and window pixel position.</summary>
public readonly record struct RawTouch(int id, Vector2 position);

/// <summary>
/// A set of keys as one bit a key: the host fills one every frame, so it must cost nothing to make,
/// fill or compare.
/// </summary>
public struct KeySet : IEquatable<KeySet>
{
    private ulong _bits;

    public KeySet(IEnumerable<Key> keys)
    {
        _bits = 0;
        foreach (var k in keys) Add(k);
    }

    public readonly bool IsEmpty => _bits == 0;
    public readonly bool Contains(Key k) => (_bits & Bit(k)) != 0;
    public void Add(Key k) => _bits |= Bit(k);
    public void Remove(Key k) => _bits &= ~Bit(k);

    /// <summary>The keys in this set that are not in <paramref name="other"/>.</summary>
    public readonly KeySet Except(KeySet other) => new() { _bits = _bits & ~other._bits };
    public readonly KeySet Union(KeySet other) => new() { _bits = _bits | other._bits };
    public readonly KeySet Intersect(KeySet other) => new() { _bits = _bits & other._bits };

    /// <summary>Keys that fit in the set's word: every <see cref="Key"/> must be below this.</summary>
    public const int Capacity = 64;

    private static ulong Bit(Key k) => 1UL << (int)k;

    public readonly bool Equals(KeySet other) => _bits == other._bits;
    public override readonly bool Equals(object? obj) => obj is KeySet o && Equals(o);
    public override readonly int GetHashCode() => _bits.GetHashCode();
    public static bool operator ==(KeySet a, KeySet b) => a._bits == b._bits;
    public static bool operator !=(KeySet a, KeySet b) => a._bits != b._bits;
}

/// <summary>
/// What the host knows about the player's hands this frame. The host fills it before the game's
/// step; tests fill it directly.
/// </summary>
public sealed class InputState
{
    private KeySet _held, _down, _up, _repeat;

    /// <summary>Device acceleration in units of gravity. A phone lying still face up reads (0, 0, −1).</summary>
    public Vector3 acceleration { get; set; } = new(0, 0, -1);

    /// <summary>Touches down this frame.</summary>
    public List<RawTouch> touches { get; } = new();

    /// <summary>Mouse presses and releases in order; the host turns them into <see cref="touches"/> each frame.</summary>
    public PointerQueue pointer { get; } = new();

    /// <summary>Where the mouse pointer is over the window (pixels), or null off the window and on touch screens.</summary>
    public Vector2? pointerPosition { get; set; }

    /// <summary>Mouse wheel notches turned this frame: y positive away from the player, x positive to the right.</summary>
    public Vector2 wheel { get; set; }

    /// <summary>Input waiting that the next frame will act on: a host idling between frames wakes for it.</summary>
    public bool pending => pointer.pending;

    /// <summary>Text typed this frame (for input fields).</summary>
    public string typedText { get; set; } = "";

    /// <summary>The clipboard's text when the player pasted this frame (Ctrl+V or Shift+Insert), else empty.</summary>
    public string pastedText { get; set; } = "";

    /// <summary>Files dropped onto the window this frame, as full paths, in the order the window system gave them.</summary>
    public List<string> droppedFiles { get; } = new();

    /// <summary>Down this frame, or held long enough that the keyboard repeats it this frame.</summary>
    public bool GetKeyRepeat(Key k) => _down.Contains(k) || _repeat.Contains(k);

    /// <summary>The keys the keyboard repeats this frame (held keys only).</summary>
    public void SetRepeats(IEnumerable<Key> repeated) => SetRepeats(new KeySet(repeated));

    /// <summary>The keys the keyboard repeats this frame (held keys only).</summary>
    public void SetRepeats(KeySet repeated) => _repeat = repeated.Intersect(_held);

    /// <summary>Whether Ctrl (either side) is held.</summary>
    public bool control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);

    /// <summary>
    /// Sets the held keys for the new frame and derives which went down and up. <paramref name="tapped"/>
    /// are keys pressed since the last frame that may already be up again: a key pressed and released
    /// between two frames still counts as down (and up) in this one, so a quick Esc is never lost.
    /// </summary>
    public void SetKeys(IEnumerable<Key> held, IEnumerable<Key>? tapped = null) =>
        SetKeys(new KeySet(held), tapped == null ? default : new KeySet(tapped));

    /// <summary>The same for a host that polls every frame: sets of keys, nothing allocated.</summary>
    public void SetKeys(KeySet held, KeySet tapped = default)
    {
        _down = held.Except(_held);
        _up = _held.Except(held);
        _repeat = default;
        // Pressed and released again between two frames: down and up in this one.
        var quick = tapped.Except(held).Except(_held);
        _down = _down.Union(quick);
        _up = _up.Union(quick);
        _held = held;
    }

    public void PressKey(Key k)
    {
        var held = _held;
        held.Add(k);
        SetKeys(held);
    }

    public void ReleaseKey(Key k)
    {
        var held = _held;
        held.Remove(k);
        SetKeys(held);
    }
}
