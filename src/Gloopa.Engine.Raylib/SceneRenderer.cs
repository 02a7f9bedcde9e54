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
public sealed unsafe partial class SceneRenderer : IDisposable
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
        public int used;
    }

    private sealed class ShaderProgram
    {
        public Shader shader;
        public int world, viewProj, normalMat, color, ambient, lightDir, lightColor, gloss, alpha, texScale, texOffset, normalMap, hasNormalMap, normalScale, clear, time;
        public int iridescence, fluff, sparkle, emission, overlay, hasGlossMap, hasDetail, clipRadius;
        public int l2Color, l2Gloss, l2Sparkle, l2Alpha, l2TexScale, l2TexOffset, l2HasGlossMap;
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
        public Impostor? impostor;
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

    private readonly ShaderProgram _unlit;
    // Shader variants by the looks compiled into them (see Shaders.WithDefines).
    private readonly Dictionary<int, ShaderProgram> _slimeVariants = new(), _decorationVariants = new(), _impostorVariants = new();

    [Flags]
    private enum LookFlags { GlossMap = 1, Detail = 2, Fluff = 4, Pearl = 8, Sparkle = 16, Emission = 32, Layer = 64 }

    private static int FlagsOf(in MaterialLook look, Material? mat, bool surface)
    {
        var f = (LookFlags)0;
        if (look.iridescence > 0) f |= LookFlags.Pearl;
        if (look.sparkle > 0) f |= LookFlags.Sparkle;
        if (look.emission != Vector4.Zero) f |= LookFlags.Emission;
        if (surface)
        {
            if (look.fluff > 0) f |= LookFlags.Fluff;
            if (mat?.GetTexture("_MetallicGlossMap") != null) f |= LookFlags.GlossMap;
            if (mat?.GetTexture("_DetailAlbedoMap") != null) f |= LookFlags.Detail;
        }
        return (int)f;
    }

    private static IEnumerable<string> Defines(int flags)
    {
        if ((flags & (int)LookFlags.GlossMap) != 0) yield return "GLOSSMAP";
        if ((flags & (int)LookFlags.Detail) != 0) yield return "DETAIL";
        if ((flags & (int)LookFlags.Fluff) != 0) yield return "FLUFF";
        if ((flags & (int)LookFlags.Pearl) != 0) yield return "PEARL";
        if ((flags & (int)LookFlags.Sparkle) != 0) yield return "SPARKLE";
        if ((flags & (int)LookFlags.Emission) != 0) yield return "EMISSION";
        if ((flags & (int)LookFlags.Layer) != 0) yield return "LAYER";
    }

    private ShaderProgram SlimeProgram(int flags)
    {
        if (_slimeVariants.TryGetValue(flags, out var p)) return p;
        NoteCompile("surface", flags);
        p = Compile(Shaders.SurfaceVs, Shaders.WithDefines(Shaders.SlimeFs, Defines(flags)));
        // Raylib binds a material map to a sampler only when its slot names one: the detail map rides
        // the roughness slot.
        p.shader.Locs[(int)ShaderLocationIndex.MapRoughness] = RL.GetShaderLocation(p.shader, "texture3");
        // The overlay layer's picture and gloss map ride the occlusion and emission slots.
        p.shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = RL.GetShaderLocation(p.shader, "texture4");
        p.shader.Locs[(int)ShaderLocationIndex.MapEmission] = RL.GetShaderLocation(p.shader, "texture5");
        return _slimeVariants[flags] = p;
    }

    private ShaderProgram DecorationProgram(int flags)
    {
        if (_decorationVariants.TryGetValue(flags, out var p)) return p;
        NoteCompile("decoration", flags);
        p = Compile(Shaders.InstancedVs, Shaders.WithDefines(Shaders.DecorationFs, Defines(flags)));
        // Raylib feeds instance matrices to the attribute its model-matrix slot names.
        p.shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(p.shader, "instanceTransform");
        return _decorationVariants[flags] = p;
    }

    private ShaderProgram ImpostorProgram(int flags)
    {
        if (_impostorVariants.TryGetValue(flags, out var p)) return p;
        NoteCompile("impostor", flags);
        p = Compile(Shaders.ImpostorVs, Shaders.WithDefines(Shaders.ImpostorFs, Defines(flags)));
        return _impostorVariants[flags] = p;
    }
    private Raylib_cs.Material _material, _instancedMaterial;
    private Raylib_cs.Texture2D _white, _flatNormal;
    // Bound in the overlay layer's slots whenever no layer is drawn: a software GL builds its pixel
    // code for the kind of picture each slot holds, so a stand-in sampled as the game's pictures are
    // (mip levels, trilinear, anisotropic, repeat) lets a slime with a layer use the code its
    // variant was warmed with.
    private Raylib_cs.Texture2D _layerStandIn;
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
        _warming = true;
        SlimeProgram(0);
        _warming = false;
        _unlit = Compile(Shaders.SurfaceVs, Shaders.UnlitFs);
        _instancedMaterial = RL.LoadMaterialDefault();
        _material = RL.LoadMaterialDefault();
        _white = MakeSolid(255, 255, 255, 255);
        _flatNormal = MakeSolid(128, 128, 255, 255);
        _layerStandIn = MakeWarmPicture(TextureWrap.Repeat);
        _material.Maps[(int)MaterialMapIndex.Occlusion].Texture = _layerStandIn;
        _material.Maps[(int)MaterialMapIndex.Emission].Texture = _layerStandIn;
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
            iridescence = RL.GetShaderLocation(s, "uIridescence"),
            fluff = RL.GetShaderLocation(s, "uFluff"),
            sparkle = RL.GetShaderLocation(s, "uSparkle"),
            emission = RL.GetShaderLocation(s, "uEmission"),
            overlay = RL.GetShaderLocation(s, "uOverlay"),
            hasGlossMap = RL.GetShaderLocation(s, "uHasGlossMap"),
            hasDetail = RL.GetShaderLocation(s, "uHasDetail"),
            clipRadius = RL.GetShaderLocation(s, "uClipRadius"),
            l2Color = RL.GetShaderLocation(s, "uL2Color"),
            l2Gloss = RL.GetShaderLocation(s, "uL2Gloss"),
            l2Sparkle = RL.GetShaderLocation(s, "uL2Sparkle"),
            l2Alpha = RL.GetShaderLocation(s, "uL2Alpha"),
            l2TexScale = RL.GetShaderLocation(s, "uL2TexScale"),
            l2TexOffset = RL.GetShaderLocation(s, "uL2TexOffset"),
            l2HasGlossMap = RL.GetShaderLocation(s, "uL2HasGlossMap"),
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

    /// <summary>Batched decoration draws made in the last frame and the copies in them, for the frame-rate report.</summary>
    public int lastInstancedDraws { get; private set; }
    public int lastInstances { get; private set; }

    public void Render(Scene scene, float time = 0)
    {
        _windowTime = time;
        Render(scene, time, null, default);
    }

    // Off-screen pictures twinkle with the window: a recording's glitter moves from picture to picture.
    private float _windowTime;

    /// <summary>
    /// Draws the scene into an off-screen target, which is bound here, after the pictures and buffers
    /// the draw needs are made (making an impostor's picture binds a target of its own and, when done,
    /// the window's). The target stays bound for the caller to draw over and end. Nothing is released:
    /// an off-screen render sees only some layers, and what it does not draw the window still may.
    /// </summary>
    public void RenderInto(Scene scene, RenderTexture2D target, Color clear) => Render(scene, _windowTime, target, clear);

    private void Render(Scene scene, float time, RenderTexture2D? target, Color clear)
    {
        var cam = scene.mainCamera;
        if (cam == null)
        {
            if (target is { } t0) { RL.BeginTextureMode(t0); RL.ClearBackground(clear); }
            else WarmSome();
            return;
        }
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
        if (target == null) WarmSome();
        var vp = ViewProjection(cam);
        var light = FindLight(scene.root);
        Vector3 lightDir = light?.node.forward ?? new Vector3(0.45f, -0.55f, 0.7f);
        var lightColor = light == null ? ColorF.White : light.color * light.intensity;
        int instancedDraws = 0, instances = 0;
        // Upload every changed buffer before the first draw, so no upload lands between draws (a
        // software renderer may have to finish what it has drawn so far before a buffer may change).
        foreach (var b in _ordered)
        {
            if (b.count >= InstancingThreshold && useImpostors) b.impostor = PrepareImpostors(b);
            else Sync(b.mesh);
        }
        if (_toBake.Count > 0) BakeWaiting();
        if (target is { } rt)
        {
            RL.BeginTextureMode(rt);
            RL.ClearBackground(clear);
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
        }
        for (int i = 0; i < _ordered.Count; i++)
        {
            var b = _ordered[i];
            if (b.count >= InstancingThreshold)
            {
                if (b.impostor != null) DrawImpostors(b, b.impostor, vp, lightDir, lightColor);
                else if (!useImpostors) DrawInstanced(b, vp, lightDir, lightColor);
                instancedDraws++;
                instances += b.count;
            }
            else if (target == null && i + 1 < _ordered.Count && CanLayer(b, _ordered[i + 1]))
            {
                Draw(b.nodes[0].localToWorldMatrix, vp, scene.ambientLight, lightDir, lightColor, b.mesh, b.material, _ordered[i + 1].material);
                i++;
            }
            else
            {
                // A few copies: draw each through the full transform, stretched parents included.
                for (int k = 0; k < b.count; k++) Draw(b.nodes[k].localToWorldMatrix, vp, scene.ambientLight, lightDir, lightColor, b.mesh, b.material);
            }
        }
        // Drop the node references so destroyed decorations are not kept alive until overwritten.
        foreach (var b in _ordered) { Array.Clear(b.nodes, 0, b.count); b.impostor = null; }
        lastInstancedDraws = instancedDraws;
        lastInstances = instances;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Unloading a render target binds the window's framebuffer: only the window's own render,
        // which sees every layer, lets go of what it did not draw.
        if (target == null)
        {
            ReleaseDeadMeshes();
            ReleaseDeadImpostors();
        }
        if (++_renders % 64 == 0) ReleaseIdleTextures();
    }

    /// <summary>Renders (of any camera) a texture may go undrawn before its GPU copy is let go.</summary>
    private const int TextureIdleRenders = 240;
    private int _renders;
    private readonly List<Texture2D> _staleTextures = new();

    /// <summary>
    /// Every slime switch brings new textures; the ones nobody draws any more must not stay on the GPU
    /// (under a software GL that is the process's own memory) for the rest of the session.
    /// </summary>
    private void ReleaseIdleTextures() =>
        IdleTextures.Release(_textures, _staleTextures, _renders, TextureIdleRenders, static gt => (gt.tex, gt.used));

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

    /// <summary>
    /// Draw large decoration groups as impostors (one lit quad per copy, from a picture of the mesh
    /// baked once) rather than as instanced meshes. A software renderer sets up every triangle on one
    /// thread, so a thousand meshes cost it tens of milliseconds; a thousand quads cost about one.
    /// </summary>
    public bool useImpostors { get; set; } = true;

    /// <summary>Pixels per side of a baked decoration picture; decorations are a few dozen pixels on screen.</summary>
    public const int ImpostorSize = 64;

    private sealed class Impostor
    {
        // Plain textures, not render targets: a software GL finishes everything drawn so far in the
        // frame before it samples a picture that is also a target, so each batch of decorations
        // after the first would stall the frame until the slime beneath it was rasterised.
        public Raylib_cs.Texture2D normals, albedo;
        public int meshVersion, textureVersion;
        public Texture2D? texture;
        // The mesh's extent in the bake, in the first copy's proportions.
        public Vector2 centre, halfSize;
        public Vector3 bakeScale;
        public Vector2 depth;
        public Raylib_cs.Mesh quads;
        public int capacity;
        public Vector3[] positions = Array.Empty<Vector3>();
        public Vector3[] axisX = Array.Empty<Vector3>();
        public Vector4[] axisY = Array.Empty<Vector4>();
        public int lastCount;
        public bool alive;
    }

    private readonly Dictionary<BatchKey, Impostor> _impostors = new();
    // Every bake draws into this sheet, then copies the pictures out into the impostors' own textures.
    private RenderTexture2D? _bakeSheet;
    private readonly List<(Impostor imp, Mesh mesh)> _toBake = new();
    private ShaderProgram? _bake;
    private Raylib_cs.Material _impostorMaterial, _bakeMaterial;
    private int _bakeMode, _bakeCentre, _bakeHalf, _bakeDepth, _bakeScaleLoc;

    private void EnsureImpostorShaders()
    {
        if (_bake != null) return;
        _bake = Compile(Shaders.BakeVs, Shaders.BakeFs);
        _bakeMode = RL.GetShaderLocation(_bake.shader, "uMode");
        _bakeCentre = RL.GetShaderLocation(_bake.shader, "uCentre");
        _bakeHalf = RL.GetShaderLocation(_bake.shader, "uHalf");
        _bakeDepth = RL.GetShaderLocation(_bake.shader, "uDepth");
        _bakeScaleLoc = RL.GetShaderLocation(_bake.shader, "uScale");
        _bakeMaterial = RL.LoadMaterialDefault();
        _bakeMaterial.Shader = _bake.shader;
        _impostorMaterial = RL.LoadMaterialDefault();
    }

    private Impostor ImpostorFor(Batch b)
    {
        var key = new BatchKey(b.mesh, b.material);
        var tex = b.material?.mainTexture;
        if (_impostors.TryGetValue(key, out var imp))
        {
            if (imp.meshVersion == b.mesh.vertexVersion && ReferenceEquals(imp.texture, tex) && imp.textureVersion == (tex?.version ?? 0)) return imp;
        }
        else
        {
            imp = new Impostor();
            _impostors[key] = imp;
        }
        Measure(imp, b);
        _toBake.Add((imp, b.mesh));
        return imp;
    }

    /// <summary>Where the mesh lies in its picture, in the first copy's proportions.</summary>
    private static void Measure(Impostor imp, Batch b)
    {
        var m = b.mesh;
        imp.meshVersion = m.vertexVersion;
        var tex = b.material?.mainTexture;
        imp.texture = tex;
        imp.textureVersion = tex?.version ?? 0;
        var s0 = b.nodes[0].localScale;
        float big = MathF.Max(MathF.Abs(s0.X), MathF.Max(MathF.Abs(s0.Y), MathF.Abs(s0.Z)));
        imp.bakeScale = big > 0 ? new Vector3(s0.X, s0.Y, s0.Z) / big : Vector3.One;
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        foreach (var v in m.vertices) { var q = v * imp.bakeScale; mn = Vector3.Min(mn, q); mx = Vector3.Max(mx, q); }
        var c = (mn + mx) * 0.5f;
        float half = MathF.Max(mx.X - mn.X, mx.Y - mn.Y) * 0.5f * 1.06f + 1e-5f;
        imp.centre = new Vector2(c.X, c.Y);
        imp.halfSize = new Vector2(half, half);
        imp.depth = new Vector2(mn.Z, MathF.Max(1e-5f, mx.Z - mn.Z));
    }

    /// <summary>Impostors a bake sheet holds at once, a row each.</summary>
    private const int BakeRows = 8;

    /// <summary>
    /// Pictures every mesh waiting for its impostor from the viewer's side, its normals and coverage
    /// on the left of its row and its colour on the right, all in one sheet, then copies them out into
    /// each impostor's own textures. A software GL waits for a picture to be finished before it can be
    /// read; one sheet a frame is one wait, where two pictures an impostor were two each.
    /// </summary>
    private void BakeWaiting()
    {
        try { BakeSheets(); }
        finally { _toBake.Clear(); }
    }

    private void BakeSheets()
    {
        var prog = _bake!;
        _bakeSheet ??= BakeTarget(ImpostorSize * 2, ImpostorSize * BakeRows);
        var sheet = _bakeSheet.Value;
        for (int first = 0; first < _toBake.Count; first += BakeRows)
        {
            int rows = Math.Min(BakeRows, _toBake.Count - first);
            for (int j = 0; j < rows; j++)
            {
                // Uploads first: they may not land inside the sheet's drawing.
                var (imp, m) = _toBake[first + j];
                Sync(m);
                if (imp.texture != null) Texture(imp.texture);
            }
            RL.BeginTextureMode(sheet);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            for (int j = 0; j < rows; j++)
            {
                var (imp, m) = _toBake[first + j];
                var gm = Sync(m);
                RL.SetShaderValue(prog.shader, _bakeCentre, imp.centre, ShaderUniformDataType.Vec2);
                RL.SetShaderValue(prog.shader, _bakeHalf, imp.halfSize, ShaderUniformDataType.Vec2);
                RL.SetShaderValue(prog.shader, _bakeDepth, imp.depth, ShaderUniformDataType.Vec2);
                RL.SetShaderValue(prog.shader, _bakeScaleLoc, imp.bakeScale, ShaderUniformDataType.Vec3);
                _bakeMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = imp.texture != null ? Texture(imp.texture) : _white;
                for (int mode = 0; mode < 2; mode++)
                {
                    Rlgl.Viewport(mode * ImpostorSize, j * ImpostorSize, ImpostorSize, ImpostorSize);
                    RL.SetShaderValue(prog.shader, _bakeMode, mode, ShaderUniformDataType.Int);
                    RL.DrawMesh(gm.mesh, _bakeMaterial, Matrix4x4.Identity);
                }
            }
            Rlgl.DrawRenderBatchActive();
            if (GlCopy.available)
            {
                // Copied inside the GL while the sheet is still bound: reading it back first waited on
                // the GL's threads twice (picture to a staging copy, then to memory), 1-30 ms on a busy
                // machine, in the frame a decorated slime first shows.
                for (int j = 0; j < rows; j++)
                {
                    var imp = _toBake[first + j].imp;
                    CopyBake(0, j * ImpostorSize, ref imp.normals);
                    CopyBake(ImpostorSize, j * ImpostorSize, ref imp.albedo);
                }
                RL.EndTextureMode();
                continue;
            }
            RL.EndTextureMode();
            var img = RL.LoadImageFromTexture(sheet.Texture);
            try
            {
                var px = (Color32*)img.Data;
                for (int j = 0; j < rows; j++)
                {
                    var imp = _toBake[first + j].imp;
                    KeepBake(px, sheet.Texture.Width, 0, j * ImpostorSize, ref imp.normals);
                    KeepBake(px, sheet.Texture.Width, ImpostorSize, j * ImpostorSize, ref imp.albedo);
                }
            }
            finally
            {
                RL.UnloadImage(img);
            }
        }
    }

    private static RenderTexture2D BakeTarget(int w, int h)
    {
        var rt = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return rt;
    }

    private readonly Color32[] _bakeCopy = new Color32[ImpostorSize * ImpostorSize];

    /// <summary>Copies one picture of the bound sheet into a plain texture, made on the first bake and overwritten on later ones.</summary>
    private static void CopyBake(int x, int y, ref Raylib_cs.Texture2D into)
    {
        if (into.Id == 0) into = NewBakeTexture(null);
        GlCopy.CopyFromBound(into.Id, x, y, ImpostorSize, ImpostorSize);
    }

    /// <summary>A plain texture as the impostors' copies of their baked pictures are (bilinear, clamped, one level).</summary>
    private static Raylib_cs.Texture2D NewBakeTexture(Color32* pixels, int size = ImpostorSize)
    {
        uint id = Rlgl.LoadTexture(pixels, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Raylib_cs.Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Copies one picture out of the sheet into a plain texture, made on the first bake and overwritten on later ones.</summary>
    private void KeepBake(Color32* sheet, int sheetWidth, int x, int y, ref Raylib_cs.Texture2D into)
    {
        for (int r = 0; r < ImpostorSize; r++)
            new ReadOnlySpan<Color32>(sheet + (long)(y + r) * sheetWidth + x, ImpostorSize).CopyTo(_bakeCopy.AsSpan(r * ImpostorSize, ImpostorSize));
        fixed (Color32* p = _bakeCopy)
        {
            if (into.Id == 0) into = NewBakeTexture(p);
            else RL.UpdateTexture(into, p);
        }
    }

    /// <summary>Places every copy's quad and uploads them; null when the mesh is empty.</summary>
    private Impostor? PrepareImpostors(Batch b)
    {
        if (b.mesh.vertexCount == 0) return null;
        EnsureImpostorShaders();
        var imp = ImpostorFor(b);
        imp.alive = true;
        if (imp.capacity < b.count) GrowQuads(imp, b.count);

        // Each copy becomes a quad at its place, turned and sized as the copy is; its tilt goes into
        // the axes the baked normals are turned by.
        var inv = new Vector3(1f / imp.bakeScale.X, 1f / imp.bakeScale.Y, 1f / imp.bakeScale.Z);
        for (int k = 0; k < b.count; k++)
        {
            var n = b.nodes[k];
            var w = UnstretchedWorld(n);
            var sc = n.localScale * inv;
            // The rows of the world matrix are the copy's axes times its scale.
            var ux = Vector3.Normalize(new Vector3(w.M11, w.M12, w.M13));
            var uy = Vector3.Normalize(new Vector3(w.M21, w.M22, w.M23));
            var centre = Vector3.Transform(new Vector3(imp.centre.X * inv.X, imp.centre.Y * inv.Y, 0), w);
            // The quad lies in the screen plane: flatten the axes, keep their turn, size as the copy.
            var qx = new Vector3(ux.X, ux.Y, 0) * (imp.halfSize.X * sc.X);
            var qy = new Vector3(uy.X, uy.Y, 0) * (imp.halfSize.Y * sc.Y);
            int o = k * 4;
            imp.positions[o] = centre - qx - qy;
            imp.positions[o + 1] = centre + qx - qy;
            imp.positions[o + 2] = centre + qx + qy;
            imp.positions[o + 3] = centre - qx + qy;
            for (int j = 0; j < 4; j++) { imp.axisX[o + j] = ux; imp.axisY[o + j] = new Vector4(uy, 0); }
        }
        for (int k = b.count; k < imp.lastCount; k++) Array.Clear(imp.positions, k * 4, 4);
        int touched = Math.Max(b.count, imp.lastCount) * 4;
        imp.lastCount = b.count;
        fixed (Vector3* p = imp.positions) RL.UpdateMeshBuffer(imp.quads, 0, p, touched * sizeof(Vector3), 0);
        fixed (Vector3* p = imp.axisX) RL.UpdateMeshBuffer(imp.quads, 2, p, touched * sizeof(Vector3), 0);
        fixed (Vector4* p = imp.axisY) RL.UpdateMeshBuffer(imp.quads, 4, p, touched * sizeof(Vector4), 0);
        return imp;
    }

    private void DrawImpostors(Batch b, Impostor imp, Matrix4x4 vp, Vector3 lightDir, ColorF lightColor)
    {
        var mat = b.material;
        var look = MaterialLook.Of(mat, decoration: true);
        var prog = ImpostorProgram(FlagsOf(look, mat, surface: false));
        _impostorMaterial.Shader = prog.shader;
        SetDecorationUniforms(prog, mat, look, vp, lightDir, lightColor);
        _impostorMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = imp.normals;
        _impostorMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = imp.albedo;
        // Soft edges come from the picture's coverage, so decorations need no multisampling.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var drawn = imp.quads;
        drawn.TriangleCount = b.count * 2;
        RL.DrawMesh(drawn, _impostorMaterial, Matrix4x4.Identity);
    }

    private static void GrowQuads(Impostor imp, int count)
    {
        int cap = Math.Max(64, imp.capacity);
        while (cap < count) cap *= 2;
        // 16-bit indices: 16384 quads per mesh is the most one draw can take.
        cap = Math.Min(cap, 16383);
        if (imp.capacity > 0) RL.UnloadMesh(imp.quads);
        var rm = new Raylib_cs.Mesh(cap * 4, cap * 2);
        rm.AllocVertices(); rm.AllocTexCoords(); rm.AllocNormals(); rm.AllocTangents(); rm.AllocColors(); rm.AllocIndices();
        var uv = rm.TexCoordsAs<Vector2>();
        var col = rm.ColorsAs<byte>();
        var idx = rm.IndicesAs<ushort>();
        for (int k = 0; k < cap; k++)
        {
            int o = k * 4;
            uv[o] = new Vector2(0, 0); uv[o + 1] = new Vector2(1, 0); uv[o + 2] = new Vector2(1, 1); uv[o + 3] = new Vector2(0, 1);
            for (int j = 0; j < 4; j++) { col[(o + j) * 4] = (byte)(k & 255); col[(o + j) * 4 + 1] = (byte)((k >> 8) & 255); col[(o + j) * 4 + 2] = 0; col[(o + j) * 4 + 3] = 255; }
            int t = k * 6;
            idx[t] = (ushort)o; idx[t + 1] = (ushort)(o + 1); idx[t + 2] = (ushort)(o + 2);
            idx[t + 3] = (ushort)o; idx[t + 4] = (ushort)(o + 2); idx[t + 5] = (ushort)(o + 3);
        }
        RL.UploadMesh(ref rm, true);
        imp.quads = rm;
        imp.capacity = cap;
        imp.positions = new Vector3[cap * 4];
        imp.axisX = new Vector3[cap * 4];
        imp.axisY = new Vector4[cap * 4];
        imp.lastCount = 0;
    }

    private void ReleaseDeadImpostors()
    {
        List<BatchKey>? dead = null;
        foreach (var kv in _impostors)
        {
            if (!kv.Value.alive) (dead ??= new()).Add(kv.Key);
            kv.Value.alive = false;
        }
        if (dead == null) return;
        foreach (var k in dead) { ReleaseImpostor(_impostors[k]); _impostors.Remove(k); }
    }

    private static void ReleaseImpostor(Impostor imp)
    {
        if (imp.normals.Id != 0) RL.UnloadTexture(imp.normals);
        if (imp.albedo.Id != 0) RL.UnloadTexture(imp.albedo);
        if (imp.capacity > 0) RL.UnloadMesh(imp.quads);
    }

    private void DrawInstanced(Batch b, Matrix4x4 vp, Vector3 lightDir, ColorF lightColor)
    {
        var gm = Sync(b.mesh);
        if (gm.mesh.VertexCount == 0) return;
        var mat = b.material;
        var look = MaterialLook.Of(mat, decoration: true);
        var prog = DecorationProgram(FlagsOf(look, mat, surface: false));
        _instancedMaterial.Shader = prog.shader;
        SetDecorationUniforms(prog, mat, look, vp, lightDir, lightColor);
        var main = mat?.mainTexture;
        _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = main != null ? Texture(main) : _white;
        _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        // Raylib wants its own (column-vector) matrices: the transpose of ours.
        for (int k = 0; k < b.count; k++) b.transforms[k] = Matrix4x4.Transpose(UnstretchedWorld(b.nodes[k]));
        fixed (Matrix4x4* t = b.transforms) RL.DrawMeshInstanced(gm.mesh, _instancedMaterial, t, b.count);
    }

    /// <summary>
    /// Whether <paramref name="top"/> is an overlay drawn straight after <paramref name="under"/> over
    /// the same sheet that the slime shader can shade in the same pass (see overlayLayer). Only the
    /// window's own render does this: the colours are the two passes', but the window's alpha, which
    /// nothing reads, is not (off-screen pictures keep theirs exactly).
    /// </summary>
    private static bool CanLayer(Batch under, Batch top) =>
        under.count == 1 && top.count == 1 && ReferenceEquals(under.nodes[0], top.nodes[0]) && ReferenceEquals(under.mesh, top.mesh) &&
        CanLayer(under.material, top.material);

    /// <summary>Whether the overlay's look is one the layer shades, over a sheet drawn unblended.</summary>
    internal static bool CanLayer(Material? under, Material? top)
    {
        if (under == null || top == null || IsUnlit(under) || IsUnlit(top)) return false;
        var lm = MaterialLook.Of(under, decoration: false);
        var lo = MaterialLook.Of(top, decoration: false);
        return !lm.blended && lo.overlay && lo.iridescence == 0 && lo.fluff == 0 && lo.emission == Vector4.Zero && lo.clear == 0
               && top.GetTexture("_BumpMap") == null && top.GetTexture("_DetailAlbedoMap") == null && top.viewClipRadius == under.viewClipRadius;
    }

    private static bool IsUnlit(Material m) => m.shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase);

    private void Draw(Matrix4x4 world, Matrix4x4 vp, ColorF ambient, Vector3 lightDir, ColorF lightColor, Mesh mesh, Material? mat, Material? layer = null)
    {
        var gm = Sync(mesh);
        if (gm.mesh.VertexCount == 0) return;
        bool slime = mat == null || !IsUnlit(mat);
        // A decoration drawn one by one keeps its decoration look (pearl, glitter, glow) through the slime shader.
        var look = MaterialLook.Of(mat, decoration: mat != null && mat.shader.StartsWith("Decoration/", StringComparison.OrdinalIgnoreCase));
        var prog = slime ? SlimeProgram(FlagsOf(look, mat, surface: true) | (layer != null ? (int)LookFlags.Layer : 0)) : _unlit;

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
        SetLook(prog, look);
        SetFloat(prog, prog.clear, look.clear);
        SetFloat(prog, prog.clipRadius, mat?.viewClipRadius ?? 0);
        var (scale, off) = mat?.DrawnMainTexture() ?? (Vector2.One, Vector2.Zero);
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
        // Each map is bound where its own define reads it: a fluffy slime's variant reads a detail
        // map but no gloss map. Nor may a sampler the variant reads be left with a picture an earlier
        // draw bound there: a software GL builds code for the kind of picture it samples (mip levels,
        // filter), and a kind the warm-up did not draw with is compiled in the frame the slime shows.
        if (prog.hasGlossMap >= 0)
        {
            var gmTex = mat?.GetTexture("_MetallicGlossMap");
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = gmTex != null ? Texture(gmTex) : _white;
            RL.SetShaderValue(prog.shader, prog.hasGlossMap, gmTex != null ? 1 : 0, ShaderUniformDataType.Int);
        }
        if (prog.hasDetail >= 0)
        {
            var dTex = mat?.GetTexture("_DetailAlbedoMap");
            _material.Maps[(int)MaterialMapIndex.Roughness].Texture = dTex != null ? Texture(dTex) : _white;
            RL.SetShaderValue(prog.shader, prog.hasDetail, dTex != null ? 1 : 0, ShaderUniformDataType.Int);
        }
        if (layer != null) SetLayer(prog, layer);
        if (look.blended)
        {
            // Overlays and spots lie on the slime: blend over it without hiding what is drawn after.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            RL.DrawMesh(gm.mesh, _material, Matrix4x4.Identity);
            Rlgl.EnableDepthMask();
        }
        else RL.DrawMesh(gm.mesh, _material, Matrix4x4.Identity);
        if (layer != null)
        {
            _material.Maps[(int)MaterialMapIndex.Occlusion].Texture = _layerStandIn;
            _material.Maps[(int)MaterialMapIndex.Emission].Texture = _layerStandIn;
        }
    }

    /// <summary>What the overlay's own pass would have set, into the layer's uniforms and slots.</summary>
    private void SetLayer(ShaderProgram prog, Material layer)
    {
        var look = MaterialLook.Of(layer, decoration: false);
        var color = layer.HasProperty("_Color") ? layer.color : ColorF.White;
        SetVec4(prog, prog.l2Color, color.ToVector4());
        SetFloat(prog, prog.l2Gloss, look.gloss);
        SetFloat(prog, prog.l2Sparkle, look.sparkle);
        SetFloat(prog, prog.l2Alpha, look.alpha);
        var (scale, off) = layer.DrawnMainTexture();
        if (prog.l2TexScale >= 0) RL.SetShaderValue(prog.shader, prog.l2TexScale, scale, ShaderUniformDataType.Vec2);
        if (prog.l2TexOffset >= 0) RL.SetShaderValue(prog.shader, prog.l2TexOffset, off, ShaderUniformDataType.Vec2);
        var main = layer.mainTexture;
        var gloss = layer.GetTexture("_MetallicGlossMap");
        // No picture samples as white, as the plain white the overlay's own pass would bind.
        _material.Maps[(int)MaterialMapIndex.Occlusion].Texture = main != null ? Texture(main) : _layerStandIn;
        _material.Maps[(int)MaterialMapIndex.Emission].Texture = gloss != null ? Texture(gloss) : _layerStandIn;
        if (prog.l2HasGlossMap >= 0) RL.SetShaderValue(prog.shader, prog.l2HasGlossMap, gloss != null ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>What the instanced and the impostor decoration shaders both read.</summary>
    private void SetDecorationUniforms(ShaderProgram prog, Material? mat, in MaterialLook look, Matrix4x4 vp, Vector3 lightDir, ColorF lightColor)
    {
        RL.SetShaderValueMatrix(prog.shader, prog.viewProj, Matrix4x4.Transpose(vp));
        var color = mat?.HasProperty("_Color") == true ? mat.color : ColorF.White;
        SetVec4(prog, prog.color, color.ToVector4());
        SetVec4(prog, prog.lightColor, lightColor.ToVector4());
        var ld = Vector3.Normalize(lightDir);
        if (prog.lightDir >= 0) RL.SetShaderValue(prog.shader, prog.lightDir, ld, ShaderUniformDataType.Vec3);
        SetLook(prog, look);
    }

    private void SetLook(ShaderProgram p, in MaterialLook look)
    {
        SetFloat(p, p.gloss, look.gloss);
        SetFloat(p, p.iridescence, look.iridescence);
        SetFloat(p, p.fluff, look.fluff);
        SetFloat(p, p.sparkle, look.sparkle);
        SetFloat(p, p.alpha, look.alpha);
        SetFloat(p, p.time, _time);
        SetVec4(p, p.emission, look.emission);
        if (p.overlay >= 0) RL.SetShaderValue(p.shader, p.overlay, look.overlay ? 1 : 0, ShaderUniformDataType.Int);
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

    // Once a switch (the slime's new mesh), so optimised from its first call rather than stopped
    // mid-loop for an optimised copy in a switch frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    private Color32[] _mipScratch = Array.Empty<Color32>();
    /// <summary>Room for a 1024 × 1024 texture's chain; the slimes' own are 512 × 512 at most.</summary>
    private const int KeptMipScratch = 1024 * 1024 * 4 / 3 + 1;

    public Raylib_cs.Texture2D Texture(Texture2D t)
    {
        if (_textures.TryGetValue(t, out var gt))
        {
            if (gt.version == t.version) { gt.used = _renders; return gt.tex; }
            RL.UnloadTexture(gt.tex);
            _textures.Remove(t);
        }
        // Row 0 of our textures is the bottom row, which is also where GL puts v = 0, and the bytes
        // are already RGBA8. The smaller levels are made here rather than by GL (see MipChain).
        int w = t.width, h = t.height;
        long chain = MipChain.PixelCount(w, h);
        if (_mipScratch.Length < chain) _mipScratch = new Color32[chain];
        MipChain.Build(t.pixelsUnsafe, w, h, _mipScratch);
        Raylib_cs.Texture2D tex;
        fixed (Color32* p = _mipScratch)
        {
            int levels = MipChain.LevelCount(w, h);
            uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, levels);
            tex = new Raylib_cs.Texture2D { Id = id, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        // A rare big picture (the player's own) does not keep its room for the rest of the session.
        if (_mipScratch.Length > KeptMipScratch) _mipScratch = Array.Empty<Color32>();
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        // A stretched or squeezed slime samples its texture far more finely one way than the other;
        // anisotropic filtering (on top of trilinear) averages along the squeezed way instead of
        // picking every few texels, which is what draws moiré over a compressed pattern.
        RL.SetTextureFilter(tex, TextureFilter.Anisotropic8X);
        RL.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t] = new GpuTexture { tex = tex, version = t.version, used = _renders };
        // What the game never reads back lives on the GPU only; it is read again from its file
        // should the GPU copy ever be let go and the texture be drawn again.
        t.ReleaseCpuPixels();
        return tex;
    }

    public void Dispose()
    {
        foreach (var gm in _meshes.Values) RL.UnloadMesh(gm.mesh);
        foreach (var gt in _textures.Values) RL.UnloadTexture(gt.tex);
        foreach (var imp in _impostors.Values) ReleaseImpostor(imp);
        _impostors.Clear();
        if (_bakeSheet is { } bs) RL.UnloadRenderTexture(bs);
        if (_bake != null) RL.UnloadShader(_bake.shader);
        if (_warmMesh is { } wm) RL.UnloadMesh(wm);
        if (_warmPicture is { } wp) RL.UnloadTexture(wp);
        if (_warmClampPicture is { } wc) RL.UnloadTexture(wc);
        if (_warmBaked is { } wb) RL.UnloadTexture(wb);
        foreach (var v in _slimeVariants.Values.Concat(_decorationVariants.Values).Concat(_impostorVariants.Values)) RL.UnloadShader(v.shader);
        _slimeVariants.Clear(); _decorationVariants.Clear(); _impostorVariants.Clear();
        _meshes.Clear();
        _textures.Clear();
        RL.UnloadShader(_unlit.shader);
        RL.UnloadTexture(_layerStandIn);
    }
}
