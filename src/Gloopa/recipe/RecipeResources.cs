using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// Loaders for what a recipe names: materials, textures, sounds and decoration models, each a resource
/// file under the resources root. Every loader caches through the <see cref="ResourceStore"/>, so a
/// resource is one shared object; callers that change one must copy it first. A missing resource is
/// null; a damaged one is logged and is null too, since a recipe still applies without it.
/// </summary>
public static class RecipeResources
{
    // ---------------------------------------------------------------- materials

    /// <summary>
    /// A material resource is a small JSON file:
    /// { "shader": "Slime/Glossy", "renderQueue": 2000, "colors": { "_Color": [r, g, b, a] },
    ///   "floats": { "_Glossiness": 0.9 }, "textures": { "_MainTex": "TextureName" },
    ///   "textureScales": { "_MainTex": [x, y] }, "textureOffsets": { "_MainTex": [x, y] },
    ///   "keywords": ["_EMISSION"], "tags": { "RenderType": "Transparent" } }.
    /// Everything but the shader may be left out. Texture names are texture resources, found as
    /// <see cref="LoadTexture"/> finds them.
    /// </summary>
    public static Material? LoadMaterial(ResourceStore res, string resourcePath, RenderQuality quality = RenderQuality.High) =>
        res.Load(resourcePath, file => Guarded(file, () => ParseMaterial(res, File.ReadAllText(file), GameUtils.CleanObjName(Path.GetFileNameWithoutExtension(file)), quality)));

