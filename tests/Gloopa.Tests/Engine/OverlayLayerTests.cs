/*
 * Exercises SceneRenderer.CanLayer, which decides from two materials whether the upper one can be
 * shaded together with the lower. The first test starts from a pair that qualifies and spoils one
 * property at a time, so a refusal points to that property. The second asks the same of the
 * materials of built-in slimes.
 */
using Gloopa.Engine;
using Gloopa.Engine.Raylib;
using Gloopa.Tests.Slimes;

namespace Gloopa.Tests.Engine;

/// <summary>
/// The window shades a slime's overlay in the slime's own pass only where the layer can draw the
/// overlay's look; any other overlay keeps a pass of its own, or it would lose what the layer lacks.
/// </summary>
public class OverlayLayerTests
{
    private static Material Sheet() => new("Slime/Glossy", "Sheet");

    /// <summary>
    /// Has only features the layer can shade. Anything added here reaches nearly all the cases
    /// below and could make them refuse for the wrong reason.
    /// </summary>
    private static Material Sparkle()
    {
        var m = new Material("Slime/Overlay", "SparkleOverlay") { renderQueue = 2100 };
        m.floats["_Sparkle"] = 1;
        m.floats["_AlphaFactor"] = 0.8f;
        m.SetTexture("_MetallicGlossMap", new Texture2D(4, 4));
        return m;
    }

    /// <summary>
    /// These names must match the switch labels in the test exactly. A name without a label leaves
    /// the pair unchanged, which is intended only for the first row, the one expected to qualify.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "sparkle overlay on a glossy sheet", true },
        { "overlay with ripples of its own", false },
        { "overlay with a detail picture", false },
        { "pearly overlay", false },
        { "glowing overlay", false },
        { "clear overlay", false },
        { "second layer that is no overlay", false },
        { "sheet drawn blended", false },
        { "unlit sheet", false },
        { "overlay cut to another radius", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheLayerTakesOnlyOverlaysItCanShade(string @case, bool layered)
    {
        Material under = Sheet(), top = Sparkle();
        switch (@case)
        {
            case "overlay with ripples of its own": top.SetTexture("_BumpMap", new Texture2D(4, 4)); break;
            case "overlay with a detail picture": top.SetTexture("_DetailAlbedoMap", new Texture2D(4, 4)); break;
            case "pearly overlay": top.shader = "Slime/PearlOverlay"; break;
            case "glowing overlay": top.EnableKeyword("_EMISSION"); break;
            case "clear overlay": top.floats["_Clear"] = 1; break;
            // Replaces the whole upper material, since here it is the kind of shader that must be
            // refused and not one of its settings.
            case "second layer that is no overlay": top = new Material("Slime/Glossy", "Other"); break;
            case "sheet drawn blended": under.tags["RenderType"] = "Transparent"; break;
            case "unlit sheet": under.shader = "Unlit/Texture"; break;
            case "overlay cut to another radius": top.viewClipRadius = 3; break;
        }
        Assert.Equal(layered, SceneRenderer.CanLayer(under, top));
    }

    [Theory]
    [InlineData("Glitter", true)]
    [InlineData("rainbow-unicorn", true)]
    [InlineData("bubblegum", false)]
    public void TheBuiltInOverlaysAreShadedInTheSlimesPass(string slime, bool layered)
    {
        var rig = new BuiltInSlimeRig(slime);
        // A slime without a second material counts as not layered, so a false row passes either
        // for lack of an overlay or because CanLayer refuses it.
        Assert.Equal(layered, rig.slimer.slimeMat2 != null && SceneRenderer.CanLayer(rig.slimer.slimeMat1, rig.slimer.slimeMat2));
    }
}
