using System.Numerics;

namespace Gloopa.Engine;

/// <summary>Keyboard keys the game looks at.</summary>
public enum Key { None, Tab, LeftShift, RightShift, Escape, Space, Enter, S, L, R, Backspace, Left, Right, Up, Down, F1, F2, F3, Delete, Home, End, LeftControl, RightControl, V, Insert }

/// <summary>A raw touch as a platform reports it this frame: identifier and window pixel position.</summary>
public readonly record struct RawTouch(int id, Vector2 position);

/// <summary>
/// What the host knows about the player's hands this frame. The host fills it before the game's
/// step; tests fill it directly.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();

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

    private readonly HashSet<Key> _repeat = new();

    /// <summary>Down this frame, or held long enough that the keyboard repeats it this frame.</summary>
    public bool GetKeyRepeat(Key k) => _down.Contains(k) || _repeat.Contains(k);

    /// <summary>The keys the keyboard repeats this frame (held keys only).</summary>
    public void SetRepeats(IEnumerable<Key> repeated)
    {
        _repeat.Clear();
        foreach (var k in repeated) if (_held.Contains(k)) _repeat.Add(k);
    }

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
    public void SetKeys(IEnumerable<Key> held, IEnumerable<Key>? tapped = null)
    {
        var now = new HashSet<Key>(held);
        _down.Clear(); _up.Clear(); _repeat.Clear();
        foreach (var k in now) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!now.Contains(k)) _up.Add(k);
        if (tapped != null)
            foreach (var k in tapped)
                if (!now.Contains(k) && !_held.Contains(k)) { _down.Add(k); _up.Add(k); }
        _held.Clear();
        foreach (var k in now) _held.Add(k);
    }

    public void PressKey(Key k) => SetKeys(_held.Append(k));
    public void ReleaseKey(Key k) => SetKeys(_held.Where(h => h != k).ToArray());
}