    public static Material ParseMaterial(ResourceStore res, string json, string name, RenderQuality quality = RenderQuality.High)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var m = new Material(root.GetProperty("shader").GetString() ?? throw new FormatException("Material has no shader"), name);
        if (root.TryGetProperty("renderQueue", out var q)) m.renderQueue = q.GetInt32();
        if (root.TryGetProperty("colors", out var colors))
            foreach (var p in colors.EnumerateObject()) m.SetColor(p.Name, ReadColor(p.Value));
        if (root.TryGetProperty("floats", out var floats))
            foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        if (root.TryGetProperty("textures", out var textures))
            foreach (var p in textures.EnumerateObject())
            {
                var tx = p.Value.GetString();
                m.SetTexture(p.Name, string.IsNullOrEmpty(tx) ? null : LoadTexture(res, tx, quality));
            }
        if (root.TryGetProperty("textureWrap", out var wraps))
            foreach (var p in wraps.EnumerateObject())
            {
                // Textures are shared through the store, so a wrap is a property of the picture itself:
                // a spot or shadow drawn clamped must not smear its edge pixels across the slime.
                bool repeat = p.Value.GetString() switch
                {
                    var w when string.Equals(w, "Clamp", StringComparison.OrdinalIgnoreCase) => false,
                    var w when string.Equals(w, "Repeat", StringComparison.OrdinalIgnoreCase) => true,
                    var w => throw new FormatException($"Unknown texture wrap \"{w}\" for {p.Name} (Clamp or Repeat)"),
                };
                var t = m.GetTexture(p.Name);
                if (t != null) t.repeat = repeat;
            }
        if (root.TryGetProperty("textureScales", out var scales))
            foreach (var p in scales.EnumerateObject()) m.textureScales[p.Name] = ReadVector2(p.Value);
        if (root.TryGetProperty("textureOffsets", out var offsets))
            foreach (var p in offsets.EnumerateObject()) m.textureOffsets[p.Name] = ReadVector2(p.Value);
        if (root.TryGetProperty("keywords", out var keywords))
            foreach (var k in keywords.EnumerateArray()) m.EnableKeyword(k.GetString()!);
        if (root.TryGetProperty("tags", out var tags))
            foreach (var p in tags.EnumerateObject()) m.tags[p.Name] = p.Value.GetString()!;
        return m;
    }

    private static ColorF ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String) return ColorF.FromHex(e.GetString()!);
        var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return a.Length switch
        {
            3 => new ColorF(a[0], a[1], a[2]),
            4 => new ColorF(a[0], a[1], a[2], a[3]),
            _ => throw new FormatException("A colour needs 3 or 4 numbers"),
        };
    }

    private static Vector2 ReadVector2(JsonElement e)
    {
        var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return a.Length == 2 ? new Vector2(a[0], a[1]) : throw new FormatException("A vector needs 2 numbers");
    }

    // ---------------------------------------------------------------- textures

    /// <summary>
    /// A texture by name, honouring the render quality: at Low, the reduced texture under "Textures-Low/"
    /// first, then the full one under "Textures/".
    /// </summary>
    public static Texture2D? LoadTexture(ResourceStore res, string? name, RenderQuality quality = RenderQuality.High)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (quality == RenderQuality.Low)
        {
            var low = LoadTextureFile(res, SlimeStorage.TEXTURE_LOW_PATH + name);
            if (low != null) return low;
        }
        return LoadTextureFile(res, SlimeStorage.TEXTURE_PATH + name);
    }

    /// <summary>A PNG or JPEG texture resource, named after its resource name.</summary>
    /// <remarks>
    /// Such a texture is GPU-only unless <paramref name="readBack"/>: the game draws it but never reads it back, so the renderer drops its
    /// CPU pixels once uploaded; should anyone ask for them again, they are read again from the file.
    /// Code that reads a texture's pixels keeps them (the slime's own picture, which is recoloured
    /// from them, is copied, and the copy is drawn).
    /// </remarks>
    public static Texture2D? LoadTextureFile(ResourceStore res, string resourcePath, bool readBack = false)
    {
        var texture = res.Load(resourcePath, file => Guarded(file, () => GpuOnlyTexture(file, resourcePath, readBack)));
        // A caller that reads the pixels (the guessing game) keeps them on the CPU from now on.
        if (readBack && texture != null) texture.isReadable = true;
        return texture;
    }

    /// <summary>
    /// As <see cref="LoadTextureFile"/>, but read for a holder that keeps it (a card of the slime
    /// list keeps its icon), so the cache neither keeps nor counts it.
    /// </summary>
    public static Texture2D? ReadTextureFile(ResourceStore res, string resourcePath)
    {
        var file = res.FindFile(resourcePath);
        return file == null ? null : Guarded(file, () => GpuOnlyTexture(file, resourcePath, false));
    }

    private static Texture2D GpuOnlyTexture(string file, string resourcePath, bool readBack)
    {
        var t = DecodeTextureFile(file, resourcePath[(resourcePath.LastIndexOf('/') + 1)..]);
        t.isReadable = readBack;
        int w = t.width, h = t.height;
        t.reload = () =>
        {
            var again = DecodeTextureFile(file, t.name);
            if (again.width != w || again.height != h) throw new InvalidOperationException($"Texture file {file} changed size while the game ran");
            return again.pixelsUnsafe;
        };
        return t;
    }

    private static Texture2D DecodeTextureFile(string file, string name)
    {
        return Pictures.DecodeTexture(Pictures.ReadRegularFile(file), 8192, name);
    }

    // ---------------------------------------------------------------- sounds

    /// <summary>A sound resource: a RIFF WAVE file of 8-, 16- or 24-bit PCM or 32-bit float samples.</summary>
    public static AudioClip? LoadAudioClip(ResourceStore res, string resourcePath) =>
        res.Load(resourcePath, file => Guarded(file, () => ParseWav(File.ReadAllBytes(file), resourcePath[(resourcePath.LastIndexOf('/') + 1)..])));

    public static AudioClip ParseWav(byte[] bytes, string name)
    {
        using var br = new BinaryReader(new MemoryStream(bytes));
        if (new string(br.ReadChars(4)) != "RIFF") throw new FormatException("Not a RIFF file");
        br.ReadInt32();
        if (new string(br.ReadChars(4)) != "WAVE") throw new FormatException("Not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        byte[]? data = null;
        while (br.BaseStream.Position + 8 <= br.BaseStream.Length)
        {
            var id = new string(br.ReadChars(4));
            int size = br.ReadInt32();
            if (size < 0 || size > br.BaseStream.Length - br.BaseStream.Position) size = (int)(br.BaseStream.Length - br.BaseStream.Position);
            long next = br.BaseStream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                format = br.ReadInt16();
                channels = br.ReadInt16();
                rate = br.ReadInt32();
                br.ReadInt32();
                br.ReadInt16();
                bits = br.ReadInt16();
                if (format == unchecked((short)0xFFFE) && size >= 26)
                {
                    br.ReadInt16(); br.ReadInt16(); br.ReadInt32();
                    format = br.ReadInt16(); // the sub-format's first two bytes are the plain format code
                }
            }
            else if (id == "data")
                data = br.ReadBytes(size);
            br.BaseStream.Position = Math.Min(next, br.BaseStream.Length);
        }
        if (data == null || channels <= 0 || rate <= 0) throw new FormatException("WAVE file without format or data");
        float[] samples = (format, bits) switch
        {
            (1, 8) => data.Select(b => (b - 128) / 128f).ToArray(),
            (1, 16) => Enumerable.Range(0, data.Length / 2).Select(i => BitConverter.ToInt16(data, i * 2) / 32768f).ToArray(),
            (1, 24) => Enumerable.Range(0, data.Length / 3).Select(i => ((data[i * 3] | data[i * 3 + 1] << 8 | (sbyte)data[i * 3 + 2] << 16)) / 8388608f).ToArray(),
            (3, 32) => Enumerable.Range(0, data.Length / 4).Select(i => BitConverter.ToSingle(data, i * 4)).ToArray(),
            _ => throw new FormatException($"Unsupported WAVE format {format}/{bits} bits"),
        };
        return new AudioClip(name, samples, rate, channels);
    }

    // ---------------------------------------------------------------- decoration models

    /// <summary>
    /// A decoration model: a Wavefront OBJ mesh (positions, texture coordinates, normals; polygons are
    /// fanned into triangles) as a template node named after the resource, with a mesh renderer and no
    /// material (the decorations take theirs from the recipe).
    /// </summary>
    public static Node? LoadModel(ResourceStore res, string resourcePath) =>
        res.Load(resourcePath, file => Guarded(file, () =>
        {
            var name = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
            var node = new Node(name);
            node.AddComponent(new MeshRenderer { mesh = ParseObj(File.ReadAllText(file), name) });
            return node;
        }));

    public static Mesh ParseObj(string text, string name)
    {
        var pos = new List<Vector3>();
        var tex = new List<Vector2>();
        var nrm = new List<Vector3>();
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        var index = new Dictionary<string, int>();
        static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (p[0])
            {
                case "v": pos.Add(new Vector3(F(p[1]), F(p[2]), F(p[3]))); break;
                case "vt": tex.Add(new Vector2(F(p[1]), F(p[2]))); break;
                case "vn": nrm.Add(new Vector3(F(p[1]), F(p[2]), F(p[3]))); break;
                case "f":
                    var face = new List<int>();
                    for (int k = 1; k < p.Length; k++)
                    {
                        if (!index.TryGetValue(p[k], out int vi))
                        {
                            var refs = p[k].Split('/');
                            vi = verts.Count;
                            verts.Add(pos[Ref(refs[0], pos.Count)]);
                            uvs.Add(refs.Length > 1 && refs[1] != "" ? tex[Ref(refs[1], tex.Count)] : Vector2.Zero);
                            normals.Add(refs.Length > 2 && refs[2] != "" ? nrm[Ref(refs[2], nrm.Count)] : Vector3.Zero);
                            index[p[k]] = vi;
                        }
                        face.Add(vi);
                    }
                    for (int k = 1; k + 1 < face.Count; k++) tris.AddRange([face[0], face[k], face[k + 1]]);
                    break;
            }
        }
        var mesh = new Mesh { name = name, vertices = verts.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
        if (nrm.Count > 0) mesh.normals = normals.ToArray();
        else mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;

        static int Ref(string s, int count)
        {
            int i = int.Parse(s, CultureInfo.InvariantCulture);
            return i < 0 ? count + i : i - 1;
        }
    }

    private static T? Guarded<T>(string file, Func<T> load) where T : class
    {
        try
        {
            return load();
        }
        catch (Exception e) when (e is IOException or FormatException or PictureException or JsonException or InvalidOperationException
                                      or KeyNotFoundException or ArgumentException or IndexOutOfRangeException or EndOfStreamException)
        {
            Log.Error("Unable to read resource '" + file + "': " + e.Message);
            return null;
        }
    }
}
