namespace Gloopa.Engine;

/// <summary>A shader name with named colour, texture and float properties, keywords, a render queue and tags.</summary>
public sealed class Material
{
    public Material(string shader, string name = "")
    {
        this.shader = shader;
        this.name = name;
    }

    public Material(Material other)
    {
        shader = other.shader;
        name = other.name;
        renderQueue = other.renderQueue;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.textureScales) textureScales[kv.Key] = kv.Value;
        foreach (var kv in other.textureOffsets) textureOffsets[kv.Key] = kv.Value;
        foreach (var kv in other.tags) tags[kv.Key] = kv.Value;
        foreach (var k in other.keywords) keywords.Add(k);
    }

    public string name { get; set; }
    public string shader { get; set; }
    public int renderQueue { get; set; } = 2000;

    public Dictionary<string, ColorF> colors { get; } = new();
    public Dictionary<string, Texture2D?> textures { get; } = new();
    public Dictionary<string, float> floats { get; } = new();
    public Dictionary<string, System.Numerics.Vector2> textureScales { get; } = new();
    public Dictionary<string, System.Numerics.Vector2> textureOffsets { get; } = new();
    public Dictionary<string, string> tags { get; } = new();
    /// <summary>
    /// A correction of the main texture's scale for the window's shape, on top of the material's own
    /// and about the texture's centre. It belongs to the view, not to the recipe: never stored.
    /// </summary>
    public System.Numerics.Vector2 viewTextureScale { get; set; } = System.Numerics.Vector2.One;

    /// <summary>
    /// Draws only the part of the mesh within this distance of its own centre (mesh units), a round
    /// cut of a square sheet; 0 draws all of it. Like <see cref="viewTextureScale"/> it belongs to the
    /// view and is never stored.
    /// </summary>
    public float viewClipRadius { get; set; }

    /// <summary>The main texture's scale and offset as drawn: the material's own with the view's correction.</summary>
    public (System.Numerics.Vector2 scale, System.Numerics.Vector2 offset) DrawnMainTexture()
    {
        var scale = textureScales.TryGetValue("_MainTex", out var sc) ? sc : System.Numerics.Vector2.One;
        var off = textureOffsets.TryGetValue("_MainTex", out var of) ? of : System.Numerics.Vector2.Zero;
        var v = viewTextureScale;
        return (scale * v, off + scale * (System.Numerics.Vector2.One - v) / 2);
    }
    public HashSet<string> keywords { get; } = new();

    public bool HasProperty(string prop) => colors.ContainsKey(prop) || textures.ContainsKey(prop) || floats.ContainsKey(prop);

    public ColorF GetColor(string prop) => colors.TryGetValue(prop, out var c) ? c : ColorF.Clear;
    public void SetColor(string prop, ColorF c) => colors[prop] = c;
    public float GetFloat(string prop) => floats.TryGetValue(prop, out var f) ? f : 0f;
    public void SetFloat(string prop, float f) => floats[prop] = f;
    public Texture2D? GetTexture(string prop) => textures.TryGetValue(prop, out var t) ? t : null;
    public void SetTexture(string prop, Texture2D? t) => textures[prop] = t;

    public ColorF color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void EnableKeyword(string k) => keywords.Add(k);
    public void DisableKeyword(string k) => keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);

    public string GetTag(string tag, string defaultValue = "") => tags.TryGetValue(tag, out var v) ? v : defaultValue;
}
