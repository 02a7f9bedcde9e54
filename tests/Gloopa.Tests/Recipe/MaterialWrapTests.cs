/*
 * Checks how the textureWrap entry of a material's JSON sets the repeat flag of the texture it
 * names. The constructor writes two small PNGs into a temp folder; each test opens a ResourceStore
 * on that folder and parses JSON through RecipeResources.ParseMaterial, and Dispose removes the
 * folder after the test.
 */
using Gloopa.Engine;

namespace Gloopa.Tests.Recipe;

public class MaterialWrapTests : IDisposable
{
    private readonly string _dir = TempFolder.Make("wrap");

    public MaterialWrapTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Textures"));
        foreach (var name in new[] { "Spot", "Ripples" })
        {
            // Two by two pixels at four bytes each: 16 zero bytes, since only the file names
            // matter to these tests.
            File.WriteAllBytes(Path.Combine(_dir, "Textures", name + ".png"), Pictures.EncodePng(new byte[2 * 2 * 4], 2, 2));
        }
    }

    public void Dispose() => TempFolder.Remove(_dir);

    [Theory]
    [InlineData("\"Clamp\"", false)]
    [InlineData("\"clamp\"", false)]
    [InlineData("\"Repeat\"", true)]
    public void TextureWrapSetsOnlyTheNamedTexture(string wrap, bool repeat)
    {
        var res = new ResourceStore(_dir);
        var json = $$"""
            { "shader": "Slime/Spot", "textures": { "_MainTex": "Spot", "_BumpMap": "Ripples" },
              "textureWrap": { "_MainTex": {{wrap}} } }
            """;
        var m = RecipeResources.ParseMaterial(res, json, "Spot");
        Assert.Equal(repeat, m.mainTexture!.repeat);
        // _BumpMap has no wrap entry, so it must still repeat when _MainTex is clamped.
        Assert.True(m.GetTexture("_BumpMap")!.repeat);
    }

    [Fact]
    public void UnknownWrapIsAClearErrorAndAWrapForAMissingTextureIsIgnored()
    {
        var res = new ResourceStore(_dir);
        var ex = Assert.Throws<FormatException>(() => RecipeResources.ParseMaterial(res,
            """{ "shader": "Slime/Spot", "textures": { "_MainTex": "Spot" }, "textureWrap": { "_MainTex": "Mirror" } }""", "Bad"));
        Assert.Contains("Mirror", ex.Message);
        var m = RecipeResources.ParseMaterial(res, """{ "shader": "Slime/Spot", "textureWrap": { "_MainTex": "Clamp" } }""", "NoTex");
        Assert.Null(m.mainTexture);
    }
}
