/*
 * Checks that the stored default recipe agrees with the values a new Slimer starts with. The test
 * first reads fields from the recipe, then applies it to one slime and compares that with another
 * left untouched, so a default changed on one side alone shows up here.
 */
using Gloopa.Engine;

namespace Gloopa.Tests.Recipe;

/// <summary>The baked built-in recipes in the repository's resources.</summary>
public class BuiltInRecipeTests
{
    [Fact]
    public void TheDefaultSlimeCarriesTheControllersBuiltInValues()
    {
        var res = new ResourceStore(Repository.Assets);
        var d = SlimeStorage.GetSlimeData("_default", res);
        Assert.Equal(SlimeStorage.currentVersion, d.version);
        Assert.Equal(0.01f, d.velocityDecay);
        Assert.Equal(0.49f, d.stretchFactor);
        Assert.Equal(0.2f, d.relativeMovementConstraint);
        Assert.True(d.isFixedDuringSwipe);
        Assert.Equal(1000, d.childCount);
        Assert.Equal(LightType.Directional, d.lightData!.lightType);
        Assert.Equal("DefaultSlime", d.slimeMat1!.name);
        Assert.NotNull(RecipeResources.LoadMaterial(res, "Materials/DefaultSlime"));

        // And it dresses a live slime like the controller's own defaults.
        var ctx = new EngineContext(Repository.Assets);
        var s = new Slimer(ctx);
        // The yardstick: no recipe is applied to it, and its own context keeps it apart from the
        // other slime.
        var fresh = new Slimer(new EngineContext(Repository.Assets));
        // The light is first turned and set to intensity 3, so the comparisons below show that
        // Apply really writes these values and does not just find them already right.
        s.DirectionalLight = s.slimelight;
        s.slimelight!.node.localRotation = System.Numerics.Quaternion.Identity;
        s.slimelight.intensity = 3;
        d.Apply(s);
        Assert.Equal(fresh.velocityDecay, s.velocityDecay);
        Assert.Equal(fresh.fingerPressStrength, s.fingerPressStrength);
        Assert.Equal(fresh.movementSoundDecayDuration, s.movementSoundDecayDuration);
        Assert.Equal(fresh.ambientLightColor, s.ambientLightColor);
        Assert.Equal(fresh.slimelight!.node.localRotation, s.slimelight.node.localRotation);
        Assert.Equal(fresh.slimelight.intensity, s.slimelight.intensity);
        Assert.Equal("Slime/Glossy", s.slimeMat1!.shader);
    }
}
