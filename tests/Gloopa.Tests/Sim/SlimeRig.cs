/*
 * Runs a slime without a window, on a fixed clock and a seeded random source, so that a test can
 * repeat a run. Down, Move and Up only edit the table of fingers; the hook set in the constructor
 * copies that table into the input before each frame, so a finger has no effect until Step runs.
 */
using System.Numerics;
using System.Security.Cryptography;
using Gloopa.Engine;

namespace Gloopa.Tests.Sim;

/// <summary>A headless slime with scripted fingers in window pixels (540 x 960, slime fills it).</summary>
internal sealed class SlimeRig
{
    public readonly EngineContext ctx;
    public readonly Slimer slimer;
    public readonly HeadlessHost host;
    /// <summary>The events the game reported.</summary>
    public readonly RecordingAnalytics analytics = new();
    private readonly Dictionary<int, Vector2> _fingers = new();

    public SlimeRig(int seed = 1, Action<Slimer>? configure = null, ISettings? prefs = null)
    {
        ctx = new EngineContext(EmptyResources.Root, new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        slimer = new Slimer(ctx, new GameServices(prefs) { random = new GameRandom(seed), analytics = analytics });
        // Must come before host.Start, so that the slime starts with the caller's settings.
        configure?.Invoke(slimer);
        host = new HeadlessHost(ctx, slimer, 1f / 60f);
        host.BeforeFrame = _ =>
        {
            // The list is rebuilt for each frame: a held finger is reported again, and a lifted
            // one is simply absent.
            ctx.input.touches.Clear();
            foreach (var kv in _fingers) ctx.input.touches.Add(new RawTouch(kv.Key, kv.Value));
        };
        host.Start();
    }

    public void Down(int id, float x, float y) => _fingers[id] = new Vector2(x, y);
    public void Move(int id, float x, float y) => _fingers[id] = new Vector2(x, y);
    public void Up(int id) => _fingers.Remove(id);
    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Window pixel of a grid vertex's rest position.</summary>
    public Vector2 ScreenOf(int x, int y)
    {
        var p = slimer.slimeNode.TransformPoint(slimer.origPos[slimer.vi(x, y)]);
        var s = ctx.scene.mainCamera!.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A drag from one point to another over the given frames, then a lift.</summary>
    public void Drag(int id, Vector2 from, Vector2 to, int frames)
    {
        Down(id, from.X, from.Y);
        Step();
        // Counting from 1 makes the last step land on the end point. The drag takes frames + 2
        // steps in all, with the press and the lift.
        for (int k = 1; k <= frames; k++)
        {
            var p = Vector2.Lerp(from, to, k / (float)frames);
            Move(id, p.X, p.Y);
            Step();
        }
        Up(id);
        Step();
    }

    public string PositionHash()
    {
        // Hashes the raw bits of the floats, so the smallest difference in any coordinate changes
        // the result.
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(slimer.newPos.AsSpan());
        return Convert.ToHexString(SHA256.HashData(bytes));
    }
}
