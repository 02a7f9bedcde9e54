using System.Numerics;
using static Gloopa.Assets.Generators.Tex;

namespace Gloopa.Assets.Generators;

/// <summary>
/// The category headers' icons ("UI/" + name): one simple filled shape each, candy-coloured, with a
/// soft drop shadow and a glossy highlight, on a transparent ground.
/// </summary>
public static class UiIcons
{
    public const int Size = 128;

    public static IEnumerable<(string name, Func<Img> make)> All()
    {
        yield return ("categoryUserIcon", () => Icon(p => Shapes.Heart(p - new Vector2(0, 0.02f), 0.36f), Hex("#FF6F61"), Hex("#FF9A8F")));
        yield return ("catClassic", () => Icon(Drop, Hex("#5FD3A8"), Hex("#9BF0CF")));
        yield return ("catClear", () => Icon(Drop, Hex("#8CCBFF"), Hex("#D4EDFF"), hollow: true));
        yield return ("catPearl", () => Icon(Sparkle, Hex("#FFC83D"), Hex("#FFE49A")));
        yield return ("catFluffy", () => Icon(Cloud, Hex("#FFB7D5"), Hex("#FFE1EE")));
        yield return ("catCrunchy", () => Icon(Beads, Hex("#B79BFF"), Hex("#DCCFFF")));
        yield return ("catSticky", () => Icon(Drip, Hex("#4FA8FF"), Hex("#9CD0FF")));
        yield return ("catFun", () => Icon(p => Shapes.Star(p, 0.42f, 0.48f), Hex("#FF8A3D"), Hex("#FFC08A")));
    }

    private static float Drop(Vector2 p)
    {
        // A round belly and a point on top, blended so the sides run straight into the tip.
        float belly = Shapes.Circle(p - new Vector2(0, 0.12f), 0.3f);
        float tip = Shapes.Triangle(p, new Vector2(0, -0.44f), new Vector2(-0.255f, -0.02f), new Vector2(0.255f, -0.02f));
        return SmoothMin(belly, tip, 0.06f);
    }

    private static float Sparkle(Vector2 p)
    {
        // A four-pointed twinkle: an astroid, and a small one beside it.
        static float Astroid(Vector2 q, float r)
        {
            float k = MathF.Pow(MathF.Abs(q.X) / r, 0.55f) + MathF.Pow(MathF.Abs(q.Y) / r, 0.55f);
            return (k - 1f) * r * 0.35f;
        }
        return MathF.Min(Astroid(p - new Vector2(-0.05f, 0.05f), 0.33f), Astroid(p - new Vector2(0.25f, -0.25f), 0.12f));
    }

    private static float Cloud(Vector2 p)
    {
        float d = Shapes.RoundRect(p - new Vector2(0, 0.12f), 0.38f, 0.14f, 0.14f);
        d = SmoothMin(d, Shapes.Circle(p - new Vector2(-0.15f, -0.02f), 0.18f), 0.04f);
        d = SmoothMin(d, Shapes.Circle(p - new Vector2(0.1f, -0.1f), 0.23f), 0.04f);
        return d;
    }

    private static float Beads(Vector2 p) =>
        MathF.Min(Shapes.Circle(p - new Vector2(-0.2f, 0.14f), 0.17f),
            MathF.Min(Shapes.Circle(p - new Vector2(0.2f, 0.14f), 0.17f), Shapes.Circle(p - new Vector2(0, -0.19f), 0.17f)));

    private static float Drip(Vector2 p)
    {
        // A blob of slime on a ledge, one drop hanging from it.
        float ledge = Shapes.RoundRect(p - new Vector2(0, -0.3f), 0.4f, 0.1f, 0.1f);
        float neck = Shapes.RoundRect(p - new Vector2(0.02f, -0.12f), 0.06f, 0.14f, 0.06f);
        float drop = Shapes.Circle(p - new Vector2(0.02f, 0.18f), 0.15f);
        return SmoothMin(SmoothMin(ledge, neck, 0.08f), drop, 0.08f);
    }

    private static float SmoothMin(float a, float b, float k)
    {
        float h = Clamp01(0.5f + 0.5f * (b - a) / k);
        return Lerp(b, a, h) - k * h * (1 - h);
    }

    /// <summary>
    /// Draws one shape: the fill shades from <paramref name="light"/> at the top to the main colour,
    /// a white highlight sits upper left, a soft shadow below. Hollow shapes show a thick rim only.
    /// </summary>
    private static Img Icon(Func<Vector2, float> sdf, Vector3 main, Vector3 light, bool hollow = false) =>
        new Img(Size, Size).Fill((u, v) =>
        {
            var p = new Vector2(u - 0.5f, v - 0.5f);
            const float aa = 1.5f / Size;
            float d = sdf(p);
            float shadow = Smooth(0.06f, -0.02f, sdf(p - new Vector2(0.0f, 0.035f))) * 0.28f;
            float cover = Shapes.Fill(d, aa);
            var c = Mix(light, main, Smooth(-0.35f, 0.3f, p.Y));
            if (hollow)
            {
                // A clear drop: pale inside, the colour only at the rim.
                float rim = Smooth(-0.08f, -0.03f, d);
                c = Mix(Mix(Vector3.One, light, 0.5f), main, rim);
            }
            // A lighter 1-2 px rim on the upper edge, then the glossy highlight.
            float topRim = Smooth(-0.03f, -0.005f, d) * Smooth(0.1f, -0.2f, p.Y);
            c = Mix(c, Vector3.One, topRim * 0.5f);
            float hl = Shapes.Fill(Shapes.Circle(new Vector2((p.X + 0.12f) * 1.4f, p.Y + 0.14f), 0.09f), 0.03f) * Shapes.Fill(d + 0.04f, aa);
            c = Mix(c, Vector3.One, hl * 0.75f);
            float a = cover + shadow * (1 - cover);
            var rgb = cover > 0 ? c : new Vector3(0.35f, 0.25f, 0.4f);
            if (cover > 0 && cover < 1) rgb = Mix(new Vector3(0.35f, 0.25f, 0.4f), c, cover / MathF.Max(a, 1e-4f));
            return new Vector4(Clamp(rgb), Clamp01(a));
        });
}
