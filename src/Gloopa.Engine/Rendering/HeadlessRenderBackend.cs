/*
 * Draws a scene into a texture's pixel array, one render per RenderCamera call. Each call refills
 * the colour and depth buffers, has Collect gather the visible meshes, orders them, then projects
 * and fills them triangle by triangle, calling Sample and Multiply where a texture applies.
 * FindLight picks the light once, before any mesh is drawn. The draw list and depth buffer are
 * fields reused from call to call, so two renders on one instance must not overlap.
 */
using System.Numerics;

namespace Gloopa.Engine;

/// <summary>
/// A plain CPU rasteriser for hosts without a GPU (tests, tools): every visible mesh renderer on a
/// culled layer is drawn with its material colour, its main texture (nearest texel) and one
/// Lambert light plus the ambient colour, depth-tested, opaque meshes first. Single-threaded float
/// arithmetic in a fixed order, so the same scene gives the same pixels on every run.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private readonly List<(MeshRenderer r, Matrix4x4 world, int queue)> _draws = new();
    /// <summary>
    /// View-space z of the nearest opaque surface per pixel, smaller being nearer; positive
    /// infinity marks a pixel nothing opaque has reached.
    /// </summary>
    private float[] _depth = Array.Empty<float>();

    /// <summary>How many renders were made, for tests of the callers.</summary>
    public int renderCount { get; private set; }

    public void RenderCamera(Scene scene, Camera camera, Texture2D target)
    {
        renderCount++;
        int w = target.width, h = target.height;
        var px = target.pixelsUnsafe;
        Array.Fill(px, camera.backgroundColor);
        if (_depth.Length != w * h) _depth = new float[w * h];
        Array.Fill(_depth, float.PositiveInfinity);

        _draws.Clear();
        Collect(scene.root, camera.cullingMask);
        // Stable by queue: opaque before transparent, scene order within a queue.
        var ordered = _draws.Select((d, i) => (d, i)).OrderBy(x => x.d.queue).ThenBy(x => x.i).Select(x => x.d).ToList();

        var light = FindLight(scene.root);
        // A light shines along its node's forward, so the negated vector points from a surface to
        // the light. Without a light, a fixed direction and white stand in.
        var toLight = -Vector3.Normalize(light?.node.forward ?? new Vector3(0.45f, -0.55f, 0.7f));
        var lightColor = light == null ? ColorF.White : light.color * light.intensity;
        var ambient = scene.ambientLight;

        // The camera's own view is squeezed into the target, as the GPU's projection does: a square
        // icon of a portrait camera shows the whole view.
        float halfH = camera.orthographicSize;
        float halfW = halfH * camera.aspect;
        var view = camera.worldToCameraMatrix;

        foreach (var (r, world, queue) in ordered)
        {
            var mesh = r.mesh!;
            var verts = mesh.vertices;
            var tris = mesh.triangles;
            // UVs and normals count only when there is one per vertex. Otherwise the texture is
            // skipped, or the surface is lit as if it faced −z, which also keeps the indexing
            // below in range.
            var uv = mesh.uv.Length == verts.Length ? mesh.uv : null;
            var normals = mesh.normals.Length == verts.Length ? mesh.normals : null;
            var mat = r.material;
            var baseColor = mat != null && mat.HasProperty("_Color") ? mat.color : ColorF.White;
            var tex = mat?.mainTexture;
            var (texScale, texOffset) = mat?.DrawnMainTexture() ?? (Vector2.One, Vector2.Zero);
            bool lit = mat == null || !mat.shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase);
            // Only the queue or the material colour's alpha turns blending on; a texture's alpha
            // alone leaves the mesh opaque.
            bool blend = queue > 2500 || baseColor.a < 1f;
            // Vectors are rows here, so the world transform comes first in the product.
            var toView = world * view;

            var sx = new float[verts.Length];
            var sy = new float[verts.Length];
            var sz = new float[verts.Length];
            for (int i = 0; i < verts.Length; i++)
            {
                var v = Vector3.Transform(verts[i], toView);
                sx[i] = (v.X / halfW + 1f) * 0.5f * w;
                // No flip of y: row 0 of the target is the bottom of the view, unlike the camera's
                // screen points.
                sy[i] = (v.Y / halfH + 1f) * 0.5f * h;
                sz[i] = v.Z;
            }

            for (int k = 0; k + 2 < tris.Length; k += 3)
            {
                int a = tris[k], b = tris[k + 1], c = tris[k + 2];
                // Twice the signed area. The weights below are divided by it, so its sign cancels
                // and both windings are drawn; near-zero areas are skipped before that division.
                float area = (sx[b] - sx[a]) * (sy[c] - sy[a]) - (sx[c] - sx[a]) * (sy[b] - sy[a]);
                if (MathF.Abs(area) < 1e-9f) continue;
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(sx[a], MathF.Min(sx[b], sx[c]))));
                int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(sx[a], MathF.Max(sx[b], sx[c]))));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(sy[a], MathF.Min(sy[b], sy[c]))));
                int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(sy[a], MathF.Max(sy[b], sy[c]))));
                for (int y = y0; y <= y1; y++)
                {
                    float py = y + 0.5f;
                    for (int x = x0; x <= x1; x++)
                    {
                        float pxf = x + 0.5f;
                        // Barycentric weights at the pixel's centre. For corners (0,0), (4,0),
                        // (0,4) the area is 16, and pixel (0,0) gets 0.75, 0.125 and 0.125; a
                        // negative weight means the centre lies outside.
                        float wa = ((sx[b] - pxf) * (sy[c] - py) - (sx[c] - pxf) * (sy[b] - py)) / area;
                        float wb = ((sx[c] - pxf) * (sy[a] - py) - (sx[a] - pxf) * (sy[c] - py)) / area;
                        float wc = 1f - wa - wb;
                        if (wa < 0 || wb < 0 || wc < 0) continue;
                        float z = wa * sz[a] + wb * sz[b] + wc * sz[c];
                        int idx = y * w + x;
                        // On equal depth the surface drawn first stays.
                        if (z >= _depth[idx] || z < camera.nearClipPlane - 1e3f) continue;

                        var col = baseColor;
                        if (tex != null && uv != null)
                        {
                            var t = uv[a] * wa + uv[b] * wb + uv[c] * wc;
                            col = Multiply(col, Sample(tex, t * texScale + texOffset));
                        }
                        if (lit)
                        {
                            var n = normals == null
                                ? new Vector3(0, 0, -1)
                                : Vector3.TransformNormal(normals[a] * wa + normals[b] * wb + normals[c] * wc, world);
                            // Interpolated normals lose unit length, so they are rescaled; a zero
                            // one gets ambient light only instead of a division by zero.
                            float len = n.Length();
                            float diffuse = len > 0 ? MathF.Max(0f, Vector3.Dot(n / len, toLight)) : 0f;
                            col = new ColorF(
                                col.r * MathF.Min(1f, ambient.r + diffuse * lightColor.r),
                                col.g * MathF.Min(1f, ambient.g + diffuse * lightColor.g),
                                col.b * MathF.Min(1f, ambient.b + diffuse * lightColor.b),
                                col.a);
                        }
                        if (blend)
                        {
                            // Blended pixels leave the depth alone, so transparent surfaces mix in
                            // draw order, not by distance. Colour 0.2 at alpha 0.5 over 1 gives
                            // 0.6.
                            ColorF under = px[idx];
                            col = new ColorF(
                                under.r + (col.r - under.r) * col.a,
                                under.g + (col.g - under.g) * col.a,
                                under.b + (col.b - under.b) * col.a,
                                MathF.Max(under.a, col.a));
                        }
                        else
                        {
                            col.a = 1f;
                            _depth[idx] = z;
                        }
                        px[idx] = col;
                    }
                }
            }
        }
        target.Apply();
    }

    private static ColorF Multiply(ColorF x, ColorF y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    private static ColorF Sample(Texture2D t, Vector2 uv)
    {
        // Repeating keeps the fraction, so −0.25 reads at 0.75. A clamped 1 would index one past
        // the edge (4 in a width of 4), hence the Min.
        float u = uv.X - MathF.Floor(uv.X), v = uv.Y - MathF.Floor(uv.Y);
        if (!t.repeat) { u = Math.Clamp(uv.X, 0f, 1f); v = Math.Clamp(uv.Y, 0f, 1f); }
        int x = Math.Min(t.width - 1, (int)(u * t.width));
        int y = Math.Min(t.height - 1, (int)(v * t.height));
        return t.pixelsUnsafe[y * t.width + x];
    }

    /// <summary>
    /// An inactive node hides its whole subtree, while a layer outside the mask hides only that
    /// node's own meshes. Parents are added before children, which sets the order within a queue.
    /// </summary>
    private void Collect(Node n, int mask)
    {
        if (!n.activeSelf) return;
        foreach (var c in n.components)
            if (c is MeshRenderer mr && mr.enabled && mr.mesh != null && (mask & (1 << (n.layer & 31))) != 0)
                _draws.Add((mr, n.localToWorldMatrix, mr.material?.renderQueue ?? 2000));
        foreach (var ch in n.children) Collect(ch, mask);
    }

    /// <summary>
    /// Depth-first search for the first enabled light under active nodes; layers and the culling
    /// mask play no part.
    /// </summary>
    private static Light? FindLight(Node n)
    {
        if (!n.activeInHierarchy) return null;
        var l = n.GetComponent<Light>();
        if (l != null && l.enabled) return l;
        foreach (var c in n.children)
        {
            var f = FindLight(c);
            if (f != null) return f;
        }
        return null;
    }
}
