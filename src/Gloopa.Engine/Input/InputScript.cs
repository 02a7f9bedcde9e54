using System.Globalization;
using System.Numerics;

namespace Gloopa.Engine;

/// <summary>
/// Scripted fingers, one event a line: "FRAME FINGER down|move|up X Y" in window pixels. A finger
/// stays down from its "down" to its "up"; "#" starts a comment. Lets a drag be replayed exactly.
/// Keyboard and window events take the rest of the line: "FRAME type TEXT" (typed characters),
/// "FRAME key NAME" (a key pressed for that one frame, e.g. Enter, Backspace), "FRAME paste TEXT"
/// (Ctrl+V with that clipboard text) and "FRAME drop PATH" (a file dropped onto the window).
/// "FRAME shot PATH" saves that frame, as drawn, to a PNG: one scripted run can picture every step.
/// </summary>
public sealed class InputScript
{
    private readonly List<(int frame, int finger, string kind, Vector2 pos)> _events = new();
    private readonly List<(int frame, string kind, string arg)> _keyboard = new();
    private readonly List<(int frame, string path)> _shots = new();
    private int _nextKeyboard;
    private readonly SortedDictionary<int, Vector2> _down = new();
    private int _next;

    public static InputScript Parse(string text)
    {
        var s = new InputScript();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && parts[1].ToLowerInvariant() is "type" or "key" or "paste" or "drop" or "shot")
            {
                if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int kf) || kf < 0)
                    throw new FormatException($"Input script line {lineNo}: bad frame '{parts[0]}'");
                var kind1 = parts[1].ToLowerInvariant();
                int at = line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length;
                var arg = line[at..].Trim();
                if (kind1 == "key" && !Enum.TryParse<Key>(arg, true, out _))
                    throw new FormatException($"Input script line {lineNo}: unknown key '{arg}'");
                if (kind1 != "type" && arg.Length == 0)
                    throw new FormatException($"Input script line {lineNo}: '{kind1}' needs an argument");
                if (kind1 == "shot") s._shots.Add((kf, arg));
                else s._keyboard.Add((kf, kind1, arg));
                continue;
            }
            if (parts.Length != 5) throw new FormatException($"Input script line {lineNo}: expected FRAME FINGER down|move|up X Y");
            var inv = CultureInfo.InvariantCulture;
            if (!int.TryParse(parts[0], NumberStyles.Integer, inv, out int frame) || frame < 0)
                throw new FormatException($"Input script line {lineNo}: bad frame '{parts[0]}'");
            if (!int.TryParse(parts[1], NumberStyles.Integer, inv, out int finger))
                throw new FormatException($"Input script line {lineNo}: bad finger '{parts[1]}'");
            var kind = parts[2].ToLowerInvariant();
            if (kind != "down" && kind != "move" && kind != "up")
                throw new FormatException($"Input script line {lineNo}: unknown event '{parts[2]}'");
            if (!float.TryParse(parts[3], NumberStyles.Float, inv, out float x) || !float.TryParse(parts[4], NumberStyles.Float, inv, out float y))
                throw new FormatException($"Input script line {lineNo}: bad position");
            s._events.Add((frame, 1000 + finger, kind, new Vector2(x, y)));
        }
        s._events.Sort((a, b) => a.frame.CompareTo(b.frame));
        // A stable sort keeps same-frame keyboard events in the script's order.
        var ordered = s._keyboard.OrderBy(e => e.frame).ToList();
        s._keyboard.Clear();
        s._keyboard.AddRange(ordered);
        return s;
    }

    /// <summary>Applies the events of this frame and adds every scripted finger that is down.</summary>
    public void Apply(int frame, List<RawTouch> touches)
    {
        while (_next < _events.Count && _events[_next].frame <= frame)
        {
            var e = _events[_next++];
            if (e.kind == "up") _down.Remove(e.finger);
            else _down[e.finger] = e.pos;
        }
        // The sorted map's enumerator allocates: a scripted run measures its frames' garbage too.
        if (_down.Count > 0)
            foreach (var kv in _down) touches.Add(new RawTouch(kv.Key, kv.Value));
    }

    /// <summary>Adds this frame's typed text, key presses, pastes and drops to the input state.</summary>
    public void ApplyKeyboard(int frame, InputState input)
    {
        while (_nextKeyboard < _keyboard.Count && _keyboard[_nextKeyboard].frame <= frame)
        {
            var (_, kind, arg) = _keyboard[_nextKeyboard++];
            switch (kind)
            {
                case "type": input.typedText += arg; break;
                case "paste": input.pastedText = arg; break;
                case "drop": input.droppedFiles.Add(Path.GetFullPath(arg)); break;
                case "key": input.PressKey(Enum.Parse<Key>(arg, true)); break;
            }
        }
    }

    /// <summary>The pictures to save of this frame.</summary>
    public IEnumerable<string> ShotsAt(int frame)
    {
        // Asked every frame: frames without a shot get the empty list, not an iterator of their own.
        foreach (var (f, _) in _shots)
            if (f == frame) return Shots(frame);
        return Array.Empty<string>();
    }

    private IEnumerable<string> Shots(int frame)
    {
        foreach (var (f, path) in _shots)
            if (f == frame) yield return path;
    }

    public int lastFrame => Math.Max(Math.Max(_events.Count == 0 ? 0 : _events[^1].frame, _keyboard.Count == 0 ? 0 : _keyboard[^1].frame),
        _shots.Count == 0 ? 0 : _shots.Max(s => s.frame));
}
