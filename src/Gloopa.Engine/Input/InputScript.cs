using System.Globalization;
using System.Numerics;

namespace Gloopa.Engine;

/// <summary>
/// Scripted fingers, one event a line: "FRAME FINGER down|move|up X Y" in window pixels. A finger
/// stays down from its "down" to its "up"; "#" starts a comment. Lets a drag be replayed exactly.
/// </summary>
public sealed class InputScript
{
    private readonly List<(int frame, int finger, string kind, Vector2 pos)> _events = new();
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
        foreach (var kv in _down) touches.Add(new RawTouch(kv.Key, kv.Value));
    }

    public int lastFrame => _events.Count == 0 ? 0 : _events[^1].frame;
}
