using System.Numerics;

namespace Gloopa.Tests.Slimes;

/// <summary>
/// How the built-in slimes feel under the same poke: a finger lands in the middle, drags a little,
/// holds, and lifts. Each slime must stay whole, and the characters must hold against each other:
/// fluffy is soft and slow to recover, stiff gives little and recovers fast, sticky clings.
/// </summary>
public class SlimeFeelTests
{
    public sealed record Feel(float dent, float drag, int recovery, float wobble, float lift, float residual, bool finite);

    /// <summary>Press and drag for half a second, hold, lift, and watch it settle for four seconds.</summary>
    public static Feel Measure(string name)
    {
        var rig = new BuiltInSlimeRig(name);
        var s = rig.slimer;
        // The game's own slimes raise bubbles at random; the poke is measured without them.
        s.bubbleFrequency = 0;
        var from = rig.ScreenOf(20, 20);
        var to = from + new Vector2(60, 40);
        rig.Finger(from);
        rig.Step();
        float dent = 0, drag = 0;
        for (int k = 1; k <= 30; k++)
        {
            rig.Finger(Vector2.Lerp(from, to, k / 30f));
            rig.Step();
        }
        rig.Step(10);
        // How far the sheet was pushed in and pulled along under the finger.
        for (int i = 0; i < s.newPos.Length; i++)
        {
            dent = MathF.Max(dent, s.newPos[i].Z - s.origPos[i].Z);
            drag = MathF.Max(drag, new Vector2(s.newPos[i].X - s.origPos[i].X, s.newPos[i].Y - s.origPos[i].Y).Length());
        }
        rig.Finger(null);
        rig.Step();
        // The sticky pull: the sheet follows the lifting finger towards the viewer.
        float lift = 0;
        rig.Step(2);
        for (int i = 0; i < s.newPos.Length; i++) lift = MathF.Max(lift, s.origPos[i].Z - s.newPos[i].Z);
        int recovery = -1;
        float wobble = 0;
        bool finite = true;
        for (int f = 0; f < 240; f++)
        {
            rig.Step();
            finite &= rig.AllFinite();
            float disp = rig.MaxDisplacement();
            if (f >= 20) wobble += s.lastTotalSlimeVelocity;
            if (recovery < 0 && disp < 0.3f) recovery = f;
        }
        return new Feel(dent, drag, recovery < 0 ? 999 : recovery, wobble, lift, rig.MaxDisplacement(), finite && rig.MaxDisplacement() < 3f);
    }

    [Theory]
    [MemberData(nameof(BuiltInSlimes.Names), MemberType = typeof(BuiltInSlimes))]
    public void EverySlimeStaysWholeUnderAPoke(string name)
    {
        var f = Measure(name);
        Assert.True(f.finite, $"{name} came apart: {f}");
        Assert.True(f.dent > 0.1f, $"{name} does not give under the finger: {f}");
    }

    [Fact]
    public void TheCharactersHoldAgainstEachOther()
    {
        var jelly = Measure("_default");
        var fluffy = Measure("cloud-fluff");
        var butter = Measure("butter-cream");
        var stiff = Measure("lemon-sorbet");
        var slow = Measure("green-slow");
        var sticky = Measure("sticky-blue");
        var wobbly = Measure("sky-wobble");

        // Fluffy and butter: deeper, slower to come back.
        Assert.True(fluffy.dent > jelly.dent, $"fluffy {fluffy} jelly {jelly}");
        Assert.True(fluffy.recovery > 2 * jelly.recovery, $"fluffy {fluffy} jelly {jelly}");
        Assert.True(butter.recovery >= fluffy.recovery, $"butter {butter} fluffy {fluffy}");
        // Butter does not hold on to the finger: it smears instead of travelling with it.
        Assert.True(butter.drag < 0.8f * jelly.drag, $"butter {butter} jelly {jelly}");
        // Stiff: gives less and is back sooner than the jelly.
        Assert.True(stiff.dent < 0.8f * jelly.dent, $"stiff {stiff} jelly {jelly}");
        Assert.True(stiff.recovery <= jelly.recovery, $"stiff {stiff} jelly {jelly}");
        // Slow: takes longer than the jelly.
        Assert.True(slow.recovery > jelly.recovery, $"slow {slow} jelly {jelly}");
        // Sticky: follows the lifting finger.
        Assert.True(sticky.lift > 2 * jelly.lift, $"sticky {sticky} jelly {jelly}");
        // Wobbly: keeps moving after the finger is gone.
        Assert.True(wobbly.wobble > jelly.wobble, $"wobbly {wobbly} jelly {jelly}");
    }
}
