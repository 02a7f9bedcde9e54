using System.Numerics;
using Gloopa.Engine.UI;

namespace Gloopa.Engine;

/// <summary>
/// Tells the window whether this frame would look different from the one last drawn, so a slime at
/// rest under an idle interface costs no drawing at all. The scene is compared with a tolerance in
/// window pixels (a slime settling moves its vertices by ever smaller amounts for a long time, and
/// nobody sees a tenth of a pixel); the interface is compared exactly, since its controls only change
/// when something changes them. Comparing is a few arrays' worth of arithmetic, far below the cost
/// of one software-rendered frame.
/// </summary>
public sealed class RedrawCheck
{
    /// <summary>How far, in window pixels, a vertex or a node may drift before the picture counts as changed.</summary>
    public float pixelTolerance = 0.25f;
    public const float UvTolerance = 1f / 4096f;
    public const float ColorTolerance = 0.5f / 255f;

    private sealed class MeshShot
    {
        public Vector3[] vertices = Array.Empty<Vector3>();
        public Vector2[] uv = Array.Empty<Vector2>();
        public ColorF[] colors = Array.Empty<ColorF>();
        public int triangleVersion;
        public int[]? triangles;
        public bool seen;
    }

    private readonly Dictionary<Mesh, MeshShot> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Matrix4x4> _worlds = new();
    private readonly List<Matrix4x4> _nowWorlds = new();
    private readonly List<Mesh> _dead = new();
    private long _sceneHash, _uiHash;
    private bool _any;
    private float _worldTolerance;

    /// <summary>
    /// True when the frame differs from the last one drawn (the first frame always does); the state
    /// seen is then kept as the new reference, on the understanding that the caller draws it.
    /// </summary>
    public bool NeedsDraw(Scene scene, IReadOnlyList<UiDrawItem>? ui, int width, int height)
    {
        var cam = scene.mainCamera;
        float pxPerUnit = cam != null && cam.orthographicSize > 0 ? height / (2f * cam.orthographicSize) : 100f;
        _worldTolerance = pixelTolerance / MathF.Max(pxPerUnit, 1e-6f);

        long sceneHash = SceneHash(scene, width, height);
        long uiHash = ui == null ? 0 : UiHash(ui);
        _nowWorlds.Clear();
        foreach (var shot in _meshes.Values) shot.seen = false;
        bool moved = false;
        CollectMeshes(scene.root, cam?.cullingMask ?? -1, ref moved);
        if (!moved && _nowWorlds.Count == _worlds.Count)
        {
            for (int i = 0; i < _nowWorlds.Count && !moved; i++) moved = !Near(_nowWorlds[i], _worlds[i], _worldTolerance);
        }
        else moved = true;

        bool changed = !_any || moved || sceneHash != _sceneHash || uiHash != _uiHash;
        if (!changed) return false;
        lastChange = !_any ? "first frame" : moved ? "meshes moved" : sceneHash != _sceneHash ? "scene" : "interface";

        _any = true;
        _sceneHash = sceneHash;
        _uiHash = uiHash;
        _worlds.Clear();
        _worlds.AddRange(_nowWorlds);
        TakeMeshes(scene.root, cam?.cullingMask ?? -1);
        _dead.Clear();
        foreach (var (m, shot) in _meshes) if (!shot.seen) _dead.Add(m);
        foreach (var m in _dead) _meshes.Remove(m);
        return true;
    }

    /// <summary>What made the last frame differ, for the frame-rate log.</summary>
    public string lastChange { get; private set; } = "";

    /// <summary>Forget the last picture: the next frame is drawn whatever it shows.</summary>
    public void Invalidate() => _any = false;

    private long SceneHash(Scene scene, int width, int height)
    {
        var h = new HashCode();
        h.Add(width);
        h.Add(height);
        h.Add(scene.ambientLight);
        var cam = scene.mainCamera;
        if (cam != null)
        {
            h.Add(cam.orthographicSize);
            h.Add(cam.backgroundColor);
            h.Add(cam.cullingMask);
            h.Add(cam.node.localToWorldMatrix);
        }
        HashLightsAndMaterials(scene.root, ref h, cam?.cullingMask ?? -1);
        return h.ToHashCode();
    }

