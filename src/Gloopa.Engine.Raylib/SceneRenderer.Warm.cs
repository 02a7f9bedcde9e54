using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gloopa.Engine.Raylib;

/// <summary>
/// Shader variants made ready before they are needed. A software GL compiles a program's machine code
/// only at its first draw, and on a busy machine that has cost a slime switch hundreds of milliseconds;
/// so the variants the built-in slimes draw with are compiled, and drawn once out of sight, a few each
/// frame while the loading screen shows. Warming every possible variant would take seconds.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    /// <summary>The warm list shipped with the game, one variant a line.</summary>
    public const string WarmListPath = "ShaderVariants";
    /// <summary>The list for a game drawn at low quality (other materials and textures, fewer decorations).</summary>
    public const string LowQualityWarmListPath = "ShaderVariants-Low";
    /// <summary>The word before a variant that only the workshop or the fun area draw with.</summary>
    public const string IdleWord = "idle";

    private readonly Queue<(string kind, int flags, WarmPictures pictures)> _toWarm = new();
    // Variants no slime draws with, only an activity the player opens later: warmed while the game
    // waits for the player, so the loading screen's own warming is no longer for them.
    private readonly Queue<(string kind, int flags, WarmPictures pictures)> _toWarmIdle = new();

    /// <summary>
    /// True while the game waits for the player with nothing moving (the loading screen's start
    /// button): the variants marked idle in the list are warmed then, after the others.
    /// </summary>
    public bool warmIdle { get; set; }

    [Flags]
    private enum WarmPictures { Plain = 1, Clamp = 2, Bump = 4, BumpClamp = 8, GlossClamp = 16, DetailClamp = 32 }

    private static WarmPictures PictureWord(string w) => w switch
    {
        "plain" => WarmPictures.Plain,
        "clamp" => WarmPictures.Clamp,
        "bump" => WarmPictures.Bump,
        "bump-clamp" => WarmPictures.BumpClamp,
        "gloss-clamp" => WarmPictures.GlossClamp,
        "detail-clamp" => WarmPictures.DetailClamp,
        _ => 0,
    };
    private bool _warming;
    private Raylib_cs.Mesh? _warmMesh;
    private Raylib_cs.Texture2D? _warmPicture, _warmClampPicture;
    private bool _warmCopied;
    private Raylib_cs.Texture2D? _warmBaked;

    /// <summary>Variants compiled by a draw rather than ahead of it since start-up; 0 when the warm list covered every draw.</summary>
    public int variantsCompiledWhileDrawing { get; private set; }

    /// <summary>Milliseconds of warming spent in one frame at most (one variant is always warmed, however slow).</summary>
    public double warmBudgetMs { get; set; } = 6;

    /// <summary>Variants still waiting to be warmed.</summary>
    public int variantsToWarm => _toWarm.Count + _toWarmIdle.Count;

    /// <summary>The defines of a variant's flags, in the order the shaders read them.</summary>
    internal static string VariantName(string kind, int flags) =>
        Defines(flags).Aggregate(kind, (a, d) => a + " " + d);

    /// <summary>
    /// The variants the scene under <paramref name="root"/> draws with, as the warm list names them: a
    /// copy drawn on its own goes through the surface shader; a decoration may be drawn a few at a time
    /// (each through the surface shader) or in a batch, depending on how many the recipe scatters, so
    /// both are listed for it. How batches are drawn (impostors or instanced) is the renderer's choice
    /// at warm time.
    /// </summary>
    internal static void VariantsOf(Node root, int mask, ISet<string> into)
    {
        var groups = new Dictionary<BatchKey, int>();
        void Walk(Node n)
        {
            if (!n.activeSelf) return;
            if ((mask & (1 << n.layer)) != 0)
            {
                MeshRenderer? under = null;
                foreach (var c in n.components)
                    if (c is MeshRenderer { enabled: true, mesh: not null } mr)
                    {
                        var key = new BatchKey(mr.mesh, mr.material);
                        groups[key] = groups.GetValueOrDefault(key) + 1;
                        // The window draws an overlay on its sheet in the sheet's own pass.
                        if (under != null && ReferenceEquals(under.mesh, mr.mesh) && CanLayer(under.material, mr.material))
                            into.Add(VariantName("surface", FlagsOf(MaterialLook.Of(under.material, false), under.material, surface: true) | (int)LookFlags.Layer)
                                     + Pictures(under.material, surface: true));
                        under = mr;
                    }
            }
            foreach (var ch in n.children) Walk(ch);
        }
        Walk(root);
        foreach (var (key, count) in groups)
        {
            var mat = key.material;
            bool decoration = mat != null && mat.shader.StartsWith("Decoration/", StringComparison.OrdinalIgnoreCase);
            bool batched = count >= InstancingThreshold;
            if (!batched || decoration)
            {
                bool slime = mat == null || !IsUnlit(mat);
                var look = MaterialLook.Of(mat, decoration);
                if (slime)
                    into.Add(VariantName(look.blended ? "surface blended" : "surface", FlagsOf(look, mat, surface: true)) + Pictures(mat, surface: true));
                // The unlit program has no defines, but a software GL still builds it anew for the
                // blending and the kind of picture of each use (the bowl's shadow is a clamped one).
                else into.Add((look.blended ? "unlit blended" : "unlit") + Pictures(mat, surface: false));
            }
            if (batched || decoration)
                into.Add(VariantName("decoration", FlagsOf(MaterialLook.Of(mat, decoration: true), mat, surface: false)) + Pictures(mat, surface: false));
        }
    }

    /// <summary>
    /// How the pictures a draw binds are sampled, where that differs from a plain repeating texture: a
    /// software GL builds its code for the samplers too, so a warm draw binds the same kinds.
    /// </summary>
    private static string Pictures(Material? mat, bool surface)
    {
        var words = "";
        var main = mat?.mainTexture;
        if (main == null) words += " plain";
        else if (!main.repeat) words += " clamp";
        if (!surface) return words;
        if (mat?.GetTexture("_BumpMap") is { } bump) words += bump.repeat ? " bump" : " bump-clamp";
        if (mat?.GetTexture("_MetallicGlossMap") is { repeat: false }) words += " gloss-clamp";
        if (mat?.GetTexture("_DetailAlbedoMap") is { repeat: false }) words += " detail-clamp";
        return words;
    }

    /// <summary>
    /// Reads a warm list into the queue: "surface [blended] DEFINES…", "unlit [blended]" or "decoration
    /// DEFINES…" a line, each with its kinds of pictures, "idle" before the line for a later warm.
    /// </summary>
    public void Warm(string? list)
    {
        if (list == null) return;
        foreach (var raw in list.Split('\n'))
        {
            var words = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0 || words[0].StartsWith('#')) continue;
            bool idle = words[0] == IdleWord;
            int first = idle ? 1 : 0;
            if (words.Length <= first) continue;
            int flags = 0, i = first + 1;
            string kind = words[first];
            if ((kind is "surface" or "unlit") && words.Length > i && words[i] == "blended") { kind += " blended"; i++; }
            if (kind is not ("surface" or "surface blended" or "unlit" or "unlit blended" or "decoration"))
            {
                Log.Warning("Shader warm list: unknown line \"" + raw.Trim() + "\"");
                continue;
            }
            bool ok = true;
            var pictures = (WarmPictures)0;
            for (; i < words.Length; i++)
            {
                int f = Enum.TryParse<LookFlags>(FlagName(words[i]), true, out var lf) ? (int)lf : 0;
                var pw = PictureWord(words[i]);
                if (f == 0 && pw == 0) { ok = false; break; }
                flags |= f;
                pictures |= pw;
            }
            if (!ok) { Log.Warning("Shader warm list: unknown define in \"" + raw.Trim() + "\""); continue; }
            if (kind == "decoration" && useImpostors) kind = "impostor";
            (idle ? _toWarmIdle : _toWarm).Enqueue((kind, flags, pictures));
        }
    }

    private static string FlagName(string define) => define switch
    {
        "GLOSSMAP" => nameof(LookFlags.GlossMap),
        "DETAIL" => nameof(LookFlags.Detail),
        "FLUFF" => nameof(LookFlags.Fluff),
        "PEARL" => nameof(LookFlags.Pearl),
        "SPARKLE" => nameof(LookFlags.Sparkle),
        "EMISSION" => nameof(LookFlags.Emission),
        "LAYER" => nameof(LookFlags.Layer),
        _ => "",
    };

    private void NoteCompile(string kind, int flags)
    {
        if (_warming) return;
        variantsCompiledWhileDrawing++;
        Log.Message("Shader variant compiled while drawing: " + VariantName(kind, flags));
    }

    /// <summary>
    /// Warms variants from the queue until this frame's budget is spent. Each is compiled and drawn once
    /// with the state and kind of pictures its real draws use, on a triangle no camera sees, which is
    /// what makes a software GL build its machine code.
    /// </summary>
    private void WarmSome()
    {
        // The first frame shows as soon as it can.
        var queue = _toWarm.Count > 0 ? _toWarm : warmIdle ? _toWarmIdle : null;
        if (queue == null || queue.Count == 0 || _renders == 0) return;
        var clock = Stopwatch.StartNew();
        _warming = true;
        try
        {
            _warmMesh ??= MakeWarmMesh();
            _warmPicture ??= MakeWarmPicture(TextureWrap.Repeat);
            _warmClampPicture ??= MakeWarmPicture(TextureWrap.Clamp);
            do
            {
                var (kind, flags, pictures) = queue.Dequeue();
                WarmOne(kind, flags, pictures, _warmMesh.Value);
            } while (queue.Count > 0 && clock.Elapsed.TotalMilliseconds < warmBudgetMs);
            Rlgl.DrawRenderBatchActive();
        }
        finally { _warming = false; }
        if (queue.Count == 0)
            Log.Message($"Shader variants warmed{(queue == _toWarmIdle ? " (those marked idle too)" : "")} ({_slimeVariants.Count} surface, {_decorationVariants.Count} decoration, {_impostorVariants.Count} impostor)");
    }

    private static Raylib_cs.Mesh MakeWarmMesh()
    {
        // Laid out as the game's meshes are (indexed, with tangents and colours), since a software GL
        // builds its vertex code for that layout; every vertex at the origin, so the triangle has no
        // area wherever the camera is.
        var m = new Raylib_cs.Mesh(3, 1);
        m.AllocVertices(); m.AllocTexCoords(); m.AllocNormals(); m.AllocColors(); m.AllocIndices(); m.AllocTangents();
        var idx = m.IndicesAs<ushort>();
        idx[0] = 0; idx[1] = 1; idx[2] = 2;
        RL.UploadMesh(ref m, true);
        return m;
    }

    /// <summary>A small picture sampled the way the game's textures are (mip levels, trilinear, anisotropic, repeat).</summary>
    private static Raylib_cs.Texture2D MakeWarmPicture(TextureWrap wrap)
    {
        var px = new Color32[MipChain.PixelCount(4, 4)];
        Array.Fill(px, new Color32(255, 255, 255, 255));
        int levels = MipChain.LevelCount(4, 4);
        uint id;
        fixed (Color32* p = px) id = Rlgl.LoadTexture(p, 4, 4, PixelFormat.UncompressedR8G8B8A8, levels);
        var tex = new Raylib_cs.Texture2D { Id = id, Width = 4, Height = 4, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        RL.SetTextureFilter(tex, TextureFilter.Anisotropic8X);
        RL.SetTextureWrap(tex, wrap);
        return tex;
    }

    /// <summary>A small picture made and sampled as the impostors' copies of their baked pictures are.</summary>
    private static Raylib_cs.Texture2D MakeBakedStandIn()
    {
        var px = new Color32[4 * 4];
        fixed (Color32* p = px) return NewBakeTexture(p, 4);
    }

    /// <summary>The surface material's draw, blended over what lies beneath as an overlay is, or as it is.</summary>
    private void DrawWarmSurface(Raylib_cs.Mesh mesh, bool blended)
    {
        if (!blended)
        {
            RL.DrawMesh(mesh, _material, Matrix4x4.Identity);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        RL.DrawMesh(mesh, _material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
    }

    private void WarmOne(string kind, int flags, WarmPictures pictures, Raylib_cs.Mesh mesh)
    {
        Raylib_cs.Texture2D repeat = _warmPicture!.Value, clamp = _warmClampPicture!.Value;
        Raylib_cs.Texture2D Pick(WarmPictures clampWord) => (pictures & clampWord) != 0 ? clamp : repeat;
        var pic = (pictures & WarmPictures.Plain) != 0 ? _white : Pick(WarmPictures.Clamp);
        var nowhere = Matrix4x4.Identity;
        switch (kind)
        {
            case "surface":
            case "surface blended":
            {
                var prog = SlimeProgram(flags);
                _material.Shader = prog.shader;
                // Each slot holds what a real draw of this variant binds there: a texture of the
                // game's where the variant reads one, the plain stand-ins otherwise.
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = pic;
                _material.Maps[(int)MaterialMapIndex.Normal].Texture =
                    (pictures & WarmPictures.BumpClamp) != 0 ? clamp : (pictures & WarmPictures.Bump) != 0 ? repeat : _flatNormal;
                _material.Maps[(int)MaterialMapIndex.Metalness].Texture = (flags & (int)LookFlags.GlossMap) != 0 ? Pick(WarmPictures.GlossClamp) : _white;
                _material.Maps[(int)MaterialMapIndex.Roughness].Texture = (flags & (int)LookFlags.Detail) != 0 ? Pick(WarmPictures.DetailClamp) : _white;
                DrawWarmSurface(mesh, blended: kind == "surface blended");
                break;
            }
            case "unlit":
            case "unlit blended":
            {
                _material.Shader = _unlit.shader;
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = pic;
                DrawWarmSurface(mesh, blended: kind == "unlit blended");
                break;
            }
            case "decoration":
            {
                var prog = DecorationProgram(flags);
                _instancedMaterial.Shader = prog.shader;
                _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = pic;
                var one = nowhere;
                RL.DrawMeshInstanced(mesh, _instancedMaterial, &one, 1);
                break;
            }
            case "impostor":
            {
                EnsureImpostorShaders();
                var prog = ImpostorProgram(flags);
                _impostorMaterial.Shader = prog.shader;
                // A new decoration is first baked, sampling its own texture, into the sheet every bake
                // uses (made here rather than in the first decorated slime's frame), and copied out once
                // as the game copies its pictures, so the first real bake finds that path made too.
                _bakeSheet ??= BakeTarget(ImpostorSize * 2, ImpostorSize * BakeRows);
                _bakeMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = pic;
                RL.BeginTextureMode(_bakeSheet.Value);
                Rlgl.EnableDepthTest();
                Rlgl.DisableBackfaceCulling();
                RL.DrawMesh(mesh, _bakeMaterial, nowhere);
                Rlgl.DrawRenderBatchActive();
                _warmBaked ??= MakeBakedStandIn();
                if (!_warmCopied && GlCopy.available) GlCopy.CopyFromBound(_warmBaked.Value.Id, 0, 0, 4, 4);
                RL.EndTextureMode();
                if (!_warmCopied && !GlCopy.available) RL.UnloadImage(RL.LoadImageFromTexture(_bakeSheet.Value.Texture));
                _warmCopied = true;
                Rlgl.EnableDepthTest();
                Rlgl.DisableBackfaceCulling();
                // The game's impostors then sample plain copies of their pictures (bilinear, clamped,
                // one level), never the target: sampling a target makes a software GL finish all that
                // was drawn before it, so a warm draw from one stalled its frame for nothing.
                _impostorMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _warmBaked.Value;
                _impostorMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = _warmBaked.Value;
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                RL.DrawMesh(mesh, _impostorMaterial, nowhere);
                break;
            }
        }
    }
}
