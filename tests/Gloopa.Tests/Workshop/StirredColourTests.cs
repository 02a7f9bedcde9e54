using Gloopa.Engine;
using Gloopa.Tests.Catalog;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Workshop;

/// <summary>A colour stirred into any base reads as that colour, over the base's own pattern.</summary>
public sealed class StirredColourTests
{
    public static TheoryData<string> Bases()
    {
        var d = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(CatalogRig.RepoAssets, "Slimes"), "__proto-*.slm").Order())
            d.Add(Path.GetFileNameWithoutExtension(f));
        return d;
    }

    /// <summary>
    /// Saturation-weighted mean hue in degrees, how closely the hues gather round it (1: all one hue,
    /// 0: every hue at once), mean saturation, and the spread of value.
    /// </summary>
    private static (double hue, double oneHue, double sat, double valueSpread) Measure(ColorF[] px)
    {
        double x = 0, y = 0, s = 0, v = 0, vv = 0;
        foreach (var c in px)
        {
            var (h, sa, va) = GameUtils.RGBToHSV(c);
            x += sa * Math.Cos(h * 2 * Math.PI);
            y += sa * Math.Sin(h * 2 * Math.PI);
            s += sa; v += va; vv += va * va;
        }
        int n = px.Length;
        double hue = (Math.Atan2(y, x) * 180 / Math.PI + 360) % 360;
        return (hue, Math.Sqrt(x * x + y * y) / Math.Max(s, 1e-9), s / n, Math.Sqrt(Math.Max(0, vv / n - (v / n) * (v / n))));
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void Bright_pink_stirred_into_a_base_gives_a_clearly_pink_slime_that_keeps_its_pattern(string baseName)
    {
        using var r = new WorkshopRig();
        var s = r.slimer;
        s.ChangeSlime(baseName);
        var before = Measure(s.slimeMat1!.mainTexture!.GetPixels());
        var pink = new ColorF(0xFF / 255f, 0x8F / 255f, 0xC7 / 255f, 1);
        // The colour step run to its end at once (the creation is not active): the colour goes in.
        var task = r.ctx.tasks.Start(s.CreateColorWithAnimation(pink, 1f), "test");
        r.Step(2);
        Assert.True(task.isDone);
        var after = Measure(s.slimeMat1!.mainTexture!.GetPixels());
        double swatchHue = GameUtils.RGBToHSV(pink).h * 360;
        double off = Math.Abs(((after.hue - swatchHue) % 360 + 540) % 360 - 180);
        Assert.True(off <= 20, $"{baseName}: mean hue {after.hue:0}° is {off:0}° from the swatch's {swatchHue:0}°");
        Assert.True(after.sat >= 0.3, $"{baseName}: mean saturation {after.sat:0.00} is too pale to read as pink");
        // Pink, not a rainbow around pink: a pale base's faint hues must not all come up with it.
        Assert.True(after.oneHue >= 0.9, $"{baseName}: the hues gather only {after.oneHue:0.00} round pink");
        // The base's light and dark stay: at least half of its value spread survives.
        Assert.True(after.valueSpread >= before.valueSpread * 0.5, $"{baseName}: value spread {before.valueSpread:0.000} → {after.valueSpread:0.000}");
        // What is saved is what is shown: the recipe's colour recolours a fresh copy of the base the same way.
        using var again = new WorkshopRig();
        again.slimer.ChangeSlime(baseName);
        again.slimer.ChangeTextureHueSaturation(s.hue.textureOverrideColor);
        Assert.Equal(s.slimeMat1.mainTexture.GetPixels(), again.slimer.slimeMat1!.mainTexture!.GetPixels());
    }
}
