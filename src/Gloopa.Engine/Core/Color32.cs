using System.Runtime.InteropServices;

namespace Gloopa.Engine;

/// <summary>
/// An RGBA colour of four bytes: how textures keep their pixels, a quarter of the room four floats
/// take, and the layout the GPU takes without conversion.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    /// <summary>Every byte colour is exactly a float colour, so this widening is silent.</summary>
    public static implicit operator ColorF(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Float colours round to the nearest byte and clamp to [0, 1]; storing one in a texture is this.</summary>
    public static implicit operator Color32(ColorF c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static byte ToByte(float f) => f >= 1f ? (byte)255 : f > 0f ? (byte)(f * 255f + 0.5f) : (byte)0;

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public override readonly string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}
