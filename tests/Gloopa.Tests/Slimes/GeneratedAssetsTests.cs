using Gloopa.Assets;
using Gloopa.Assets.Slimes;

namespace Gloopa.Tests.Slimes;

/// <summary>
/// The built-in slimes' resources are generated: what is committed must be exactly what the asset
/// tool makes now, and the recipe sources must bake to the committed slime files.
/// </summary>
[Trait("Category", "GeneratedAssets")]
public class GeneratedAssetsTests
{
    [Fact]
    public void CommittedResourcesAreWhatTheGeneratorsMake()
    {
        var made = SlimeAssets.Generate(BuiltInSlimes.Root);
        var differ = made.Where(kv =>
        {
            var path = Path.Combine(BuiltInSlimes.Root, kv.Key);
            return !File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(kv.Value);
        }).Select(kv => kv.Key).ToList();
        Assert.True(differ.Count == 0, "run `dotnet run --project tools/Gloopa.Assets -- slimes`; these differ: " + string.Join(", ", differ.Take(10)));
        var stale = SlimeAssets.Stale(BuiltInSlimes.Root, made).ToList();
        Assert.True(stale.Count == 0, "no longer made, still committed: " + string.Join(", ", stale.Take(10)));
        Assert.True(RecipeBaker.Bake(BuiltInSlimes.Root, write: false, TextWriter.Null, TextWriter.Null), "the baked slime files are stale");
    }

    [Fact]
    public void GeneratingTwiceGivesTheSameBytes()
    {
        // The parallel and floating-point parts are the risky ones: textures and voices.
        var a = SlimeAssets.Generate(BuiltInSlimes.Root, "Textures/Galaxy");
        var b = SlimeAssets.Generate(BuiltInSlimes.Root, "Textures/Galaxy");
        Assert.Equal(a.Keys, b.Keys);
        foreach (var k in a.Keys) Assert.True(a[k].AsSpan().SequenceEqual(b[k]), k);
        var v1 = SlimeAssets.Generate(BuiltInSlimes.Root, "Voice-crunch");
        var v2 = SlimeAssets.Generate(BuiltInSlimes.Root, "Voice-crunch");
        Assert.NotEmpty(v1);
        foreach (var k in v1.Keys) Assert.True(v1[k].AsSpan().SequenceEqual(v2[k]), k);
    }
}
