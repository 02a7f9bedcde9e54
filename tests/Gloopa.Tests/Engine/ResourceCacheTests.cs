using Gloopa.Engine;

namespace Gloopa.Tests.Engine;

/// <summary>The resource cache keeps what was asked for within its byte budget, least recently asked going first.</summary>
public sealed class ResourceCacheTests : IDisposable
{
    private readonly string _root = TempFolder.Make("res");

    public void Dispose()
    {
        TempFolder.Remove(_root);
    }

    private ResourceStore Store(params string[] names)
    {
        Directory.CreateDirectory(Path.Combine(_root, "T"));
        foreach (var n in names) File.WriteAllText(Path.Combine(_root, "T", n + ".txt"), n);
        // 64 x 64 textures: 16 KB each at four bytes a pixel.
        return new ResourceStore(_root) { budgetBytes = 40 * 1024 };
    }

    private static Texture2D? Tex(ResourceStore res, string name, bool pinned = false) =>
        res.Load("T/" + name, _ => new Texture2D(64, 64, name), pinned);

    [Fact]
    public void PastTheBudgetTheLeastRecentlyAskedGoesAndTheRestStay()
    {
        var res = Store("a", "b", "c");
        res.BeginPinnedScope();
        var a = Tex(res, "a");
        res.BeginPinnedScope();
        var b = Tex(res, "b");
        Tex(res, "a");                      // a is now the more recent of the two
        res.BeginPinnedScope();
        Tex(res, "c");                      // 48 KB > 40 KB: b, least recently asked, goes
        Assert.Equal(2, res.cachedCount);
        Assert.Equal(32 * 1024, res.cachedBytes);
        Assert.True(res.IsCached<Texture2D>("T/a"));
        Assert.False(res.IsCached<Texture2D>("T/b"));
        Assert.Same(a, Tex(res, "a"));
        Assert.NotSame(b, Tex(res, "b"));   // read again, a new texture
    }

    [Fact]
    public void PinnedResourcesAndWhatTheCurrentScopeAskedForNeverGo()
    {
        var res = Store("ui", "x", "y", "z");
        var ui = Tex(res, "ui", pinned: true);
        res.BeginPinnedScope();
        var x = Tex(res, "x");
        var y = Tex(res, "y");
        var z = Tex(res, "z");              // 64 KB: over budget, but x, y and z belong to the slime in the bowl
        Assert.Equal(4, res.cachedCount);
        res.BeginPinnedScope();             // the next slime: the last one's resources may go now
        Assert.InRange(res.cachedBytes, 0, res.budgetBytes);
        Assert.Same(ui, Tex(res, "ui"));
        Assert.False(res.IsCached<Texture2D>("T/x"));
        Assert.Same(z, Tex(res, "z"));
    }

    [Fact]
    public void AMaterialCountsTheTexturesItHolds()
    {
        var m = new Material("Slime/Glossy");
        m.mainTexture = new Texture2D(64, 64);
        m.SetTexture("_BumpMap", new Texture2D(32, 32));
        m.SetTexture("_Empty", null);
        Assert.Equal(1024 + 64 * 64 * 4 + 32 * 32 * 4, ResourceStore.EstimateBytes(m));
        Assert.Equal(3 * 4 * 100, ResourceStore.EstimateBytes(new AudioClip("s", new float[300], 44100)));
    }
}

/// <summary>Textures that only the GPU needs drop their CPU pixels and read them again when asked.</summary>
public sealed class TexturePixelsTests
{
    [Fact]
    public void AnUnreadableTextureWithAReloadDropsItsPixelsAndReadsThemAgainWhenAsked()
    {
        int reads = 0;
        var t = new Texture2D(2, 2, "t") { isReadable = false };
        t.SetPixel(1, 1, new ColorF(1, 0, 0, 1));
        var kept = (Color32[])t.pixelsUnsafe.Clone();
        t.reload = () => { reads++; return (Color32[])kept.Clone(); };
        Assert.True(t.ReleaseCpuPixels());
        Assert.False(t.hasCpuPixels);
        Assert.Equal(0, t.cpuBytes);
        Assert.Equal(new ColorF(1, 0, 0, 1), t.GetPixel(1, 1));
        Assert.Equal(1, reads);
        Assert.Equal(16, t.cpuBytes);
    }

    [Theory]
    [InlineData(true, true)]    // readable: the game reads it back
    [InlineData(false, false)]  // no way to read it again
    public void ATextureThatIsReadOrCannotBeReadAgainKeepsItsPixels(bool readable, bool withReload)
    {
        var t = new Texture2D(2, 2) { isReadable = readable };
        if (withReload) t.reload = () => new Color32[4];
        Assert.False(t.ReleaseCpuPixels());
        Assert.True(t.hasCpuPixels);
    }

    [Fact]
    public void PixelsAreFourBytesRoundedAndClampedAndRowsFlipBothWays()
    {
        var t = new Texture2D(2, 2);
        Assert.Equal(16, t.cpuBytes);
        t.SetPixel(0, 0, new ColorF(0.5f, -1f, 2f, float.NaN));
        Assert.Equal(new Color32(128, 0, 255, 0), t.pixelsUnsafe[0]);
        t.SetPixel(1, 1, new ColorF(0, 1, 0, 1));
        var top = t.ToRgba32TopDown();
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 255, 0, 255 }, top[..8]);      // top row first
        Assert.Equal(new byte[] { 128, 0, 255, 0 }, top[8..12]);
        var back = Texture2D.FromRgba32TopDown(2, 2, top);
        Assert.Equal(t.pixelsUnsafe, back.pixelsUnsafe);
    }
}
