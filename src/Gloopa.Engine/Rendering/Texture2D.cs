namespace Gloopa.Engine;

/// <summary>
/// A texture as RGBA pixels on the CPU, row 0 at the bottom. Changing pixels and calling
/// <see cref="Apply"/> bumps the version so the renderer uploads it again.
/// </summary>
public sealed class Texture2D
{
    private ColorF[] _pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width}x{height}");
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = new ColorF[width * height];
    }

    public string name { get; set; }
    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>Whether the game may read the pixels back (textures made unreadable only live on the GPU).</summary>
    public bool isReadable { get; set; } = true;
    public bool repeat { get; set; } = true;
    public int version { get; private set; }

    public ColorF[] GetPixels() => (ColorF[])_pixels.Clone();

    /// <summary>Direct access for code that fills the texture without a copy.</summary>
    public ColorF[] pixelsUnsafe => _pixels;

    public void SetPixels(ColorF[] pixels)
    {
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"Pixel count {pixels.Length} does not match {width}x{height}");
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    public ColorF GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];
    public void SetPixel(int x, int y, ColorF c) => _pixels[y * width + x] = c;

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
        _pixels = new ColorF[width * height];
        version++;
    }

    /// <summary>Takes over a pixel array of the given size without copying it.</summary>
    public void Reinitialize(int width, int height, ColorF[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width}x{height}");
        if (pixels.Length != width * height) throw new ArgumentException($"Pixel count {pixels.Length} does not match {width}x{height}");
        this.width = width;
        this.height = height;
        _pixels = pixels;
        version++;
    }

    /// <summary>RGBA8 bytes, top row first (the order image files and GPUs expect).</summary>
    public byte[] ToRgba32TopDown()
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width, dst = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                var c = _pixels[src + x];
                bytes[dst++] = ToByte(c.r); bytes[dst++] = ToByte(c.g); bytes[dst++] = ToByte(c.b); bytes[dst++] = ToByte(c.a);
            }
        }
        return bytes;
    }

    public static Texture2D FromRgba32TopDown(int width, int height, ReadOnlySpan<byte> rgba, string name = "")
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Not enough pixel data");
        var t = new Texture2D(width, height, name);
        for (int y = 0; y < height; y++)
        {
            int dst = (height - 1 - y) * width, src = y * width * 4;
            for (int x = 0; x < width; x++, src += 4)
                t._pixels[dst + x] = ColorF.FromBytes(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        return t;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
