/*
 * Plain float structs that hold colours, vectors and rotations in recipe data, apart from the
 * engine and System.Numerics types used elsewhere. Implicit conversions both ways let code assign
 * one form to the other without a visible call. Components are copied as given, with no clamping
 * or normalising. The fields are public and mutable because RecipeSchema reads and sets them one
 * by one through its Box holder.
 */
using System.Globalization;
using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>A colour as a recipe stores it: four floats, copied by value.</summary>
public struct SerializableColor : IEquatable<SerializableColor>
{
    /// <summary>
    /// A default value is all zeros, so its alpha is 0 too and not opaque.
    /// </summary>
    public float r, g, b, a;

    public SerializableColor(float r, float g, float b, float a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public SerializableColor(ColorF c) : this(c.r, c.g, c.b, c.a) { }

    /// <summary>From an 8-bit-per-channel colour.</summary>
    public static SerializableColor FromBytes(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly ColorF ToColor() => new(r, g, b, a);

    public static implicit operator ColorF(SerializableColor c) => c.ToColor();
    public static implicit operator SerializableColor(ColorF c) => new(c);

    /// <summary>
    /// Uses float.Equals instead of ==, so a colour holding NaN still equals itself, as hash-based
    /// collections require. The comparison is otherwise exact, with no tolerance for rounding.
    /// </summary>
    public readonly bool Equals(SerializableColor o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? obj) => obj is SerializableColor c && Equals(c);
    /// <summary>
    /// Combines the same fields as Equals. HashCode is seeded per process, so the result must not
    /// be saved or compared between runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    // Invariant culture: the text shows up in logs and must not turn 0.5 into "0,5" on some machines.
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "Color({0}, {1}, {2}, {3})", r, g, b, a);
}

/// <summary>A 3-vector as a recipe stores it; also carries 2-vectors (z = 0) and colours without alpha.</summary>
public struct SerializableVector3 : IEquatable<SerializableVector3>
{
    public float x, y, z;

    public SerializableVector3(float x, float y, float z)
    {
        this.x = x; this.y = y; this.z = z;
    }

    public SerializableVector3(Vector3 v) : this(v.X, v.Y, v.Z) { }
    /// <summary>
    /// Fills z with 0, so a texture offset of (0.5, 0.25) is held as (0.5, 0.25, 0).
    /// </summary>
    public SerializableVector3(Vector2 v) : this(v.X, v.Y, 0f) { }

    public readonly Vector3 ToVector3() => new(x, y, z);
    /// <summary>
    /// Reads x, y, z as red, green, blue and sets alpha to 1. A colour stored this way comes back
    /// opaque whatever alpha it had before.
    /// </summary>
    public readonly ColorF ToColor() => new(x, y, z, 1f);

    public static implicit operator Vector3(SerializableVector3 v) => v.ToVector3();
    public static implicit operator SerializableVector3(Vector3 v) => new(v);
    /// <summary>
    /// One way only: there is no conversion back to Vector2, so a caller takes x and y itself.
    /// </summary>
    public static implicit operator SerializableVector3(Vector2 v) => new(v);

    public readonly bool Equals(SerializableVector3 o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z);
    public override readonly bool Equals(object? obj) => obj is SerializableVector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", x, y, z);
}

/// <summary>A rotation as a recipe stores it.</summary>
public struct SerializableQuaternion : IEquatable<SerializableQuaternion>
{
    /// <summary>
    /// A default value is (0, 0, 0, 0), which is not the identity rotation; that one is (0, 0, 0,
    /// 1).
    /// </summary>
    public float x, y, z, w;

    public SerializableQuaternion(float x, float y, float z, float w)
    {
        this.x = x; this.y = y; this.z = z; this.w = w;
    }

    public SerializableQuaternion(Quaternion q) : this(q.X, q.Y, q.Z, q.W) { }

    public readonly Quaternion ToQuaternion() => new(x, y, z, w);

    public static implicit operator Quaternion(SerializableQuaternion q) => q.ToQuaternion();
    public static implicit operator SerializableQuaternion(Quaternion q) => new(q);

    /// <summary>
    /// Compares components, not rotations: (0, 0, 0, 1) and (0, 0, 0, -1) turn an object the same
    /// way but are unequal here.
    /// </summary>
    public readonly bool Equals(SerializableQuaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is SerializableQuaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})", x, y, z, w);
}
