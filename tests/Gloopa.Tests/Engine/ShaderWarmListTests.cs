using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.Raylib;
using Gloopa.Engine.UI;
using Gloopa.Tests.FunArea;
using Gloopa.Tests.Slimes;

namespace Gloopa.Tests.Engine;

/// <summary>
/// The shipped warm lists (one a render quality) name exactly the shader variants the built-in slimes,
/// the workshop and the fun area draw with: a look that brings a variant the list lacks compiles it in
/// the frame it first shows (hundreds of milliseconds under a software GL), and a line nothing needs
/// only lengthens the warming.
/// </summary>
public class ShaderWarmListTests
{
    public static TheoryData<RenderQuality, string> Lists => new()
    {
        { RenderQuality.High, SceneRenderer.WarmListPath },
        { RenderQuality.Low, SceneRenderer.LowQualityWarmListPath },
    };

    /// <remarks>
    /// What only the workshop or the fun area draws with is marked idle: it is warmed while the loading
    /// screen waits for its start button, not in the loading time itself.
    /// </remarks>
    [Theory]
    [MemberData(nameof(Lists))]
    public void TheWarmListIsWhatTheBuiltInSlimesAndTheActivitiesDrawWith(RenderQuality quality, string list)
    {
        var seen = new Dictionary<string, string>();
        var slimes = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var name in BuiltInSlimes.List().Select(l => l.name).Prepend("_default"))
        {
            var rig = new BuiltInSlimeRig(name, quality: quality);
            // Decorations are scattered in the first frames.
            rig.Step(3);
            Collect(rig.ctx, slimes, seen, name);
        }
        var activities = ActivityVariants(quality, seen);
        activities.ExceptWith(slimes);
        var expected = new SortedSet<string>(slimes.Concat(activities.Select(v => SceneRenderer.IdleWord + " " + v)), StringComparer.Ordinal);
        var shipped = new SortedSet<string>(
            (new ResourceStore(BuiltInSlimes.Assets).LoadText(list) ?? "")
                .Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')),
            StringComparer.Ordinal);
        var missing = expected.Except(shipped).Select(v => v + "   (first in " + seen[v.Replace(SceneRenderer.IdleWord + " ", "")] + ")").ToList();
        var stale = shipped.Except(expected).ToList();
        Assert.True(missing.Count == 0 && stale.Count == 0,
            $"assets/{list}.txt is out of date.\nMissing: {string.Join("; ", missing)}\nNothing draws with: {string.Join("; ", stale)}\n" +
            "The list should read:\n" + string.Join("\n", expected));
    }

    private static void Collect(EngineContext ctx, ISet<string> into, Dictionary<string, string> seen, string where)
    {
        var before = new HashSet<string>(into);
        SceneRenderer.VariantsOf(ctx.scene.root, ctx.scene.mainCamera?.cullingMask ?? -1, into);
        foreach (var v in into.Except(before)) seen.TryAdd(v, where);
    }

    /// <summary>A workshop from base to decorations, then each of the fun area's games, stirred and poked.</summary>
    private static SortedSet<string> ActivityVariants(RenderQuality quality, Dictionary<string, string> seen)
    {
        var used = new SortedSet<string>(StringComparer.Ordinal);
        using var fun = new FunRig();
        var s = fun.slimer;
        s.renderQuality = quality;
        int frame = 0;
        void Run(int frames, string where, bool rub = false, Func<bool>? until = null)
        {
            for (int k = 0; k < frames && until?.Invoke() != true; k++)
            {
                fun.touches.Clear();
                float t = frame++ * 0.45f;
                if (rub) fun.touches.Add(new RawTouch(7, new Vector2(270 + 70 * MathF.Sin(t), 480 + 40 * MathF.Sin(2 * t))));
                fun.host.Step();
                if (k % 5 == 0) Collect(fun.ctx, used, seen, where);
            }
            Assert.True(until?.Invoke() ?? true, "never reached the end of " + where);
        }
        s.OnCreateStart();
        Run(3, "the workshop");
        s.OnCreateProto("__proto-jelly");
        Run(3000, "the workshop's base step", rub: true, until: () => s.creation.createState == "ColorSelect");
        Run(3, "the workshop's colour choice");
        s.OnCreateColor(new ColorF(1, 0.45f, 0.4f, 1));
        Run(3000, "the workshop's colour step", rub: true, until: () => s.creation.createState == "ChildrenSelect");
        Run(3, "the workshop's decoration choice");
        s.OnCreateChildren("__child-beads");
        Run(3000, "the workshop's decoration step", rub: true, until: () => s.CreateDonePanel!.activeInHierarchy);
        Run(30, "the workshop's done screen");
        s.OnFunShow("main");
        s.OnFunState(true);
        Run(3, "the fun area");
        s.colorizeSlime.Init();
        Run(90, "colour-it-in", rub: true);
        s.OnFunShow("main");
        s.monsterSlime.Init();
        Run(90, "the monster slime", rub: true);
        s.OnFunShow("main");
        s.guessingGame.Init();
        Run(10, "the guessing game");
        fun.Find("GuessColors").children[0].GetComponent<Button>()!.onClick.Invoke();
        Run(500, "the guessing game's stir", rub: true);
        return used;
    }

    [Fact]
    public void AVariantNamesItsDefinesInTheShadersOrder()
    {
        // The list's lines are compared as text: one variant has one spelling.
        Assert.Equal("surface", SceneRenderer.VariantName("surface", 0));
        Assert.Equal("decoration PEARL SPARKLE EMISSION", SceneRenderer.VariantName("decoration", 8 | 16 | 32));
        Assert.Equal("surface blended GLOSSMAP DETAIL FLUFF", SceneRenderer.VariantName("surface blended", 1 | 2 | 4));
    }
}
