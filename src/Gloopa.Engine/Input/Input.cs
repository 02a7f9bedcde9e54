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

    /// <summary>Sets the held keys for the new frame and derives which went down and up.</summary>
    public void SetKeys(IEnumerable<Key> held)
    {
        var now = new HashSet<Key>(held);
        _down.Clear(); _up.Clear(); _repeat.Clear();
        foreach (var k in now) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!now.Contains(k)) _up.Add(k);
        _held.Clear();
        foreach (var k in now) _held.Add(k);
    }

    public void PressKey(Key k) => SetKeys(_held.Append(k));
    public void ReleaseKey(Key k) => SetKeys(_held.Where(h => h != k).ToArray());
}
