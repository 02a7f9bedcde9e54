using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gloopa.Engine.Raylib;

/// <summary>
/// Draws the scene's mesh renderers through the main camera with our own shaders. CPU meshes and
/// textures are uploaded once and updated in place when their version changes.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private sealed class GpuMesh
    {
        public Raylib_cs.Mesh mesh;
        public int vertexVersion = -1, uvVersion = -1, normalVersion = -1, tangentVersion = -1, colorVersion = -1;
        public Vector4[] tangents = Array.Empty<Vector4>();
        public byte[] colorBytes = Array.Empty<byte>();
        public bool alive;
    }

    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D tex;
        public int version;
    }

    private sealed class ShaderProgram
    {
        public Shader shader;
        public int world, viewProj, normalMat, color, ambient, lightDir, lightColor, gloss, alpha, texScale, texOffset, normalMap, hasNormalMap, normalScale, clear, time;
    }

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>Copies of one mesh with one material, drawn in a single instanced call.</summary>
    private sealed class Batch
    {
        public Mesh mesh = null!;
        public Material? material;
        public Node[] nodes = new Node[64];
        public Matrix4x4[] transforms = new Matrix4x4[64];
        public int count;
        public int order;
    }

    private readonly struct BatchKey(Mesh mesh, Material? material) : IEquatable<BatchKey>
    {
        public readonly Mesh mesh = mesh;
        public readonly Material? material = material;
        public bool Equals(BatchKey o) => ReferenceEquals(mesh, o.mesh) && ReferenceEquals(material, o.material);
        public override bool Equals(object? obj) => obj is BatchKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(mesh), material == null ? 0 : RuntimeHelpers.GetHashCode(material));
    }

    /// <summary>Fewer copies than this are drawn one by one.</summary>
    public const int InstancingThreshold = 4;

    private readonly ShaderProgram _slime, _unlit, _decoration;
    private Raylib_cs.Material _material, _instancedMaterial;
    private Raylib_cs.Texture2D _white, _flatNormal;
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<Batch> _batchPool = new();
    private readonly List<Batch> _ordered = new();
    private readonly Comparison<Batch> _byQueue = (a, b) =>
    {
        int q = (a.material?.renderQueue ?? 2000).CompareTo(b.material?.renderQueue ?? 2000);
        return q != 0 ? q : a.order.CompareTo(b.order);
    };
    private int _batchesUsed;
    private float _time;

    public SceneRenderer()
    {
        _slime = Compile(Shaders.SurfaceVs, Shaders.SlimeFs);
        _unlit = Compile(Shaders.SurfaceVs, Shaders.UnlitFs);
        _decoration = Compile(Shaders.InstancedVs, Shaders.DecorationFs);
        // Raylib feeds instance matrices to the attribute its model-matrix slot names.
        _decoration.shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_decoration.shader, "instanceTransform");
        _instancedMaterial = RL.LoadMaterialDefault();
        _instancedMaterial.Shader = _decoration.shader;
        _material = RL.LoadMaterialDefault();
        _white = MakeSolid(255, 255, 255, 255);
        _flatNormal = MakeSolid(128, 128, 255, 255);
    }

    private static Raylib_cs.Texture2D MakeSolid(byte r, byte g, byte b, byte a)
    {
        var img = RL.GenImageColor(2, 2, new Color(r, g, b, a));
        var t = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        return t;
    }

    private static ShaderProgram Compile(string vs, string fs)
    {
        var s = RL.LoadShaderFromMemory(vs, fs);
        return new ShaderProgram
        {
            shader = s,
            world = RL.GetShaderLocation(s, "uWorld"),
            viewProj = RL.GetShaderLocation(s, "uViewProj"),
            normalMat = RL.GetShaderLocation(s, "uNormalMat"),
            color = RL.GetShaderLocation(s, "uColor"),
            ambient = RL.GetShaderLocation(s, "uAmbient"),
            lightDir = RL.GetShaderLocation(s, "uLightDir"),
            lightColor = RL.GetShaderLocation(s, "uLightColor"),
            gloss = RL.GetShaderLocation(s, "uGloss"),
            alpha = RL.GetShaderLocation(s, "uAlpha"),
            texScale = RL.GetShaderLocation(s, "uTexScale"),
            texOffset = RL.GetShaderLocation(s, "uTexOffset"),
            normalMap = RL.GetShaderLocation(s, "texture2"),
            hasNormalMap = RL.GetShaderLocation(s, "uHasNormalMap"),
            normalScale = RL.GetShaderLocation(s, "uNormalScale"),
            clear = RL.GetShaderLocation(s, "uClear"),
            time = RL.GetShaderLocation(s, "uTime"),
        };
    }

    /// <summary>Orthographic projection of the camera: view space (+z forward) to clip space.</summary>
    public static Matrix4x4 ViewProjection(Camera cam)
    {
        float halfH = cam.orthographicSize, halfW = halfH * cam.aspect;
        float n = cam.nearClipPlane, f = cam.farClipPlane;
        // Row-vector form: clip = view * P.
        var p = new Matrix4x4(
            1f / halfW, 0, 0, 0,
            0, 1f / halfH, 0, 0,
            0, 0, 2f / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
        return cam.worldToCameraMatrix * p;
    }

    /// <summary>Instanced decoration draws made in the last frame, for the frame-rate report.</summary>
    public int lastInstancedDraws { get; private set; }
    public int lastInstances { get; private set; }

    public void Render(Scene scene, float time = 0)
    {
        var cam = scene.mainCamera;
        if (cam == null) return;
        _time = time;
        _batches.Clear();
        _ordered.Clear();
        _batchesUsed = 0;
        // Parents move between frames; their cached transform is only good within one.
        _cachedParent = null;
        Collect(scene.root, cam.cullingMask);
        _ordered.Sort(_byQueue);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var vp = ViewProjection(cam);
        var light = FindLight(scene.root);
        Vector3 lightDir = light?.node.forward ?? new Vector3(0.45f, -0.55f, 0.7f);
        var lightColor = light == null ? ColorF.White : light.color * light.intensity;
        int instancedDraws = 0, instances = 0;
        foreach (var b in _ordered)
        {
            if (b.count >= InstancingThreshold)
            {
                DrawInstanced(b, vp, lightDir, lightColor);
                instancedDraws++;
                instances += b.count;
            }
            else
            {
                // A few copies: draw each through the full transform, stretched parents included.
                for (int k = 0; k < b.count; k++) Draw(b.nodes[k].localToWorldMatrix, vp, scene.ambientLight, lightDir, lightColor, b.mesh, b.material);
            }
        }
        // Drop the node references so destroyed decorations are not kept alive until overwritten.
        foreach (var b in _ordered) Array.Clear(b.nodes, 0, b.count);
        lastInstancedDraws = instancedDraws;
        lastInstances = instances;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        ReleaseDeadMeshes();
    }

    private static Light? FindLight(Node n)
    {
        if (!n.activeInHierarchy) return null;
        var l = n.GetComponent<Light>();
        if (l != null && l.enabled) return l;
        var ch = n.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FindLight(ch[i]);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Walks the tree once, grouping renderers by mesh and material. Groups of a few are drawn one by
    /// one through their full transforms; larger ones are instanced, and there each copy takes only
    /// position and rotation from its parents. Many copies of one small mesh are decorations, and
    /// they keep their own round shape when the slime they ride is stretched to fill the window.
    /// </summary>
    private void Collect(Node n, int mask)
    {
        if (!n.activeSelf) return;
        var comps = n.components;
        if (comps.Count > 0 && (mask & (1 << n.layer)) != 0)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not MeshRenderer mr || !mr.enabled || mr.mesh == null) continue;
                var key = new BatchKey(mr.mesh, mr.material);
                if (!_batches.TryGetValue(key, out var b))
                {
                    b = RentBatch();
                    b.mesh = mr.mesh;
                    b.material = mr.material;
                    b.count = 0;
                    b.order = _ordered.Count;
                    _batches[key] = b;
                    _ordered.Add(b);
                }
                if (b.count == b.nodes.Length)
                {
                    Array.Resize(ref b.nodes, b.count * 2);
                    Array.Resize(ref b.transforms, b.count * 2);
                }
                b.nodes[b.count++] = n;
            }
        }
        var ch = n.children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i], mask);
    }

    private Node? _cachedParent;
    private Matrix4x4 _cachedParentWorld;
    private Quaternion _cachedParentRotation;

    private Matrix4x4 UnstretchedWorld(Node n)
    {
        var p = n.parent;
        if (p == null) return n.localMatrix;
        if (!ReferenceEquals(p, _cachedParent))
        {
            _cachedParent = p;
            _cachedParentWorld = p.localToWorldMatrix;
            _cachedParentRotation = p.rotation;
        }
        var pos = Vector3.Transform(n.localPosition, _cachedParentWorld);
        return Matrix4x4.CreateScale(n.localScale)
               * Matrix4x4.CreateFromQuaternion(Quaternion.Concatenate(n.localRotation, _cachedParentRotation))
               * Matrix4x4.CreateTranslation(pos);
    }

    private Batch RentBatch()
    {
        if (_batchesUsed == _batchPool.Count) _batchPool.Add(new Batch());
        return _batchPool[_batchesUsed++];
    }

    private void DrawInstanced(Batch b, Matrix4x4 vp, Vector3 lightDir, ColorF lightColor)
    {
        var gm = Sync(b.mesh);
        if (gm.mesh.VertexCount == 0) return;
        var prog = _decoration;
        var mat = b.material;
        RL.SetShaderValueMatrix(prog.shader, prog.viewProj, Matrix4x4.Transpose(vp));
        var color = mat?.HasProperty("_Color") == true ? mat.color : ColorF.White;
        SetVec4(prog, prog.color, color.ToVector4());
        SetVec4(prog, prog.lightColor, lightColor.ToVector4());
        var ld = Vector3.Normalize(lightDir);
        if (prog.lightDir >= 0) RL.SetShaderValue(prog.shader, prog.lightDir, ld, ShaderUniformDataType.Vec3);
        SetFloat(prog, prog.gloss, mat != null && mat.floats.TryGetValue("_Glossiness", out var g) ? g : 0.8f);
        SetFloat(prog, prog.time, _time);
        var main = mat?.mainTexture;
        _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = main != null ? Texture(main) : _white;
        _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        // Raylib wants its own (column-vector) matrices: the transpose of ours.
        for (int k = 0; k < b.count; k++) b.transforms[k] = Matrix4x4.Transpose(UnstretchedWorld(b.nodes[k]));
        fixed (Matrix4x4* t = b.transforms) RL.DrawMeshInstanced(gm.mesh, _instancedMaterial, t, b.count);
    }

    private void Draw(Matrix4x4 world, Matrix4x4 vp, ColorF ambient, Vector3 lightDir, ColorF lightColor, Mesh mesh, Material? mat)
    {
        var gm = Sync(mesh);
        if (gm.mesh.VertexCount == 0) return;
        bool slime = mat == null || !mat.shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase);
        var prog = slime ? _slime : _unlit;

        Matrix4x4.Invert(world, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        RL.SetShaderValueMatrix(prog.shader, prog.world, Matrix4x4.Transpose(world));
        RL.SetShaderValueMatrix(prog.shader, prog.viewProj, Matrix4x4.Transpose(vp));
        if (prog.normalMat >= 0) RL.SetShaderValueMatrix(prog.shader, prog.normalMat, Matrix4x4.Transpose(nm));

        var color = mat?.HasProperty("_Color") == true ? mat.color : ColorF.White;
        SetVec4(prog, prog.color, color.ToVector4());
        SetVec4(prog, prog.ambient, ambient.ToVector4());
        SetVec4(prog, prog.lightColor, lightColor.ToVector4());
        var ld = Vector3.Normalize(lightDir);
        if (prog.lightDir >= 0) RL.SetShaderValue(prog.shader, prog.lightDir, ld, ShaderUniformDataType.Vec3);
        SetFloat(prog, prog.gloss, mat != null && mat.floats.TryGetValue("_Glossiness", out var g) ? g : 0.8f);
        SetFloat(prog, prog.alpha, 1f);
        SetFloat(prog, prog.clear, mat != null && mat.floats.TryGetValue("_Clear", out var cl) ? cl : 0f);
        var scale = mat != null && mat.textureScales.TryGetValue("_MainTex", out var sc) ? sc : Vector2.One;
        var off = mat != null && mat.textureOffsets.TryGetValue("_MainTex", out var of) ? of : Vector2.Zero;
        if (prog.texScale >= 0) RL.SetShaderValue(prog.shader, prog.texScale, scale, ShaderUniformDataType.Vec2);
        if (prog.texOffset >= 0) RL.SetShaderValue(prog.shader, prog.texOffset, off, ShaderUniformDataType.Vec2);

        var main = mat?.mainTexture;
        _material.Shader = prog.shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = main != null ? Texture(main) : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        if (prog.normalMap >= 0)
        {
            var nmTex = mat?.GetTexture("_BumpMap");
            var t = nmTex != null ? Texture(nmTex) : _flatNormal;
            _material.Maps[(int)MaterialMapIndex.Normal].Texture = t;
            RL.SetShaderValue(prog.shader, prog.hasNormalMap, nmTex != null ? 1 : 0, ShaderUniformDataType.Int);
            SetFloat(prog, prog.normalScale, mat != null && mat.floats.TryGetValue("_BumpScale", out var bs) ? bs : 1f);
        }
        RL.DrawMesh(gm.mesh, _material, Matrix4x4.Identity);
    }

    private static void SetVec4(ShaderProgram p, int loc, Vector4 v)
    {
        if (loc >= 0) RL.SetShaderValue(p.shader, loc, v, ShaderUniformDataType.Vec4);
    }

    private static void SetFloat(ShaderProgram p, int loc, float v)
    {
        if (loc >= 0) RL.SetShaderValue(p.shader, loc, v, ShaderUniformDataType.Float);
    }

    private GpuMesh Sync(Mesh m)
    {
        if (_meshes.TryGetValue(m, out var gm) && gm.mesh.VertexCount == m.vertexCount)
        {
            gm.alive = true;
            if (gm.vertexVersion != m.vertexVersion) { Update(gm, 0, m.vertices); gm.vertexVersion = m.vertexVersion; }
            if (gm.uvVersion != m.uvVersion) { Update(gm, 1, m.uv); gm.uvVersion = m.uvVersion; }
            if (gm.normalVersion != m.normalVersion)
            {
                Update(gm, 2, m.normals);
                gm.normalVersion = m.normalVersion;
                UpdateTangents(gm, m);
            }
            if (gm.colorVersion != m.colorVersion) { UpdateColors(gm, m); gm.colorVersion = m.colorVersion; }
            return gm;
        }
        if (gm != null) { RL.UnloadMesh(gm.mesh); _meshes.Remove(m); }
        gm = Upload(m);
        _meshes[m] = gm;
        return gm;
    }

    private static void Update<T>(GpuMesh gm, int slot, T[] data) where T : unmanaged
    {
        if (data.Length != gm.mesh.VertexCount) return;
        fixed (T* p = data) RL.UpdateMeshBuffer(gm.mesh, slot, p, data.Length * sizeof(T), 0);
    }

    private void UpdateTangents(GpuMesh gm, Mesh m)
    {
        // The CPU mesh's tangents follow its normals; recompute here so the frame step stays lean.
        m.RecalculateTangents();
        Update(gm, 4, m.tangents);
    }

    private static void UpdateColors(GpuMesh gm, Mesh m)
    {
        var c = m.colors;
        if (c.Length != gm.mesh.VertexCount) return;
        if (gm.colorBytes.Length != c.Length * 4) gm.colorBytes = new byte[c.Length * 4];
        for (int i = 0; i < c.Length; i++)
        {
            gm.colorBytes[i * 4] = (byte)(Math.Clamp(c[i].r, 0, 1) * 255);
            gm.colorBytes[i * 4 + 1] = (byte)(Math.Clamp(c[i].g, 0, 1) * 255);
            gm.colorBytes[i * 4 + 2] = (byte)(Math.Clamp(c[i].b, 0, 1) * 255);
            gm.colorBytes[i * 4 + 3] = (byte)(Math.Clamp(c[i].a, 0, 1) * 255);
        }
        fixed (byte* p = gm.colorBytes) RL.UpdateMeshBuffer(gm.mesh, 3, p, gm.colorBytes.Length, 0);
    }

    private static GpuMesh Upload(Mesh m)
    {
        int n = m.vertexCount;
        var rm = new Raylib_cs.Mesh(n, m.triangles.Length / 3);
        rm.AllocVertices(); rm.AllocTexCoords(); rm.AllocNormals(); rm.AllocColors(); rm.AllocIndices(); rm.AllocTangents();
        if (m.normals.Length != n) m.RecalculateNormals();
        m.RecalculateTangents();
        var verts = rm.VerticesAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        var nor = rm.NormalsAs<Vector3>();
        var tan = rm.TangentsAs<Vector4>();
        var col = rm.ColorsAs<byte>();
        var idx = rm.IndicesAs<ushort>();
        for (int i = 0; i < n; i++)
        {
            verts[i] = m.vertices[i];
            uv[i] = m.uv.Length == n ? m.uv[i] : Vector2.Zero;
            nor[i] = m.normals[i];
            tan[i] = m.tangents.Length == n ? m.tangents[i] : new Vector4(1, 0, 0, 1);
            var c = m.colors.Length == n ? m.colors[i] : ColorF.White;
            col[i * 4] = (byte)(Math.Clamp(c.r, 0, 1) * 255); col[i * 4 + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
            col[i * 4 + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255); col[i * 4 + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255);
        }
        for (int k = 0; k < m.triangles.Length; k++) idx[k] = (ushort)m.triangles[k];
        RL.UploadMesh(ref rm, m.isDynamic);
        return new GpuMesh
        {
            mesh = rm, alive = true,
            vertexVersion = m.vertexVersion, uvVersion = m.uvVersion, normalVersion = m.normalVersion,
            tangentVersion = m.tangentVersion, colorVersion = m.colorVersion,
        };
    }

    private void ReleaseDeadMeshes()
    {
        List<Mesh>? dead = null;
        foreach (var kv in _meshes)
        {
            if (!kv.Value.alive) (dead ??= new()).Add(kv.Key);
            kv.Value.alive = false;
        }
        if (dead == null) return;
        foreach (var m in dead) { RL.UnloadMesh(_meshes[m].mesh); _meshes.Remove(m); }
    }

    public Raylib_cs.Texture2D Texture(Texture2D t)
    {
        if (_textures.TryGetValue(t, out var gt))
        {
            if (gt.version == t.version) return gt.tex;
            RL.UnloadTexture(gt.tex);
            _textures.Remove(t);
        }
        var bytes = new byte[t.width * t.height * 4];
        var px = t.pixelsUnsafe;
        // Row 0 of our textures is the bottom row, which is also where GL puts v = 0.
        for (int i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = (byte)(Math.Clamp(px[i].r, 0, 1) * 255 + 0.5f);
            bytes[i * 4 + 1] = (byte)(Math.Clamp(px[i].g, 0, 1) * 255 + 0.5f);
            bytes[i * 4 + 2] = (byte)(Math.Clamp(px[i].b, 0, 1) * 255 + 0.5f);
            bytes[i * 4 + 3] = (byte)(Math.Clamp(px[i].a, 0, 1) * 255 + 0.5f);
        }
        Raylib_cs.Texture2D tex;
        fixed (byte* p = bytes)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(img);
        }
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t] = new GpuTexture { tex = tex, version = t.version };
        return tex;
    }

    public void Dispose()
    {
        foreach (var gm in _meshes.Values) RL.UnloadMesh(gm.mesh);
        foreach (var gt in _textures.Values) RL.UnloadTexture(gt.tex);
        _meshes.Clear();
        _textures.Clear();
        RL.UnloadShader(_slime.shader);
        RL.UnloadShader(_unlit.shader);
        RL.UnloadShader(_decoration.shader);
    }
}
