using System.Numerics;

namespace Gloopa.Engine;

/// <summary>Keyboard keys the game looks at.</summary>
public enum Key { None, Tab, LeftShift, RightShift, LeftControl, Escape, Space, Enter, S, L, R, Backspace, Left, Right, Up, Down, F1, F2, F3 }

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

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);

    /// <summary>Sets the held keys for the new frame and derives which went down and up.</summary>
    public void SetKeys(IEnumerable<Key> held)
    {
        var now = new HashSet<Key>(held);
        _down.Clear(); _up.Clear();
        foreach (var k in now) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!now.Contains(k)) _up.Add(k);
        _held.Clear();
        foreach (var k in now) _held.Add(k);
    }

    public void PressKey(Key k) => SetKeys(_held.Append(k));
    public void ReleaseKey(Key k) => SetKeys(_held.Where(h => h != k).ToArray());
}
