/*
 * Reads the game's list of slimes and dresses headless slimes with the recipes it names. List
 * turns the text into records, and Names and CatalogNames wrap those as rows for parameterised
 * tests. A name from there goes to BuiltInSlimeRig, which starts a slime, applies the recipe and
 * then runs frames with the finger last set.
 */
using System.Numerics;
using Gloopa.Engine;

namespace Gloopa.Tests.Slimes;

/// <summary>The repository's resources and what the slime list names in them.</summary>
internal static class BuiltInSlimes
{
    public static string Root => Repository.Root;
    public static string Assets => Repository.Assets;

    public sealed record Listed(string name, int price, string category, bool setAside);

    /// <summary>The slime list read by the game's own reader, in the order the selection screen builds it.</summary>
    public static List<Listed> List()
    {
        var text = new ResourceStore(Assets).LoadText(SlimeList.RESOURCE_PATH) ?? throw new FileNotFoundException(SlimeList.RESOURCE_PATH);
        var result = new List<Listed>();
        // A header's title holds for the slimes after it until the next header; slimes before the
        // first header get an empty category.
        string category = "";
        foreach (var line in SlimeList.ArrangeLines(SlimeList.SplitLines(text)))
        {
            // A line that reads as neither header nor slime is passed over.
            switch (SlimeList.ReadLine(line, isCurrencyActive: true))
            {
                case SlimeListHeader h:
                    category = h.title;
                    break;
                case SlimeListSlime sl:
                    result.Add(new Listed(sl.name, sl.price, category, category == SlimeList.SET_ASIDE_CATEGORY));
                    break;
            }
        }
        return result;
    }

    /// <summary>The headers' icon names, by title.</summary>
    public static Dictionary<string, string> HeaderIcons()
    {
        var text = new ResourceStore(Assets).LoadText(SlimeList.RESOURCE_PATH)!;
        // ToDictionary throws when two headers share a title, so titles have to be unique.
        return SlimeList.ArrangeLines(SlimeList.SplitLines(text)).Select(l => SlimeList.ReadLine(l, true)).OfType<SlimeListHeader>()
            .ToDictionary(h => h.title, h => h.icon);
    }

    public static IEnumerable<object[]> Names() => List().Select(l => new object[] { l.name });
    public static IEnumerable<object[]> CatalogNames() => List().Where(l => !l.setAside).Select(l => new object[] { l.name });
}

/// <summary>A headless slime dressed with a built-in recipe, with one scripted finger in window pixels.</summary>
internal sealed class BuiltInSlimeRig
{
    public readonly EngineContext ctx;
    public readonly Slimer slimer;
    public readonly HeadlessHost host;
    /// <summary>
    /// Null means that no finger touches the window.
    /// </summary>
    private Vector2? _finger;

    public BuiltInSlimeRig(string name, int seed = 7, RenderQuality quality = RenderQuality.High)
    {
        ctx = new EngineContext(BuiltInSlimes.Assets, new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        slimer = new Slimer(ctx, new GameServices { random = new GameRandom(seed) }) { renderQuality = quality };
        host = new HeadlessHost(ctx, slimer, 1f / 60f);
        host.BeforeFrame = _ =>
        {
            ctx.input.touches.Clear();
            if (_finger is { } f) ctx.input.touches.Add(new RawTouch(0, f));
        };
        host.Start();
        // The recipe is applied after the host has started, so it dresses a slime that is already
        // set up.
        recipe = SlimeStorage.GetSlimeData(name, ctx.resources);
        recipe.Apply(slimer);
    }

    public SlimeData recipe { get; }

    /// <summary>
    /// Takes effect with the next frame; passing null lifts the finger.
    /// </summary>
    public void Finger(Vector2? at) => _finger = at;
    public void Step(int frames = 1) => host.Step(frames);

    public Vector2 ScreenOf(int x, int y)
    {
        var p = slimer.slimeNode.TransformPoint(slimer.origPos[slimer.vi(x, y)]);
        var s = ctx.scene.mainCamera!.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Largest distance of any vertex from its rest position.</summary>
    public float MaxDisplacement()
    {
        float max = 0;
        // MathF.Max passes a NaN on, so a single broken position makes the whole result NaN
        // instead of being skipped.
        for (int i = 0; i < slimer.newPos.Length; i++) max = MathF.Max(max, Vector3.Distance(slimer.newPos[i], slimer.origPos[i]));
        return max;
    }

    public bool AllFinite() => slimer.newPos.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
}
