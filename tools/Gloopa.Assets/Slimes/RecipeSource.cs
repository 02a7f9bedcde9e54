/*
 * Holds a slime's settings in memory and writes them out as the YAML text that the baker reads.
 * ToYaml goes through the members in a fixed order, leaves each material to Material, and sends
 * values through small formatters so that they come out the same under any system culture. Fields
 * left alone keep the defaults given here, and a few recipe members with no field are written as
 * constants. The text has to suit the baker's reading of plain and quoted values, so quoting and
 * number format matter here.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Gloopa.Assets.Generators;
using Gloopa.Engine;

namespace Gloopa.Assets.Slimes;

/// <summary>One material of a recipe, with the members a recipe may change.</summary>
public sealed class Mat
{
    public string name = "GlossySlime";
    public Vector4 color = Vector4.One;
    /// <summary>
    /// An empty name means no texture and is skipped by the baker's resource check. In the YAML,
    /// detailTx is written as detailAlbedoTx and glossTx as metallicTx.
    /// </summary>
    public string mainTx = "", normalTx = "", detailTx = "", glossTx = "";
    /// <summary>Gloss-map scale ("_GlossMapScale", "_Shininess").</summary>
    public float smoothness = 1f;
    /// <summary>Glossiness ("_Glossiness").</summary>
    public float gloss = 0.9f;
    public float metallic;
    public float normalScale = 0.35f;
    public Vector2 offset = Vector2.Zero, scale = Vector2.One;
    public bool emission;
    public Vector4 emissionColor = new(0, 0, 0, 1);

    /// <summary>
    /// Makes a variant without touching the base: the change runs on a copy. A shallow clone is
    /// enough while the fields are strings, numbers, flags and vectors; a list or other mutable
    /// object added to this class would be shared between the copies.
    /// </summary>
    public Mat With(Action<Mat> change)
    {
        var m = (Mat)MemberwiseClone();
        change(m);
        return m;
    }
}

/// <summary>
/// A built-in slime as the asset tool describes it: every member of the recipe, starting from the
/// controller's built-in values. <see cref="ToYaml"/> writes the source the recipe baker reads.
/// </summary>
public sealed class Recipe
{
    /// <summary>
    /// ToYaml does not write this name, and the baker names its output after the source file.
    /// </summary>
    public string name = "";
    /// <summary>What the slime is like, for whoever opens its source.</summary>
    public string about = "";

    /// <summary>
    /// Colours hold red, green, blue and alpha in X, Y, Z and W.
    /// </summary>
    public Vector4 ambient = new(0.4f, 0.4f, 0.4f, 1);
    public SpecialEffect effect = SpecialEffect.None;
    public bool overrideHue;
    public Vector4 overrideColor = Vector4.Zero;
    public bool initialForces;
    public float refraction;
    public float velocityDecay = 0.01f;
    public float stretch = 0.49f;
    public float tightness = 1f;
    public float physicsSpeed = 1f;
    public float stickiness;
    public float relativeMove = 0.2f;
    public float press = 0.5f;
    public bool fixedDuringSwipe = true;
    public FlipProtectionLevel flip = FlipProtectionLevel.None;
    public float fingerRadius = 1f;
    public float fingerStrength = 1f;
    public bool stickyBubbles;
    public float bubbles;

    /// <summary>
    /// Picks all three clips through Voices.Clip: "wet" gives SlimeMove, SlimeStart and SlimeStop,
    /// while "thick" gives Voice-thick-move and so on.
    /// </summary>
    public string voice = "wet";
    public float movePitch = 1f, startPitch = 1f, stopPitch = 1f;
    public float startVolume = 0.188f, stopVolume = 0.15f;
    public float soundDecay = 0.8f;
    public bool startSound;

    /// <summary>The light's direction (where it shines to), colour and intensity.</summary>
    public Vector3 lightDirection = new(0.45f, -0.55f, 0.7f);
    public Vector4 lightColor = Vector4.One;
    public float lightIntensity = 1f;

    public Mat mat = new();
    /// <summary>
    /// Null means no second material and is written as an explicit null.
    /// </summary>
    public Mat? mat2;

    /// <summary>
    /// Written between quotes as it stands, without the escaping of Q, so it must hold no quote or
    /// backslash.
    /// </summary>
    public string child = "";
    /// <summary>
    /// Null and an empty list mean the same and are both written as null.
    /// </summary>
    public List<Mat>? childMats;
    public int childCount = 1000;
    public bool child3d, childStretch;
    public float childScale = 1f, childHeight;

    /// <summary>
    /// Line ends are "\n" on every platform, so equal fields give equal text wherever the tool
    /// runs.
    /// </summary>
    public string ToYaml()
    {
        var sb = new StringBuilder();
        // Each line needs its own "#", or the second line of a longer text would be read as YAML.
        // TrimEnd also takes off a "\r" left by the split.
        foreach (var line in about.Split('\n')) sb.Append("# ").Append(line.TrimEnd()).Append('\n');
        sb.Append("# Made by the asset tool (tools/Gloopa.Assets/Slimes); edit the book there, not this file.\n");
        // Needs no quotes: with two points it does not match the baker's number pattern and stays
        // text.
        sb.Append("version: 2.1.0\n");
        // The quotes matter, since a plain empty value would be baked as null instead of an empty
        // string.
        sb.Append("slimeUUID: \"\"\n");
        sb.Append("ambientLightColor: ").Append(Col(ambient)).Append('\n');
        // The enum goes out by its member name, so renaming a member changes the text of the
        // sources.
        sb.Append("specialEffect: ").Append(effect).Append('\n');
        sb.Append("overrideTextureHue: ").Append(B(overrideHue)).Append('\n');
        sb.Append("textureHue: 0\n");
        sb.Append("textureOverrideColor: ").Append(Col(overrideColor)).Append('\n');
        sb.Append("applyInitialForces: ").Append(B(initialForces)).Append('\n');
        sb.Append("refractionLevel: ").Append(F(refraction)).Append('\n');
        sb.Append("velocityDecay: ").Append(F(velocityDecay)).Append('\n');
        sb.Append("stretchFactor: ").Append(F(stretch)).Append('\n');
        sb.Append("tightnessFactor: ").Append(F(tightness)).Append('\n');
        sb.Append("physicsSpeed: ").Append(F(physicsSpeed)).Append('\n');
        sb.Append("materialStickiness: ").Append(F(stickiness)).Append('\n');
        sb.Append("relativeMovementConstraint: ").Append(F(relativeMove)).Append('\n');
        sb.Append("fingerPressStrength: ").Append(F(press)).Append('\n');
        sb.Append("isFixedDuringSwipe: ").Append(B(fixedDuringSwipe)).Append('\n');
        sb.Append("flipProtectionLevel: ").Append(flip).Append('\n');
        sb.Append("fingerRadius: ").Append(F(fingerRadius)).Append('\n');
        sb.Append("fingerStrength: ").Append(F(fingerStrength)).Append('\n');
        sb.Append("isStickyBubble: ").Append(B(stickyBubbles)).Append('\n');
        sb.Append("bubbleFrequency: ").Append(F(bubbles)).Append('\n');
        // The movement clip has no volume field of its own and is written with 0, unlike the touch
        // and lift clips.
        sb.Append("audioMove: ").Append(Audio(Voices.Clip(voice, "move"), movePitch, 0f)).Append('\n');
        sb.Append("audioStart: ").Append(Audio(Voices.Clip(voice, "start"), startPitch, startVolume)).Append('\n');
        sb.Append("audioStop: ").Append(Audio(Voices.Clip(voice, "stop"), stopPitch, stopVolume)).Append('\n');
        sb.Append("movementSoundDecayDuration: ").Append(F(soundDecay)).Append('\n');
        sb.Append("isStartAudioPlaying: ").Append(B(startSound)).Append('\n');
        // The recipe stores a rotation rather than a direction, so the vector is converted here.
        // The direction itself is kept only in a YAML comment, which the baker does not carry
        // over.
        var q = MathUtil.LookRotation(lightDirection);
        sb.Append("lightData:\n");
        sb.Append("  isActive: true\n");
        sb.Append("  lightType: Directional\n");
        sb.Append("  lightIntensity: ").Append(F(lightIntensity)).Append('\n');
        sb.Append("  lightColor: ").Append(Col(lightColor)).Append('\n');
        sb.Append("  lightLocalPos: { x: 0, y: 0, z: 0 }\n");
        sb.Append($"  # Shining along ({F(lightDirection.X)}, {F(lightDirection.Y)}, {F(lightDirection.Z)}).\n");
        sb.Append($"  lightLocalRotation: {{ x: {F(q.X)}, y: {F(q.Y)}, z: {F(q.Z)}, w: {F(q.W)} }}\n");
        sb.Append("  version: 2.1.0\n");
        sb.Append("# Legacy light members: stored as zeros.\n");
        // These names repeat those inside lightData, but they are not indented and so belong to
        // the outer mapping, where the baker's duplicate test accepts them.
        sb.Append("hasLightData: false\nlightType: Spot\nlightIntensity: 0\nlightColor: { r: 0, g: 0, b: 0, a: 0 }\n");
        sb.Append("lightLocalPos: { x: 0, y: 0, z: 0 }\nlightLocalRotation: { x: 0, y: 0, z: 0, w: 0 }\n");
        sb.Append("slimeMat1:\n");
        Material(sb, mat, "  ");
        if (mat2 == null) sb.Append("slimeMat2: null\n");
        else
        {
            sb.Append("slimeMat2:\n");
            Material(sb, mat2, "  ");
        }
        sb.Append("childObject: \"").Append(child).Append("\"\n");
        if (childMats == null || childMats.Count == 0) sb.Append("childMaterials: null\n");
        else
        {
            sb.Append("childMaterials:\n");
            // The dash opens a list item, and the later lines start with four spaces to stand
            // under the first name. Both prefixes are four characters wide; if they differed, the
            // members would not form one mapping.
            foreach (var m in childMats) Material(sb, m, "  - ", "    ");
        }
        sb.Append("childCount: ").Append(childCount.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("allowChild3dRotation: ").Append(B(child3d)).Append('\n');
        sb.Append("allowChildStretch: ").Append(B(childStretch)).Append('\n');
        sb.Append("childScale: ").Append(F(childScale)).Append('\n');
        sb.Append("childHeight: ").Append(F(childHeight)).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Writes one material as a block of lines. Without rest, every line gets the same prefix, as a
    /// nested mapping needs; with it, only the first line gets the list dash.
    /// </summary>
    private static void Material(StringBuilder sb, Mat m, string first, string? rest = null)
    {
        rest ??= first;
        bool head = true;
        void Line(string text)
        {
            // The prefix depends on head, which is cleared after the first call, so the name line
            // must stay first if it is to carry the dash.
            sb.Append(head ? first : rest).Append(text).Append('\n');
            head = false;
        }
        Line($"name: {Q(m.name)}");
        Line($"color: {Col(m.color)}");
        Line($"mainTx: {Q(m.mainTx)}");
        Line($"normalTx: {Q(m.normalTx)}");
        Line($"detailAlbedoTx: {Q(m.detailTx)}");
        Line($"metallicTx: {Q(m.glossTx)}");
        Line($"smoothness: {F(m.smoothness)}");
        // The names cross here: gloss goes out as smoothnessMetallic, while smoothness keeps its
        // own name.
        Line($"smoothnessMetallic: {F(m.gloss)}");
        Line($"metallic: {F(m.metallic)}");
        Line($"normalScale: {F(m.normalScale)}");
        // Offset and scale have two parts here, but the recipe's vectors have three, so z is
        // filled with 0.
        Line($"txOffset: {{ x: {F(m.offset.X)}, y: {F(m.offset.Y)}, z: 0 }}");
        Line($"txScale: {{ x: {F(m.scale.X)}, y: {F(m.scale.Y)}, z: 0 }}");
        Line($"isEmission: {B(m.emission)}");
        Line($"emissionColor: {Col(m.emissionColor)}");
        Line("userTexturePng: null");
        Line("version: 2.1.0");
    }

    private static string Audio(string clip, float pitch, float volume) =>
        $"{{ clipName: {Q(clip)}, pitch: {F(pitch)}, volume: {F(volume)}, version: 2.1.0 }}";

    /// <summary>
    /// Backslashes must be doubled before quotes are escaped. In the other order the backslash
    /// added for a quote would itself be doubled, and the quote would end the string early. As
    /// written, a"b becomes a\"b.
    /// </summary>
    private static string Q(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
    private static string B(bool b) => b ? "true" : "false";
    /// <summary>
    /// Rounds to six decimals and drops trailing zeros: 0.188f gives 0.188, 1f gives 1 and
    /// 0.0000004f gives 0. The format never uses an exponent. The invariant culture keeps the point
    /// as decimal sign; a comma would split the values inside a { r: ..., g: ... } mapping.
    /// </summary>
    public static string F(float f) => MathF.Round(f, 6).ToString("0.######", CultureInfo.InvariantCulture);
    private static string Col(Vector4 c) => $"{{ r: {F(c.X)}, g: {F(c.Y)}, b: {F(c.Z)}, a: {F(c.W)} }}";
}
