using System.Numerics;

namespace Gloopa.Assets.Generators;

/// <summary>Signed distances of the little shapes the textures and icons draw (negative inside).</summary>
public static class Shapes
{
    public static float Circle(Vector2 p, float r) => p.Length() - r;

    /// <summary>A five-pointed star of outer radius r, pointing up (image rows run downwards).</summary>
    public static float Star(Vector2 p, float r, float inner = 0.45f)
    {
        float a = MathF.Atan2(p.X, -p.Y);
        float seg = MathF.PI * 2f / 5f;
        a = MathF.Abs(((a % seg) + seg) % seg - seg / 2f);
        // The star's rim in polar form: a straight edge from an outer tip to an inner corner.
        var tip = new Vector2(0, r);
        var corner = new Vector2(MathF.Sin(seg / 2f), MathF.Cos(seg / 2f)) * r * inner;
        var q = new Vector2(MathF.Sin(a), MathF.Cos(a)) * p.Length();
        var e = corner - tip;
        var w = q - tip;
        float t = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
        float d = (w - e * t).Length();
        // Inside when on the centre's side of the edge.
        float side = e.X * w.Y - e.Y * w.X;
        return side < 0 ? -d : d;
    }

    /// <summary>A heart of about radius r, point down in image rows.</summary>
    public static float Heart(Vector2 p, float r)
    {
        // The classic implicit heart, scaled; evaluated as an approximate distance.
        float x = p.X / r * 1.15f, y = -p.Y / r * 1.15f + 0.25f;
        float a = x * x + y * y - 1;
        float f = a * a * a - x * x * y * y * y;
        return MathF.Cbrt(f) * r * 0.55f;
    }

    /// <summary>A rounded rectangle of half size (hx, hy) and corner radius rr.</summary>
    public static float RoundRect(Vector2 p, float hx, float hy, float rr)
    {
        var q = new Vector2(MathF.Abs(p.X) - hx + rr, MathF.Abs(p.Y) - hy + rr);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - rr;
    }

    /// <summary>A cat's head seen from the front: a round face with two pointed ears (image rows down).</summary>
    public static float CatHead(Vector2 p, float r)
    {
        float face = Circle(p - new Vector2(0, r * 0.1f), r * 0.8f);
        float Ear(float side)
        {
            // A triangle from the top of the face, leaning outwards.
            var a = new Vector2(side * r * 0.78f, -r * 0.95f);
            var b = new Vector2(side * r * 0.15f, -r * 0.45f);
            var c = new Vector2(side * r * 0.8f, -r * 0.1f);
            return Triangle(p, a, b, c);
        }
        return MathF.Min(face, MathF.Min(Ear(-1), Ear(1)));
    }

    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        float Seg(Vector2 x, Vector2 y)
        {
            var e = y - x;
            var w = p - x;
            return (w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1)).Length();
        }
        float d = MathF.Min(Seg(a, b), MathF.Min(Seg(b, c), Seg(c, a)));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    /// <summary>Coverage of a shape at distance d with an edge softness of <paramref name="aa"/>.</summary>
    public static float Fill(float d, float aa) => Tex.Clamp01(0.5f - d / aa);

    public static Vector2 Rotate(Vector2 p, float a) => new(p.X * MathF.Cos(a) - p.Y * MathF.Sin(a), p.X * MathF.Sin(a) + p.Y * MathF.Cos(a));
}
