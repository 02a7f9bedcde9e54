using System.Globalization;
using System.Numerics;
using System.Text;

namespace Gloopa.Assets.Generators;

/// <summary>
/// The decoration models ("Meshes/" + name, Wavefront OBJ) and the workshop's bowl. Decorations have
/// their real size on the slime (its grid cell is 0.25 units across, the slime 10) and a few dozen
/// triangles, since a slime carries up to a thousand of them. Their top faces the viewer (negative z).
/// </summary>
public static class DecorationMeshes
{
    public static IEnumerable<(string name, string obj)> All()
    {
        yield return ("Bead", Sphere("Bead", 0.36f, 0.72f, 10, 6).ToObj());
        yield return ("FoamBall", Sphere("FoamBall", 0.26f, 0.9f, 8, 5).ToObj());
        yield return ("FishbowlBead", Lentil("FishbowlBead", 0.4f, 0.09f, 12).ToObj());
        yield return ("Flake", Prism("Flake", Polygon(6, 0.1f, 0f), 0.012f, capUv: false).ToObj());
        yield return ("FruitSlice", Prism("FruitSlice", Polygon(16, 0.5f, 0f), 0.08f, capUv: true).ToObj());
        yield return ("Star", Prism("Star", StarOutline(0.25f, 0.47f), 0.07f, capUv: true, bevel: 0.4f).ToObj());
        yield return ("Heart", Prism("Heart", HeartOutline(0.23f, 20), 0.07f, capUv: true, bevel: 0.4f).ToObj());
        yield return ("Sprinkle", Capsule("Sprinkle", 0.36f, 0.05f, 6).ToObj());
        yield return ("Chip", Cone("Chip", 0.2f, 0.16f, 8).ToObj());
        yield return ("Bowl", Bowl().ToObj());
        yield return ("BowlShadow", Disc("BowlShadow", 9.2f, 32, 0.9f).ToObj());
        // The monster's face: big eyes a fifth of the slime's width apart, so it reads as a face at a glance.
        yield return ("MonsterEyeball", Sphere("MonsterEyeball", 1.45f, 0.45f, 24, 12).ToObj());
        yield return ("MonsterPupil", Sphere("MonsterPupil", 0.6f, 0.35f, 18, 8).ToObj());
        yield return ("MonsterMouthOpen", Ellipsoid("MonsterMouthOpen", 0.72f, 0.48f, 0.14f, 24, 10).ToObj());
        yield return ("MonsterSmile", Arc("MonsterSmile", 0.62f, 1.9f, 0.07f, 12, 6).ToObj());
    }

    /// <summary>An egg flattened towards the viewer: half-axes rx, ry and rz (the open mouth).</summary>
    public static MeshData Ellipsoid(string name, float rx, float ry, float rz, int segments, int rings)
    {
        var m = Sphere(name, 2f, 1f, segments, rings);
        var scaled = new MeshData(name);
        for (int i = 0; i < m.v.Count; i++)
        {
            var p = m.v[i];
            scaled.Add(new Vector3(p.X * rx, p.Y * ry, p.Z * rz), m.uv[i], new Vector3(m.n[i].X / rx, m.n[i].Y / ry, m.n[i].Z / rz));
        }
        foreach (var t in m.tris) scaled.tris.Add(t);
        return scaled;
    }

    /// <summary>
    /// A round tube bent along the lower part of a circle: a smile. <paramref name="radius"/> is the
    /// circle's, <paramref name="sweep"/> the angle the smile spans (radians), centred at the bottom.
    /// </summary>
    public static MeshData Arc(string name, float radius, float sweep, float thickness, int steps, int sides)
    {
        var m = new MeshData(name);
        for (int j = 0; j <= steps; j++)
        {
            float a = -MathF.PI / 2 - sweep / 2 + sweep * j / steps;
            var along = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            // The smile's centre line sits at the origin's height: the circle's centre is above it.
            var c = along * radius + new Vector3(0, radius * 0.75f, 0);
            // Thinner towards the corners, like a drawn line.
            float t = thickness * (0.55f + 0.45f * MathF.Sin(MathF.PI * j / steps));
            for (int i = 0; i <= sides; i++)
            {
                float b = MathF.PI * 2 * i / sides;
                var dir = along * MathF.Cos(b) + new Vector3(0, 0, MathF.Sin(b));
                m.Add(c + dir * t, new Vector2(j / (float)steps, i / (float)sides), dir);
            }
        }
        for (int j = 0; j < steps; j++)
            for (int i = 0; i < sides; i++)
            {
                int a = j * (sides + 1) + i, b = a + sides + 1;
                m.Tri(a, b, a + 1);
                m.Tri(a + 1, b, b + 1);
            }
        return m;
    }

