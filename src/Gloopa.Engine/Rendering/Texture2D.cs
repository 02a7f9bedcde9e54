namespace Gloopa.Engine;

/// <summary>
/// A texture as RGBA bytes on the CPU, row 0 at the bottom. Changing pixels and calling
/// <see cref="Apply"/> bumps the version so the renderer uploads it again.
/// </summary>
/// <remarks>
/// A texture the game never reads back (<see cref="isReadable"/> false) and that can be read again
/// from its file (<see cref="reload"/>) lets the renderer drop its CPU pixels once they are on the
/// GPU; whoever asks for them later gets them read again, so dropping them is never visible.
/// </remarks>
public sealed class Texture2D
{
    private Color32[]? _pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width}x{height}");
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = new Color32[width * height];
    }

    public string name { get; set; }
    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>Whether the game may read the pixels back (textures made unreadable only live on the GPU).</summary>
    public bool isReadable { get; set; } = true;
    public bool repeat { get; set; } = true;
    public int version { get; private set; }

    /// <summary>Reads the pixels again from where they came from (bottom row first), for textures that may drop them.</summary>
    public Func<Color32[]>? reload { get; set; }

    /// <summary>Bytes the pixels take on the CPU now (0 once dropped).</summary>
    public long cpuBytes => _pixels == null ? 0 : (long)_pixels.Length * 4;

    /// <summary>Whether the pixels are on the CPU now.</summary>
    public bool hasCpuPixels => _pixels != null;

    /// <summary>
    /// Drops the CPU pixels of a texture the game does not read and that can be read again; the
    /// renderer calls this once the pixels are on the GPU. Returns whether they were dropped.
    /// </summary>
    public bool ReleaseCpuPixels()
    {
        if (isReadable || reload == null || _pixels == null) return false;
        _pixels = null;
        return true;
    }

    private Color32[] Pixels
    {
        get
        {
            if (_pixels != null) return _pixels;
            var again = reload?.Invoke() ?? throw new InvalidOperationException($"The pixels of texture '{name}' are gone and cannot be read again");
            if (again.Length != width * height)
                throw new InvalidOperationException($"Texture '{name}' read again as {again.Length} pixels, not {width}x{height}");
            return _pixels = again;
        }
    }

    public ColorF[] GetPixels()
    {
        var px = Pixels;
        var copy = new ColorF[px.Length];
        for (int i = 0; i < px.Length; i++) copy[i] = px[i];
        return copy;
    }

    /// <summary>The pixels as float colours into an array the caller keeps (no allocation).</summary>
    public void ReadPixels(Span<ColorF> into)
    {
        var px = Pixels;
        if (into.Length != px.Length)
            throw new ArgumentException($"Pixel count {into.Length} does not match {width}x{height}");
        for (int i = 0; i < px.Length; i++) into[i] = px[i];
    }

    /// <summary>Direct access for code that fills or reads the texture without a copy.</summary>
    public Color32[] pixelsUnsafe => Pixels;

    public void SetPixels(ColorF[] pixels)
    {
        var px = Pixels;
        if (pixels.Length != px.Length)
            throw new ArgumentException($"Pixel count {pixels.Length} does not match {width}x{height}");
        for (int i = 0; i < px.Length; i++) px[i] = pixels[i];
    }

    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        var px = Pixels;
        if (pixels.Length != px.Length)
            throw new ArgumentException($"Pixel count {pixels.Length} does not match {width}x{height}");
        pixels.CopyTo(px);
    }

    public ColorF GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];
    public void SetPixel(int x, int y, ColorF c) => Pixels[y * width + x] = c;

    public void Apply() => version++;

    /// <summary>
    /// Gives the texture a new size with cleared pixels, keeping its name, edge mode and identity
    /// (materials that hold it keep holding it); the renderer uploads it again at the next draw.
    /// </summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width}x{height}");
        this.width = width;
        this.height = height;
        _pixels = new Color32[width * height];
        reload = null;
        version++;
    }

    /// <summary>Takes over a pixel array of the given size without copying it.</summary>
    public void Reinitialize(int width, int height, Color32[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width}x{height}");
        if (pixels.Length != width * height) throw new ArgumentException($"Pixel count {pixels.Length} does not match {width}x{height}");
        this.width = width;
        this.height = height;
        _pixels = pixels;
        reload = null;
        version++;
    }

    /// <summary>RGBA8 bytes, top row first (the order image files and GPUs expect).</summary>
    public byte[] ToRgba32TopDown()
    {
        var px = Pixels;
        var bytes = new byte[width * height * 4];
        var rows = System.Runtime.InteropServices.MemoryMarshal.AsBytes(px.AsSpan());
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            rows.Slice((height - 1 - y) * stride, stride).CopyTo(bytes.AsSpan(y * stride, stride));
        return bytes;
    }

    /// <summary>Bottom-row-first pixels of top-row-first RGBA8 bytes.</summary>
    public static Color32[] PixelsFromRgba32TopDown(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width}x{height}");
        if (rgba.Length < width * height * 4) throw new ArgumentException("Not enough pixel data");
        var px = new Color32[width * height];
        var dst = System.Runtime.InteropServices.MemoryMarshal.AsBytes(px.AsSpan());
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            rgba.Slice(y * stride, stride).CopyTo(dst.Slice((height - 1 - y) * stride, stride));
        return px;
    }

    /// <summary>Takes over bottom-row-first pixels without copying them.</summary>
    public static Texture2D FromPixelsBottomUp(int width, int height, Color32[] pixels, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width}x{height}");
        if (pixels.Length != width * height) throw new ArgumentException($"Pixel count {pixels.Length} does not match {width}x{height}");
        var t = new Texture2D(1, 1, name);
        t.width = width;
        t.height = height;
        t._pixels = pixels;
        return t;
    }

    public static Texture2D FromRgba32TopDown(int width, int height, ReadOnlySpan<byte> rgba, string name = "") =>
        FromPixelsBottomUp(width, height, PixelsFromRgba32TopDown(width, height, rgba), name);
}
