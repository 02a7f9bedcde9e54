/*
 * Takes each YAML recipe through a chain: YAML to JSON text, JSON to slime data, slime data to
 * file bytes, and bytes back to slime data for a comparison. Bake runs that chain for the whole
 * source folder and then either writes the bytes or compares them with the file already there. A
 * source with a format or YAML error is reported and passed over, so one run can list several bad
 * recipes. Names without a resource only give warnings and leave the result true.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Gloopa.Engine;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Gloopa.Assets;

/// <summary>
/// Bakes the built-in recipes: assets-src/slimes/NAME.yaml becomes assets/Slimes/NAME.slm, written by
/// the game's own slime file writer and read back by its reader, so every built-in recipe also tests
/// both. The output depends on the source alone, so baking twice gives the same bytes.
/// </summary>
public static class RecipeBaker
{
    public const string SourceFolder = "assets-src/slimes";
    public const string OutputFolder = "assets/Slimes";

    /// <summary>
    /// Returns false when the source folder is missing, when a source fails to bake or, with write
    /// off, when an output is missing or differs. Sources are baked in both modes, so a check also
    /// finds errors in the recipes themselves.
    /// </summary>
    public static bool Bake(string root, bool write, TextWriter stdout, TextWriter stderr)
    {
        var src = Path.Combine(root, SourceFolder);
        var dst = Path.Combine(root, OutputFolder);
        if (!Directory.Exists(src))
        {
            stderr.WriteLine($"gloopa-assets: no recipe sources in {src}");
            return false;
        }
        var resources = new ResourceStore(Path.Combine(root, "assets"));
        bool ok = true;
        // Ordinal order keeps the messages in the same sequence whatever order the file system
        // lists the files in.
        foreach (var file in Directory.EnumerateFiles(src).Where(f => f.EndsWith(".yaml") || f.EndsWith(".yml")).OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            byte[] bytes;
            try
            {
                bytes = BakeOne(File.ReadAllText(file), resources, warning => stderr.WriteLine($"{name}: warning: {warning}"));
            }
            catch (FormatException e)
            {
                stderr.WriteLine($"{file}: {e.Message}");
                ok = false;
                // There are no bytes to write or compare for this source, so the loop must move on
                // here; ok already holds the failure.
                continue;
            }
            catch (YamlException e)
            {
                stderr.WriteLine($"{file}: {e.Message}");
                ok = false;
                continue;
            }
            var outFile = Path.Combine(dst, name + ".slm");
            if (write)
            {
                Directory.CreateDirectory(dst);
                // An output that already holds these bytes is left untouched and keeps its time
                // stamp, though the line below is printed either way.
                if (!File.Exists(outFile) || !File.ReadAllBytes(outFile).AsSpan().SequenceEqual(bytes))
                    File.WriteAllBytes(outFile, bytes);
                stdout.WriteLine($"baked {Path.Combine(OutputFolder, name + ".slm")} ({bytes.Length} bytes)");
            }
            else if (!File.Exists(outFile) || !File.ReadAllBytes(outFile).AsSpan().SequenceEqual(bytes))
            {
                stderr.WriteLine($"{Path.Combine(OutputFolder, name + ".slm")} is not what {Path.GetFileName(file)} bakes to; run the bake");
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>One recipe source to slime file bytes; the bytes are read back before they count.</summary>
    public static byte[] BakeOne(string yaml, ResourceStore? resources = null, Action<string>? warn = null)
    {
        var recipe = RecipeJson.Read(YamlToJson(yaml));
        var bytes = SlimeStorage.ToBytes(recipe);
        // The comparison goes through RecipeJson.Write, so two recipes count as equal when their
        // JSON text is equal. A member which that writer left out would not be compared.
        var back = SlimeStorage.CreateSlimeDataFromBytes(bytes, "");
        if (RecipeJson.Write(back) != RecipeJson.Write(recipe))
            throw new FormatException("the baked file does not read back as its source");
        // Names are looked up only when the caller gives both a store and a warning sink; without
        // them the bytes are made just the same.
        if (resources != null && warn != null) CheckNames(recipe, resources, warn);
        return bytes;
    }

    /// <summary>Names a recipe uses that no resource answers yet: the game shows none there.</summary>
    private static void CheckNames(SlimeData r, ResourceStore res, Action<string> warn)
    {
        void Need(string path)
        {
            if (!res.Exists(path)) warn("no resource " + path);
        }
        // A sound may be null as a whole or have an empty clip name; neither is looked up.
        foreach (var a in new[] { r.audioMove, r.audioStart, r.audioStop })
            if (!string.IsNullOrEmpty(a?.clipName)) Need(SlimeStorage.AUDIO_PATH + a.clipName);
        if (!string.IsNullOrEmpty(r.childObject)) Need(SlimeStorage.MESH_PATH + r.childObject);
        foreach (var m in new[] { r.slimeMat1, r.slimeMat2 }.Concat(r.childMaterials ?? []))
        {
            // The second material may be null, and so may an entry of the child list.
            if (m == null) continue;
            if (!string.IsNullOrEmpty(m.name)) Need(SlimeStorage.MATERIAL_HIGH_PATH + m.name);
            // A texture equal to USER_TEXTURE is not looked up, so it gives no warning.
            foreach (var tx in new[] { m.mainTx, m.normalTx, m.detailAlbedoTx, m.metallicTx })
                if (!string.IsNullOrEmpty(tx) && tx != SlimeStorage.USER_TEXTURE) Need(SlimeStorage.TEXTURE_PATH + tx);
        }
    }

    /// <summary>
    /// YAML to JSON with the YAML core schema for plain scalars: true/false, null, ~ and numbers keep
    /// their type; anything quoted stays text.
    /// </summary>
    public static string YamlToJson(string yaml)
    {
        var stream = new YamlStream();
        stream.Load(new StringReader(yaml));
        // An empty source has no document and a second `---` section makes two; both stop here,
        // before the first document is read.
        if (stream.Documents.Count != 1) throw new FormatException("a recipe source holds exactly one document");
        using var ms = new MemoryStream();
        // The JSON writer buffers its output, and disposing it flushes the rest to the stream. It
        // must therefore be closed before ToArray, or the JSON could be cut short.
        using (var w = new Utf8JsonWriter(ms))
            Write(w, stream.Documents[0].RootNode);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Calls itself for each value, so nesting and the order of members carry over to the JSON
    /// unchanged.
    /// </summary>
    private static void Write(Utf8JsonWriter w, YamlNode node)
    {
        switch (node)
        {
            case YamlMappingNode map:
                w.WriteStartObject();
                // The set belongs to this one mapping, so a name may appear again in a nested one:
                // lightColor can stand both at the top level and inside lightData. Only the text
                // of keys is compared, so a quoted and a plain spelling of one name clash.
                var seen = new HashSet<string>();
                foreach (var (k, v) in map.Children)
                {
                    var key = ((YamlScalarNode)k).Value ?? "";
                    if (!seen.Add(key)) throw new FormatException($"'{key}' is given twice (line {k.Start.Line})");
                    w.WritePropertyName(key);
                    Write(w, v);
                }
                w.WriteEndObject();
                break;
            case YamlSequenceNode seq:
                w.WriteStartArray();
                foreach (var v in seq.Children) Write(w, v);
                w.WriteEndArray();
                break;
            case YamlScalarNode s:
                var text = s.Value ?? "";
                // The style test must come first, or a quoted "null" or "1" would lose its type as
                // text. A plain empty value, as in `key:`, becomes null. Numbers keep their digits
                // as typed, so 1.50 stays 1.50, but +5 becomes 5 because JSON allows no leading
                // plus. Whatever fails the number pattern falls through to text: 2.1.0 has two
                // points, 007 has leading zeros and .5 has no digit before the point.
                if (s.Style != ScalarStyle.Plain) w.WriteStringValue(text);
                else if (text is "" or "~" or "null" or "Null" or "NULL") w.WriteNullValue();
                else if (text is "true" or "True" or "TRUE") w.WriteBooleanValue(true);
                else if (text is "false" or "False" or "FALSE") w.WriteBooleanValue(false);
                else if (IsNumber(text)) w.WriteRawValue(text.StartsWith('+') ? text[1..] : text);
                else w.WriteStringValue(text);
                break;
            default:
                throw new FormatException($"unsupported YAML node at line {node.Start.Line}");
        }
    }

    // A JSON-compatible number: the YAML core schema also allows these, minus hex and octal forms.
    private static bool IsNumber(string t) =>
        System.Text.RegularExpressions.Regex.IsMatch(t, @"^[-+]?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][-+]?[0-9]+)?$")
        && double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
}
