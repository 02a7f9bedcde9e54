using Gloopa.Engine;

namespace Gloopa;

/// <summary>Hue, saturation and value, each in [0, 1]; hue is a fraction of a turn (red 0, green 1/3, blue 2/3).</summary>
public readonly record struct HSV(float h, float s, float v);

public static partial class GameUtils
{
    /// <summary>The hexcone HSV of a colour as { h, s, v }; greys have hue 0.</summary>
    public static float[] GetColorHSV(ColorF c)
    {
        var hsv = RGBToHSV(c);
        return new[] { hsv.h, hsv.s, hsv.v };
    }

    public static float GetColorHue(ColorF c) => RGBToHSV(c).h;

    public static HSV RGBToHSV(ColorF c)
    {
        float r = c.r, g = c.g, b = c.b;
        float max = MathF.Max(r, MathF.Max(g, b));
        float min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;
        float s = max > 0 ? d / max : 0;
        float h = 0;
        if (d > 0)
        {
            if (max == r) h = (g - b) / d;
            else if (max == g) h = 2f + (b - r) / d;
            else h = 4f + (r - g) / d;
            h /= 6f;
            if (h < 0) h += 1f;
            if (h >= 1f) h -= 1f;
        }
        return new HSV(h, s, max);
    }

    /// <summary>HSV back to an opaque colour.</summary>
    public static ColorF HSVToRGB(float h, float s, float v)
    {
        if (s <= 0) return new ColorF(v, v, v, 1f);
        float hh = (h - MathF.Floor(h)) * 6f;
        int sector = (int)hh;
        if (sector >= 6) sector = 0;
        float f = hh - sector;
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new ColorF(v, t, p, 1f),
            1 => new ColorF(q, v, p, 1f),
            2 => new ColorF(p, v, t, 1f),
            3 => new ColorF(p, q, v, 1f),
            4 => new ColorF(t, p, v, 1f),
            _ => new ColorF(v, p, q, 1f),
        };
    }

    /// <summary>
    /// A new readable image of the texture as drawn: same size, same name, linear values. Our
    /// textures keep their pixels on the CPU, so drawing through a render target is a straight copy.
    /// </summary>
    public static Texture2D TextureToReadable(Texture2D texture)
    {
        var copy = new Texture2D(texture.width, texture.height, texture.name) { repeat = texture.repeat };
        Array.Copy(texture.pixelsUnsafe, copy.pixelsUnsafe, copy.pixelsUnsafe.Length);
        copy.Apply();
        return copy;
    }
}