    // ------------------------------------------------------------------ a small mesh builder

    public sealed class MeshData(string name)
    {
        public readonly string name = name;
        public readonly List<Vector3> v = new();
        public readonly List<Vector2> uv = new();
        public readonly List<Vector3> n = new();
        public readonly List<(int a, int b, int c)> tris = new();

        public int Add(Vector3 pos, Vector2 tex, Vector3 normal)
        {
            v.Add(pos);
            uv.Add(tex);
            n.Add(Vector3.Normalize(normal));
            return v.Count - 1;
        }

        /// <summary>Adds a triangle wound so that its face points along the normals of its corners.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0) (b, c) = (c, b);
            tris.Add((a, b, c));
        }

        public string ToObj()
        {
            var ci = CultureInfo.InvariantCulture;
            string F(float f) => MathF.Round(f, 5).ToString("0.#####", ci);
            var sb = new StringBuilder();
            sb.Append("# ").Append(name).Append(": ").Append(tris.Count).Append(" triangles, made by the Gloopa asset tool\n");
            sb.Append("o ").Append(name).Append('\n');
            foreach (var p in v) sb.Append("v ").Append(F(p.X)).Append(' ').Append(F(p.Y)).Append(' ').Append(F(p.Z)).Append('\n');
            foreach (var t in uv) sb.Append("vt ").Append(F(t.X)).Append(' ').Append(F(t.Y)).Append('\n');
            foreach (var q in n) sb.Append("vn ").Append(F(q.X)).Append(' ').Append(F(q.Y)).Append(' ').Append(F(q.Z)).Append('\n');
            foreach (var (a, b, c) in tris)
                sb.Append("f ").Append(I(a)).Append(' ').Append(I(b)).Append(' ').Append(I(c)).Append('\n');
            return sb.ToString();
            static string I(int i) => $"{i + 1}/{i + 1}/{i + 1}";
        }
    }

    // ------------------------------------------------------------------ shapes

    /// <summary>A UV sphere of the given diameter, squashed in depth by <paramref name="depth"/>.</summary>
    public static MeshData Sphere(string name, float diameter, float depth, int segments, int rings)
    {
        var m = new MeshData(name);
        float r = diameter / 2;
        for (int j = 0; j <= rings; j++)
        {
            float th = MathF.PI * j / rings;
            for (int i = 0; i <= segments; i++)
            {
                float ph = MathF.PI * 2 * i / segments;
                // Poles along z: the bead's crown looks at the viewer, its seam hides underneath.
                var d = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Sin(th) * MathF.Sin(ph), -MathF.Cos(th));
                var pos = new Vector3(d.X * r, d.Y * r, d.Z * r * depth);
                var nrm = new Vector3(d.X, d.Y, d.Z / depth);
                m.Add(pos, new Vector2(i / (float)segments, 1 - j / (float)rings), nrm);
            }
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * (segments + 1) + i, b = a + segments + 1;
                if (j > 0) m.Tri(a, b, a + 1);
                if (j < rings - 1) m.Tri(a + 1, b, b + 1);
            }
        return m;
    }

    /// <summary>A flat round bead with a domed top and bottom (a fishbowl bead).</summary>
    public static MeshData Lentil(string name, float diameter, float thickness, int segments)
    {
        var m = new MeshData(name);
        float r = diameter / 2;
        // Top and bottom: a centre and two rings, the outer one at the rim.
        foreach (float side in new[] { -1f, 1f })
        {
            int c = m.Add(new Vector3(0, 0, side * thickness / 2), new Vector2(0.5f, 0.5f), new Vector3(0, 0, side));
            int first = m.v.Count;
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.PI * 2 * i / segments;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                m.Add(new Vector3(dir * r * 0.6f, side * thickness * 0.42f), new Vector2(0.5f, 0.5f) + dir * 0.3f, new Vector3(dir * 0.35f, side));
                m.Add(new Vector3(dir * r, 0), new Vector2(0.5f, 0.5f) + dir * 0.5f, new Vector3(dir, side * 0.2f));
            }
            for (int i = 0; i < segments; i++)
            {
                int a0 = first + i * 2, b0 = first + ((i + 1) % segments) * 2;
                m.Tri(c, a0, b0);
                m.Tri(a0, a0 + 1, b0 + 1);
                m.Tri(a0, b0 + 1, b0);
            }
        }
        return m;
    }

    /// <summary>A regular polygon outline, counter-clockwise.</summary>
    public static List<Vector2> Polygon(int sides, float radius, float rotation)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < sides; i++)
        {
            float a = rotation + MathF.PI * 2 * i / sides;
            pts.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        return pts;
    }

    public static List<Vector2> StarOutline(float radius, float inner)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + MathF.PI * i / 5;
            pts.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? radius : radius * inner));
        }
        return pts;
    }

    public static List<Vector2> HeartOutline(float size, int points)
    {
        // The parametric heart, point down, scaled to about the given radius and centred.
        var pts = new List<Vector2>();
        for (int i = 0; i < points; i++)
        {
            float t = MathF.PI * 2 * i / points;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts.Add(new Vector2(x, y + 2.5f) * (size / 16f));
        }
        return pts;
    }

    /// <summary>
    /// An outline extruded to a thin tile: a top face (a fan from the centre), a bottom face and the
    /// sides. With a bevel the top is raised in the middle, so light rolls over it. The top face's
    /// texture coordinates map the outline's bounding square onto the texture.
    /// </summary>
    public static MeshData Prism(string name, List<Vector2> outline, float thickness, bool capUv, float bevel = 0f)
    {
        var m = new MeshData(name);
        float ext = outline.Max(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        Vector2 Uv(Vector2 p) => capUv ? new Vector2(0.5f + p.X / ext * 0.5f, 0.5f + p.Y / ext * 0.5f) : new Vector2(0.5f, 0.5f);
        int k = outline.Count;
        foreach (float side in new[] { -1f, 1f })
        {
            float z = side * thickness / 2;
            int c = m.Add(new Vector3(0, 0, z * (1 + bevel)), Uv(Vector2.Zero), new Vector3(0, 0, side));
            int first = m.v.Count;
            foreach (var p in outline)
            {
                var tilt = bevel > 0 ? Vector2.Normalize(p) * bevel : Vector2.Zero;
                m.Add(new Vector3(p, z), Uv(p), new Vector3(tilt, side));
            }
            for (int i = 0; i < k; i++) m.Tri(c, first + i, first + (i + 1) % k);
        }
        // Sides: each edge a quad with its own outward normal.
        for (int i = 0; i < k; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % k];
            var e = b - a;
            var nrm = new Vector3(e.Y, -e.X, 0);
            if (Vector2.Dot(new Vector2(nrm.X, nrm.Y), a + b) < 0) nrm = -nrm;
            int a0 = m.Add(new Vector3(a, -thickness / 2), Uv(a), nrm), a1 = m.Add(new Vector3(a, thickness / 2), Uv(a), nrm);
            int b0 = m.Add(new Vector3(b, -thickness / 2), Uv(b), nrm), b1 = m.Add(new Vector3(b, thickness / 2), Uv(b), nrm);
            m.Tri(a0, a1, b1);
            m.Tri(a0, b1, b0);
        }
        return m;
    }

    /// <summary>A rod with rounded ends, lying along x (a candy sprinkle).</summary>
    public static MeshData Capsule(string name, float length, float radius, int sides)
    {
        var m = new MeshData(name);
        float half = length / 2 - radius;
        // Rings along x: two end caps of two rings each, plus the straight middle.
        var rings = new List<(float x, float r, float nx)>
        {
            (-half - radius, 0, -1), (-half - radius * 0.7f, radius * 0.7f, -0.7f), (-half, radius, 0),
            (half, radius, 0), (half + radius * 0.7f, radius * 0.7f, 0.7f), (half + radius, 0, 1),
        };
        for (int j = 0; j < rings.Count; j++)
            for (int i = 0; i <= sides; i++)
            {
                float a = MathF.PI * 2 * i / sides;
                var (x, r, nx) = rings[j];
                var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                m.Add(new Vector3(x, 0, 0) + dir * r, new Vector2(i / (float)sides, j / (float)(rings.Count - 1)), dir * (1 - MathF.Abs(nx)) + new Vector3(nx, 0, 0));
            }
        for (int j = 0; j < rings.Count - 1; j++)
            for (int i = 0; i < sides; i++)
            {
                int a = j * (sides + 1) + i, b = a + sides + 1;
                if (j > 0) m.Tri(a, b, a + 1);
                if (j < rings.Count - 2) m.Tri(a + 1, b, b + 1);
            }
        return m;
    }

    /// <summary>A chocolate chip: a low cone with its point towards the viewer.</summary>
    public static MeshData Cone(string name, float diameter, float height, int sides)
    {
        var m = new MeshData(name);
        float r = diameter / 2;
        int tip = m.Add(new Vector3(0, 0, -height * 0.6f), new Vector2(0.5f, 0.5f), new Vector3(0, 0, -1));
        int bottom = m.Add(new Vector3(0, 0, height * 0.4f), new Vector2(0.5f, 0.5f), new Vector3(0, 0, 1));
        int first = m.v.Count;
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.PI * 2 * i / sides;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            m.Add(new Vector3(dir * r, height * 0.4f), new Vector2(0.5f, 0.5f) + dir * 0.5f, new Vector3(dir, -0.8f));
        }
        for (int i = 0; i < sides; i++)
        {
            int a = first + i, b = first + (i + 1) % sides;
            m.Tri(tip, a, b);
            m.Tri(bottom, b, a);
        }
        return m;
    }

    public static MeshData Disc(string name, float radius, int segments, float z)
    {
        var m = new MeshData(name);
        int c = m.Add(new Vector3(0, 0, z), new Vector2(0.5f, 0.5f), new Vector3(0, 0, -1));
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.PI * 2 * i / segments;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            m.Add(new Vector3(dir * radius, z), new Vector2(0.5f, 0.5f) + dir * 0.5f, new Vector3(0, 0, -1));
        }
        for (int i = 0; i < segments; i++) m.Tri(c, 1 + i, 1 + (i + 1) % segments);
        return m;
    }

    /// <summary>
    /// The workshop's bowl, seen from above: a flat floor behind the slime, a wall curving up towards
    /// the viewer and a rounded rim. The glaze texture maps by radius (centre to rim).
    /// </summary>
    public static MeshData Bowl()
    {
        var m = new MeshData("Bowl");
        const int segments = 48;
        // Profile from the centre outwards: radius, depth (positive is away from the viewer).
        var profile = new (float r, float z)[]
        {
            (0f, 0.6f), (3.5f, 0.6f), (6.2f, 0.55f), (6.9f, 0.35f), (7.3f, -0.05f), (7.6f, -0.35f), (7.95f, -0.42f), (8.25f, -0.3f), (8.4f, 0.05f),
        };
        float maxR = profile[^1].r;
        var normals = new Vector2[profile.Length];
        for (int j = 0; j < profile.Length; j++)
        {
            var prev = profile[Math.Max(0, j - 1)];
            var next = profile[Math.Min(profile.Length - 1, j + 1)];
            var t = new Vector2(next.r - prev.r, next.z - prev.z);
            // The surface's normal in the (r, z) plane, facing the viewer (negative z).
            var nrm = Vector2.Normalize(new Vector2(t.Y, -t.X));
            if (nrm.Y > 0) nrm = -nrm;
            normals[j] = nrm;
        }
        for (int j = 0; j < profile.Length; j++)
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.PI * 2 * i / segments;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var (r, z) = profile[j];
                m.Add(new Vector3(dir * r, z), new Vector2(0.5f, 0.5f) + dir * (0.5f * r / maxR), new Vector3(dir * normals[j].X, normals[j].Y));
            }
        for (int j = 0; j < profile.Length - 1; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * (segments + 1) + i, b = a + segments + 1;
                if (j > 0) m.Tri(a, b, a + 1);
                m.Tri(a + 1, b, b + 1);
            }
        return m;
    }
}
