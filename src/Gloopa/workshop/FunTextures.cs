using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// Resizing for the fun area's painted textures. The games halve the 512 slime texture to 256, where
/// trilinear filtering with mipmaps gives exactly the mean of each 2 x 2 block; this averages every
/// destination texel's footprint, which is that and a fair reduction for any other size too.
/// </summary>
public static class FunTextures
{
    /// <summary>A new texture of the given size: the source resampled, same name and edge mode.</summary>
    public static Texture2D ScaleTrilinear(Texture2D source, int width, int height)
    {
        var t = new Texture2D(width, height, source.name) { repeat = source.repeat };
        ScaleInto(source.pixelsUnsafe, source.width, source.height, t.pixelsUnsafe, width, height);
        t.Apply();
        return t;
    }

    /// <summary>Resamples <paramref name="src"/> (sw x sh) into <paramref name="dst"/> (dw x dh); allocates nothing.</summary>
    public static void ScaleInto(ColorF[] src, int sw, int sh, ColorF[] dst, int dw, int dh)
    {
        if (src.Length < sw * sh || dst.Length < dw * dh) throw new ArgumentException("pixel arrays smaller than their sizes");
        for (int y = 0; y < dh; y++)
        {
            int y0 = y * sh / dh, y1 = Math.Max(y0 + 1, (y + 1) * sh / dh);
            for (int x = 0; x < dw; x++)
            {
                int x0 = x * sw / dw, x1 = Math.Max(x0 + 1, (x + 1) * sw / dw);
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = sy * sw;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        var c = src[row + sx];
                        r += c.r; g += c.g; b += c.b; a += c.a;
                    }
                }
                float n = (y1 - y0) * (x1 - x0);
                dst[y * dw + x] = new ColorF(r / n, g / n, b / n, a / n);
            }
        }
    }
}
