using Gloopa.Engine;
using Gloopa.Tests.Sim;

namespace Gloopa.Tests.Living;

internal static class LivingKit
{
    /// <summary>A clip long enough that a source stays playing for the whole test.</summary>
    public static AudioClip LongClip(string name = "long") => new(name, new float[44100 * 10], 44100);

    /// <summary>Every line logged while the action runs.</summary>
    public static List<(LogLevel level, string text)> CaptureLog(Action action)
    {
        var lines = new List<(LogLevel, string)>();
        void On(LogLevel l, string t) => lines.Add((l, t));
        Log.Logged += On;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try { action(); }
        finally { Log.Logged -= On; Log.ConsoleEnabled = console; }
        return lines;
    }

    /// <summary>
    /// The grid cell the next bubble attempt would pick under this seed: the chance draw is made,
    /// then the two coordinates, exactly as the attempt makes them.
    /// </summary>
    public static (int cx, int cy) PeekBubbleCell(Slimer s, int seed)
    {
        GameRandom.Seed(seed);
        GameRandom.Range(0, s.BubbleChanceDivisor());
        int cx = GameRandom.Range(3, s.xmax - 3);
        int cy = GameRandom.Range(3, s.ymax - 3);
        GameRandom.Seed(seed);
        return (cx, cy);
    }

    public static SlimeRig Rig(Action<Slimer>? configure = null) => new(configure: configure);
}