    private static void HashLightsAndMaterials(Node n, ref HashCode h, int mask)
    {
        if (!n.activeSelf) return;
        var comps = n.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Light l when l.enabled:
                    h.Add(l.color); h.Add(l.intensity); h.Add(l.type); h.Add(n.forward);
                    break;
                case MeshRenderer mr when mr.enabled && mr.mesh != null && (mask & (1 << n.layer)) != 0:
                    h.Add(RuntimeHelpers(mr.mesh));
                    if (mr.material != null) HashMaterial(mr.material, ref h);
                    break;
            }
        }
        var ch = n.children;
        for (int i = 0; i < ch.Count; i++) HashLightsAndMaterials(ch[i], ref h, mask);
    }

    private static int RuntimeHelpers(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

    private static void HashMaterial(Material m, ref HashCode h)
    {
        h.Add(RuntimeHelpers(m));
        h.Add(m.shader);
        h.Add(m.renderQueue);
        foreach (var (k, c) in m.colors) { h.Add(k); h.Add(c); }
        foreach (var (k, f) in m.floats) { h.Add(k); h.Add(f); }
        foreach (var (k, t) in m.textures)
        {
            h.Add(k);
            if (t != null) { h.Add(RuntimeHelpers(t)); h.Add(t.version); }
        }
        foreach (var (k, v) in m.textureScales) { h.Add(k); h.Add(v); }
        foreach (var (k, v) in m.textureOffsets) { h.Add(k); h.Add(v); }
        foreach (var k in m.keywords) h.Add(k);
    }

    private void CollectMeshes(Node n, int mask, ref bool moved)
    {
        if (!n.activeSelf) return;
        var comps = n.components;
        if (comps.Count > 0 && (mask & (1 << n.layer)) != 0)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not MeshRenderer mr || !mr.enabled || mr.mesh == null) continue;
                var world = n.localToWorldMatrix;
                _nowWorlds.Add(world);
                if (moved) continue;
                if (!_meshes.TryGetValue(mr.mesh, out var shot)) { moved = true; continue; }
                shot.seen = true;
                // The vertices are in the node's own units: a node drawn larger shows their drift larger.
                float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                    MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
                moved = Differs(mr.mesh, shot, _worldTolerance / MathF.Max(scale, 1e-6f));
            }
        }
        var ch = n.children;
        for (int i = 0; i < ch.Count; i++) CollectMeshes(ch[i], mask, ref moved);
    }

    private static bool Differs(Mesh m, MeshShot s, float tol)
    {
        if (m.triangleVersion != s.triangleVersion || !ReferenceEquals(m.triangles, s.triangles)) return true;
        var v = m.vertices;
        if (v.Length != s.vertices.Length) return true;
        for (int i = 0; i < v.Length; i++)
        {
            var d = Vector3.Abs(v[i] - s.vertices[i]);
            if (d.X > tol || d.Y > tol || d.Z > tol) return true;
        }
        var uv = m.uv;
        if (uv.Length != s.uv.Length) return true;
        for (int i = 0; i < uv.Length; i++)
        {
            var d = Vector2.Abs(uv[i] - s.uv[i]);
            if (d.X > UvTolerance || d.Y > UvTolerance) return true;
        }
        var c = m.colors;
        if (c.Length != s.colors.Length) return true;
        for (int i = 0; i < c.Length; i++)
        {
            var a = c[i]; var b = s.colors[i];
            if (MathF.Abs(a.r - b.r) > ColorTolerance || MathF.Abs(a.g - b.g) > ColorTolerance ||
                MathF.Abs(a.b - b.b) > ColorTolerance || MathF.Abs(a.a - b.a) > ColorTolerance) return true;
        }
        return false;
    }

    private void TakeMeshes(Node n, int mask)
    {
        if (!n.activeSelf) return;
        var comps = n.components;
        if (comps.Count > 0 && (mask & (1 << n.layer)) != 0)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not MeshRenderer mr || !mr.enabled || mr.mesh == null) continue;
                var m = mr.mesh;
                if (!_meshes.TryGetValue(m, out var s)) _meshes[m] = s = new MeshShot();
                s.seen = true;
                s.triangles = m.triangles;
                s.triangleVersion = m.triangleVersion;
                Copy(m.vertices, ref s.vertices);
                Copy(m.uv, ref s.uv);
                Copy(m.colors, ref s.colors);
            }
        }
        var ch = n.children;
        for (int i = 0; i < ch.Count; i++) TakeMeshes(ch[i], mask);
    }

    private static void Copy<T>(T[] from, ref T[] to)
    {
        if (to.Length != from.Length) to = new T[from.Length];
        Array.Copy(from, to, from.Length);
    }

    private static bool Near(in Matrix4x4 a, in Matrix4x4 b, float tol)
    {
        // The translation row in world units; the rest scales and turns, where a thousandth is already visible on a big node.
        if (MathF.Abs(a.M41 - b.M41) > tol || MathF.Abs(a.M42 - b.M42) > tol || MathF.Abs(a.M43 - b.M43) > tol) return false;
        const float r = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) <= r && MathF.Abs(a.M12 - b.M12) <= r && MathF.Abs(a.M13 - b.M13) <= r &&
               MathF.Abs(a.M21 - b.M21) <= r && MathF.Abs(a.M22 - b.M22) <= r && MathF.Abs(a.M23 - b.M23) <= r &&
               MathF.Abs(a.M31 - b.M31) <= r && MathF.Abs(a.M32 - b.M32) <= r && MathF.Abs(a.M33 - b.M33) <= r;
    }

    private static long UiHash(IReadOnlyList<UiDrawItem> items)
    {
        var h = new HashCode();
        h.Add(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            h.Add(RuntimeHelpers(it.control));
            h.Add(it.rect); h.Add(it.clip); h.Add(it.alpha); h.Add(it.tint); h.Add(it.pressScale);
            switch (it.control)
            {
                case Text t:
                    h.Add(t.color); h.Add(t.text); h.Add(t.fontSize); h.Add(t.bold); h.Add(t.alignment);
                    break;
                case Image img:
                    h.Add(img.color); h.Add(img.icon); h.Add(img.iconColor); h.Add(img.type); h.Add(img.fillAmount);
                    h.Add(img.iconAngle); h.Add(img.cornerRadius); h.Add(img.shadow); h.Add(img.rim); h.Add(img.spriteName);
                    if (img.sprite != null) { h.Add(RuntimeHelpers(img.sprite)); h.Add(img.sprite.version); }
                    break;
                case RawImage raw:
                    h.Add(raw.color); h.Add(raw.uvRect); h.Add(raw.cornerRadius);
                    if (raw.texture != null) { h.Add(RuntimeHelpers(raw.texture)); h.Add(raw.texture.version); }
                    break;
                case GuideMask mask:
                    h.Add(mask.color); h.Add(mask.shapeVersion); h.Add(mask.hole);
                    break;
                case Slider s:
                    h.Add(s.value); h.Add(s.fillColor); h.Add(s.backgroundColor); h.Add(s.handleColor); h.Add(s.showHandle);
                    break;
                case InputField f:
                    h.Add(f.display.text); h.Add(f.display.caret); h.Add(f.isFocused); h.Add(f.placeholder);
                    break;
                case Graphic g:
                    h.Add(g.color);
                    break;
            }
        }
        return h.ToHashCode();
    }

    /// <summary>A focused text field blinks its caret: the window keeps drawing while one has the keyboard.</summary>
    public static bool HasFocusedField(IReadOnlyList<UiDrawItem>? items)
    {
        if (items == null) return false;
        for (int i = 0; i < items.Count; i++)
            if (items[i].control is InputField { isFocused: true }) return true;
        return false;
    }
}
