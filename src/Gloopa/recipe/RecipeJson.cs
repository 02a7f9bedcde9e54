using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gloopa.Engine;
using static Gloopa.RecipeSchema;

namespace Gloopa;

/// <summary>
/// A recipe as readable JSON, every member in file order: what `slime info` prints and what the asset
/// sources hold. Versions read as "2.1.0", enums by name, colours and vectors as small objects, byte
/// arrays (the player's picture) as Base64. Reading is strict: a missing or unknown member is an error,
/// so a typo in a built-in recipe cannot slip through as a zero.
/// </summary>
public static class RecipeJson
{
    public static string Write(SlimeData data)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteClass(w, SlimeDef, data);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static SlimeData Read(string json)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException("Recipe text is not JSON: " + e.Message, e);
        }
        return FromNode(node);
    }

    /// <summary>Builds a recipe from a parsed tree; the asset tool hands in trees made from YAML.</summary>
    public static SlimeData FromNode(JsonNode? node)
    {
        var data = SlimeData.CreateBlank();
        ReadClass(node, SlimeDef, data, "recipe");
        return data;
    }

    // ---------------------------------------------------------------- writing

    private static void WriteClass(Utf8JsonWriter w, ClassDef def, object obj)
    {
        w.WriteStartObject();
        foreach (var m in def.members)
        {
            w.WritePropertyName(m.name);
            WriteValue(w, m, m.get(obj));
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, Member m, object? v)
    {
        switch (m.kind)
        {
            case Kind.Single: WriteFloat(w, (float)v!); break;
            case Kind.Boolean: w.WriteBooleanValue((bool)v!); break;
            case Kind.Int32: w.WriteNumberValue((int)v!); break;
            case Kind.String:
                if (v is string s) w.WriteStringValue(s); else w.WriteNullValue();
                break;
            case Kind.Bytes:
                if (v is not byte[] b) w.WriteNullValue();
                else if (m.name == "version") w.WriteStringValue(SlimeStorage.VerToStr(b, '.'));
                else w.WriteBase64StringValue(b);
                break;
            case Kind.Color: WriteClass(w, ColorDef, new Box<SerializableColor>((SerializableColor)v!)); break;
            case Kind.Vector3: WriteClass(w, Vector3Def, new Box<SerializableVector3>((SerializableVector3)v!)); break;
            case Kind.Quaternion: WriteClass(w, QuaternionDef, new Box<SerializableQuaternion>((SerializableQuaternion)v!)); break;
            case Kind.Enum:
            case Kind.LightKind:
                w.WriteStringValue(EnumName(m, (int)v!));
                break;
            case Kind.Audio: WriteSub(w, AudioDef, v); break;
            case Kind.Light: WriteSub(w, LightDef, v); break;
            case Kind.Material: WriteSub(w, MaterialDef, v); break;
            case Kind.MaterialArray:
                if (v is not MaterialData?[] arr) { w.WriteNullValue(); break; }
                w.WriteStartArray();
                foreach (var el in arr) WriteSub(w, MaterialDef, el);
                w.WriteEndArray();
                break;
        }
    }

    private static void WriteSub(Utf8JsonWriter w, ClassDef def, object? v)
    {
        if (v == null) w.WriteNullValue();
        else WriteClass(w, def, v);
    }

    // JSON has no NaN or infinities; a damaged recipe may still carry them and must still print.
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    private static string EnumName(Member m, int value) => m.kind == Kind.LightKind
        ? ((LightType)value).ToString()
        : m.className == "SpecialEffect" ? ((SpecialEffect)value).ToString() : ((FlipProtectionLevel)value).ToString();

    // ---------------------------------------------------------------- reading

    private static void ReadClass(JsonNode? node, ClassDef def, object target, string path)
    {
        if (node is not JsonObject obj) throw new FormatException($"{path}: expected an object for {def.name}");
        foreach (var key in obj.Select(kv => kv.Key))
            if (!def.members.Any(m => m.name == key))
                throw new FormatException($"{path}: {def.name} has no member '{key}'");
        foreach (var m in def.members)
        {
            if (!obj.TryGetPropertyValue(m.name, out var child))
                throw new FormatException($"{path}: {def.name}.{m.name} is missing");
            m.set(target, ReadValue(child, m, path + "." + m.name));
        }
    }

    private static object? ReadValue(JsonNode? node, Member m, string path)
    {
        try
        {
            switch (m.kind)
            {
                case Kind.Single:
                    var fv = Scalar(node, path);
                    if (fv.ValueKind == JsonValueKind.String &&
                        float.TryParse(fv.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float special) && !float.IsFinite(special))
                        return special;
                    return fv.GetSingle();
                case Kind.Boolean: return Scalar(node, path).GetBoolean();
                case Kind.Int32: return Scalar(node, path).GetInt32();
                case Kind.String: return node == null ? null : Scalar(node, path).GetString();
                case Kind.Bytes:
                    if (node == null) return null;
                    var text = Scalar(node, path).GetString()!;
                    return m.name == "version" ? SlimeStorage.StrToVer(text, '.') : Convert.FromBase64String(text);
                case Kind.Color: return ReadBox(node, ColorDef, new Box<SerializableColor>(default), path).v;
                case Kind.Vector3: return ReadBox(node, Vector3Def, new Box<SerializableVector3>(default), path).v;
                case Kind.Quaternion: return ReadBox(node, QuaternionDef, new Box<SerializableQuaternion>(default), path).v;
                case Kind.Enum:
                case Kind.LightKind:
                    var name = Scalar(node, path).GetString()!;
                    return m.kind == Kind.LightKind ? (int)ParseEnum<LightType>(name, path)
                        : m.className == "SpecialEffect" ? (int)ParseEnum<SpecialEffect>(name, path)
                        : (int)ParseEnum<FlipProtectionLevel>(name, path);
                case Kind.Audio: return ReadSub(node, AudioDef, AudioSourceData.CreateBlank(), path);
                case Kind.Light: return ReadSub(node, LightDef, LightData.CreateBlank(), path);
                case Kind.Material: return ReadSub(node, MaterialDef, MaterialData.CreateBlank(), path);
                case Kind.MaterialArray:
                    if (node == null) return null;
                    if (node is not JsonArray arr) throw new FormatException($"{path}: expected an array");
                    return arr.Select((el, i) => (MaterialData?)ReadSub(el, MaterialDef, MaterialData.CreateBlank(), $"{path}[{i}]")).ToArray();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or OverflowException)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
        throw new InvalidOperationException(m.kind.ToString());
    }

    private static JsonElement Scalar(JsonNode? node, string path) =>
        node is JsonValue v ? v.GetValue<JsonElement>() : throw new FormatException($"{path}: expected a value");

    private static Box<T> ReadBox<T>(JsonNode? node, ClassDef def, Box<T> box, string path)
    {
        ReadClass(node, def, box, path);
        return box;
    }

    private static object? ReadSub(JsonNode? node, ClassDef def, object target, string path)
    {
        if (node == null) return null;
        ReadClass(node, def, target, path);
        return target;
    }

    private static T ParseEnum<T>(string name, string path) where T : struct, Enum =>
        Enum.TryParse<T>(name, ignoreCase: false, out var v) ? v : throw new FormatException($"{path}: '{name}' is not a {typeof(T).Name}");
}
