using Gloopa.Engine;
using Gloopa.Engine.Raylib;
using Gloopa.Tests.Slimes;

namespace Gloopa.Tests.Engine;

/// <summary>
/// The shipped warm list names exactly the shader variants the built-in slimes draw with: a slime whose
/// look brings a variant the list lacks compiles it in the frame it is switched to (hundreds of
/// milliseconds under a software GL), and a line no slime needs only lengthens the loading screen.
/// </summary>
public class ShaderWarmListTests
{
    [Fact]
    public void TheWarmListIsWhatTheBuiltInSlimesDrawWith()
    {
        var used = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new Dictionary<string, string>();
        foreach (var name in BuiltInSlimes.List().Select(l => l.name).Prepend("_default"))
        {
            var rig = new BuiltInSlimeRig(name);
            // Decorations are scattered in the first frames.
            rig.Step(3);
            var before = new HashSet<string>(used);
            SceneRenderer.VariantsOf(rig.ctx.scene.root, rig.ctx.scene.mainCamera?.cullingMask ?? -1, used);
            foreach (var v in used.Except(before)) seen[v] = name;
        }
        var shipped = new SortedSet<string>(
            (new ResourceStore(BuiltInSlimes.Assets).LoadText(SceneRenderer.WarmListPath) ?? "")
                .Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')),
            StringComparer.Ordinal);
        var missing = used.Except(shipped).Select(v => v + "   (first in " + seen[v] + ")").ToList();
        var stale = shipped.Except(used).ToList();
        Assert.True(missing.Count == 0 && stale.Count == 0,
            $"assets/{SceneRenderer.WarmListPath}.txt is out of date.\nMissing: {string.Join("; ", missing)}\nNo slime uses: {string.Join("; ", stale)}\n" +
            "The list should read:\n" + string.Join("\n", used));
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
