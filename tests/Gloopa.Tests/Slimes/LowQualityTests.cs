using Gloopa.Engine;

namespace Gloopa.Tests.Slimes;

/// <summary>
/// At low render quality the game takes its materials from "Materials-Low/" and prefers reduced
/// textures from "Textures-Low/": every built-in slime must still dress fully, and the games' own
/// textures must keep the size the games check.
/// </summary>
public class LowQualityTests
{
    [Fact]
    public void EverySlimeDressesAtLowQualityAndTheGamesKeepTheirFullTextures()
    {
        foreach (var l in BuiltInSlimes.List())
        {
            using var log = new LogCapture(thisThreadOnly: true);
            var rig = new BuiltInSlimeRig(l.name, quality: RenderQuality.Low);
            Assert.True(rig.slimer.slimeMat1 != null, l.name);
            Assert.True(log.Warnings().Count == 0, l.name + ": " + string.Join("; ", log.Warnings()));
            if (rig.recipe.childObject.Length > 0)
                Assert.Equal(rig.recipe.childCount / 3, rig.slimer.ChildObjectCount);
        }
        foreach (var name in new[] { "__guess", "__colorize" })
        {
            var tx = new BuiltInSlimeRig(name, quality: RenderQuality.Low).slimer.slimeMat1!.mainTexture!;
            Assert.Equal((512, 512), (tx.width, tx.height));
        }
        // A catalog slime does get its reduced texture.
        var low = new BuiltInSlimeRig("bubblegum", quality: RenderQuality.Low).slimer.slimeMat1!.mainTexture!;
        Assert.Equal(256, low.width);
    }
}
