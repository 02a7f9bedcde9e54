using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// Slimes made in code for looking at and measuring the renderer before decoration models and
/// recipes exist: pastel beads riding the default slime, and a clear slime over a picture.
/// GLOOPA_DEMO_SLIME picks them ("beads", "clear", "clear-beads", "bubbles").
/// </summary>
public static class DemoSlimes
{
    public static void ApplyFromEnvironment(Slimer s)
    {
        var which = Environment.GetEnvironmentVariable("GLOOPA_DEMO_SLIME");
        if (string.IsNullOrEmpty(which)) return;
        foreach (var part in which.Split(',', '-', '+'))
        {
            switch (part.Trim())
            {
                case "beads": DressWithBeads(s); break;
                case "clear": MakeClear(s); break;
                case "bubbles": s.bubbleFrequency = 0.9f; s.isStickyBubble = true; break;
                case "": break;
                default: Log.Warning($"Unknown demo slime part {part}"); break;
            }
        }
    }

    public static readonly ColorF[] BeadColors =
    {
        ColorF.FromHex("#FFB7D5"), ColorF.FromHex("#D7C6FF"), ColorF.FromHex("#BFE3FF"),
        ColorF.FromHex("#FFF6EC"), ColorF.FromHex("#FFC83D"),
    };

    /// <summary>A thousand glossy pastel beads that tilt with the surface.</summary>
    public static void DressWithBeads(Slimer s, int count = 1000)
    {
        var bead = new Node("Bead");
        bead.AddComponent(new MeshRenderer { mesh = CreateBeadMesh(16, 10) });
        bead.localScale = new Vector3(0.2f, 0.2f, 0.13f);
        s.childObject = bead;
        s.childMaterials = new List<Material>();
        for (int k = 0; k < BeadColors.Length; k++)
        {
            var m = new Material("Decoration/Glossy", "Bead" + k) { renderQueue = 2500 };
            m.color = BeadColors[k];
            m.SetFloat("_Glossiness", 0.95f);
            s.childMaterials.Add(m);
        }
        s.childCount = count;
        s.childScale = 1f;
        s.childHeight = 0.02f;
        s.allowChild3dRotation = true;
        s.allowChildStretch = true;
    }

    /// <summary>A clear slime: the picture under it shows through, bent by the surface's slope.</summary>
    public static void MakeClear(Slimer s)
    {
        var m = new Material("Slime/Glossy", "ClearSlime");
        m.color = new ColorF(0.93f, 0.98f, 1f, 1f);
        // Shaped like the portrait window, so the picture under the slime is not stretched.
        m.mainTexture = CreateTableclothTexture(288, 512);
        m.SetTexture("_BumpMap", DefaultSlimeLook.CreateRippleNormalMap(128));
        m.SetFloat("_BumpScale", 0.2f);
        m.SetFloat("_Glossiness", 1f);
        m.SetFloat("_Clear", 1f);
        s.slimeMat1 = m;
        s.refractionLevel = 0.15f;
    }

    /// <summary>A UV sphere of unit diameter.</summary>
    public static Mesh CreateBeadMesh(int segments, int rings)
    {
        int n = (segments + 1) * (rings + 1);
        var v = new Vector3[n];
        var nr = new Vector3[n];
        var uv = new Vector2[n];
        var col = new ColorF[n];
        for (int r = 0; r <= rings; r++)
        {
            float th = MathF.PI * r / rings;
            for (int sg = 0; sg <= segments; sg++)
            {
                float ph = 2f * MathF.PI * sg / segments;
                var d = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Sin(th) * MathF.Sin(ph), MathF.Cos(th));
                int i = r * (segments + 1) + sg;
                v[i] = d * 0.5f;
                nr[i] = d;
                uv[i] = new Vector2(sg / (float)segments, r / (float)rings);
                col[i] = ColorF.White;
            }
        }
        var tris = new List<int>();
        for (int r = 0; r < rings; r++)
            for (int sg = 0; sg < segments; sg++)
            {
                int a = r * (segments + 1) + sg, b = a + segments + 1;
                tris.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        var mesh = new Mesh { name = "Bead", vertices = v, normals = nr, uv = uv, colors = col, triangles = tris.ToArray() };
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A soft gingham cloth with a few hearts: busy enough that bending shows.</summary>
    public static Texture2D CreateTableclothTexture(int width, int height)
    {
        var t = new Texture2D(width, height, "Tablecloth");
        var px = t.pixelsUnsafe;
        var cream = ColorF.FromHex("#FFF6EC");
        var pink = ColorF.FromHex("#FFB7D5");
        var sky = ColorF.FromHex("#BFE3FF");
        float cell = width / 8f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bool bx = ((int)(x / cell) & 1) == 0, by = ((int)(y / cell) & 1) == 0;
                float k = (bx ? 0.5f : 0) + (by ? 0.5f : 0);
                var c = ColorF.Lerp(cream, pink, k * 0.8f);
                // Hearts on every other crossing.
                float cx = (MathF.Floor(x / (cell * 2)) + 0.5f) * cell * 2, cy = (MathF.Floor(y / (cell * 2)) + 0.5f) * cell * 2;
                float hx = (x - cx) / (cell * 0.6f), hy = (y - cy) / (cell * 0.6f);
                float heart = MathF.Pow(hx * hx + hy * hy - 1, 3) - hx * hx * hy * hy * hy;
                // A soft edge about a pixel wide instead of a stair-stepped one.
                float inside = Math.Clamp(0.5f - heart * 40f, 0f, 1f);
                c = ColorF.Lerp(c, sky, inside);
                px[y * width + x] = new ColorF(c.r, c.g, c.b, 1f);
            }
        }
        t.Apply();
        return t;
    }
}
