using System.Numerics;
using Gloopa.Engine;
using Gloopa.Tests.Sim;

namespace Gloopa.Tests.Sim;

internal static class LivingKit
{
    /// <summary>A clip long enough that a source stays playing for the whole test.</summary>
    public static AudioClip LongClip(string name = "long") => new(name, new float[44100 * 10], 44100);

    /// <summary>Every line logged while the action runs.</summary>
    public static List<(LogLevel level, string text)> CaptureLog(Action action)
    {
        var lines = new List<(LogLevel, string)>();
        void On(LogLevel l, string t) { lock (lines) lines.Add((l, t)); }
        using (Log.Capture(On)) action();
        return lines;
    }

    /// <summary>
    /// The grid cell the next bubble attempt would pick under this seed: the chance draw is made,
    /// then the two coordinates, exactly as the attempt makes them.
    /// </summary>
    public static (int cx, int cy) PeekBubbleCell(Slimer s, int seed)
    {
        s.random.Seed(seed);
        s.random.Range(0, s.BubbleChanceDivisor());
        int cx = s.random.Range(3, s.xmax - 3);
        int cy = s.random.Range(3, s.ymax - 3);
        s.random.Seed(seed);
        return (cx, cy);
    }

    /// <summary>
    /// A headless slime with an empty interface of its own, so no control left over from another
    /// test covers the slime.
    /// </summary>
    public static SlimeRig Rig(Action<Slimer>? configure = null)
    {
        var rig = new SlimeRig(configure: s =>
        {
            UiFor(s.ctx);
            configure?.Invoke(s);
        });
        return rig;
    }

    public static Gloopa.Engine.UI.UiSystem UiFor(EngineContext ctx)
    {
        var canvas = ctx.scene.root.Find("Canvas") ?? new Node("Canvas", ctx.scene.root);
        return ctx.ui?.canvas == canvas ? ctx.ui : new Gloopa.Engine.UI.UiSystem(ctx, canvas);
    }

    /// <summary>An image control of the given window-pixel size centred on a window pixel.</summary>
    public static Node AddBlocker(EngineContext ctx, Vector2 centrePx, Vector2 sizePx)
    {
        var ui = UiFor(ctx);
        ui.Layout(force: true);
        var n = new Node("Blocker", ui.canvas);
        var scale = ui.scale <= 0 ? 1 : ui.scale;
        Gloopa.Engine.UI.RectTransform.Of(n).SetFixed(Vector2.Zero, new Vector2(0.5f, 0.5f), centrePx / scale, sizePx / scale);
        n.AddComponent(new Gloopa.Engine.UI.Image());
        ui.MarkLayoutDirty();
        return n;
    }
}
