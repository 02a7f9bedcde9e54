/*
 * Holds a colour as four floats for arithmetic such as blending and scaling, with conversions from
 * bytes and hex text and to a Vector4. Hex parsing goes through FromBytes, so both share the
 * division by 255. Nothing clamps the channels on construction, so results may leave [0, 1].
 */
using System.Numerics;

namespace Gloopa.Engine;

/// <summary>An RGBA colour of four floats, each nominally in [0, 1].</summary>
public struct ColorF : IEquatable<ColorF>
{
    public float r, g, b, a;

    public ColorF(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static readonly ColorF White = new(1, 1, 1, 1);
    public static readonly ColorF Black = new(0, 0, 0, 1);
    public static readonly ColorF Clear = new(0, 0, 0, 0);
    public static readonly ColorF Blue = new(0, 0, 1, 1);

    public static ColorF Lerp(ColorF x, ColorF y, float t)
    {
        // Clamping t keeps the result between the two colours: 1.5 gives y, not a point beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new ColorF(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static ColorF FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static ColorF FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"Not a colour: {hex}");
        // Reads two hex digits starting at i: "#FF8000" gives 255, 128 and 0, and alpha 255 as no
        // fourth pair follows.
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public readonly Vector4 ToVector4() => new(r, g, b, a);

    public readonly bool Equals(ColorF o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is ColorF c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(ColorF x, ColorF y) => x.Equals(y);
    public static bool operator !=(ColorF x, ColorF y) => !x.Equals(y);
    /// <summary>
    /// Alpha is scaled along with the colour, so halving opaque white gives alpha 0.5.
    /// </summary>
    public static ColorF operator *(ColorF c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
