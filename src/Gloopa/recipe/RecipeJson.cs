/*
 * Turns a SlimeData into indented JSON text and back, both ways driven by the member tables of
 * RecipeSchema instead of code for each class. Write starts a Writer at the root; Read parses the
 * text and goes through FromNode to a Reader. Both recurse from a class to its members by a switch
 * on the member's kind, so a new kind needs a case in each. They must also build the same path for
 * the same value, or references would not resolve. Their tables of earlier values belong to one
 * recipe, so each call makes a new Writer or Reader.
 */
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
            new Writer(w).WriteClass(SlimeDef, data, "recipe");
        // Read only after the using block has closed the JSON writer: it buffers, and closing it
        // is what pushes the last bytes into the stream.
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// The key of the one member a back-reference object holds: {"$ref": "recipe.childMaterials[0]"}
    /// stands for the record, picture or long text already written at that path.
    /// </summary>
    public const string RefKey = "$ref";

    /// <summary>Texts shorter than this are written out each time; they cost no more than a reference.</summary>
    private const int SharedStringLength = 64;

    /// <summary>
    /// Text that does not parse is reported as a FormatException, the same type the schema checks
    /// throw. The text "null" does parse, to a null node, and is then refused by ReadClass with
    /// "recipe: expected an object".
    /// </summary>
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
        // The root goes straight to ReadClass and is not remembered, just as the writer does not
        // record it, so "recipe" alone is no valid target for a reference.
        new Reader().ReadClass(node, SlimeDef, data, "recipe");
        return data;
    }

    // ---------------------------------------------------------------- writing

    // A file can refer to one record, picture or text thousands of times; written out at every use, a
    // small hostile file would print as gigabytes. Each is written once, later uses refer back to it.
    private sealed class Writer(Utf8JsonWriter w)
    {
        /// <summary>
        /// Compared by identity: two equal but separate records are both written in full and stay
        /// separate after reading, while one record used twice comes back as one object.
        /// </summary>
        private readonly Dictionary<object, string> _records = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
        private readonly Dictionary<byte[], string> _bytes = new(ByteContent.Instance);

        /// <summary>
        /// Extends the path by one member name at each level, giving for example
        /// "recipe.childMaterials[0].mainTx". The object may be a record or a Box around a struct,
        /// since the schema's getters take either.
        /// </summary>
        public void WriteClass(ClassDef def, object obj, string path)
        {
            w.WriteStartObject();
            foreach (var m in def.members)
            {
                w.WritePropertyName(m.name);
                WriteValue(m, m.get(obj), path + "." + m.name);
            }
            w.WriteEndObject();
        }

        private void WriteRef(string path)
        {
            w.WriteStartObject();
            w.WriteString(RefKey, path);
            w.WriteEndObject();
        }

        private void WriteValue(Member m, object? v, string path)
        {
            switch (m.kind)
            {
                case Kind.Single: WriteFloat(w, (float)v!); break;
                case Kind.Boolean: w.WriteBooleanValue((bool)v!); break;
                case Kind.Int32: w.WriteNumberValue((int)v!); break;
                case Kind.String:
                    if (v is not string s) { w.WriteNullValue(); break; }
                    // A text of 63 characters is neither looked up nor recorded; one of 64 is
                    // written at its first path and referred to after that.
                    if (s.Length >= SharedStringLength)
                    {
                        if (_strings.TryGetValue(s, out var at)) { WriteRef(at); break; }
                        _strings[s] = path;
                    }
                    w.WriteStringValue(s);
                    break;
                case Kind.Bytes:
                    if (v is not byte[] b) { w.WriteNullValue(); break; }
                    // Tested before the table of pictures, so equal versions are written as text
                    // each time. The reader expects this: it takes no reference for a version.
                    if (m.name == "version") { w.WriteStringValue(SlimeStorage.VerToStr(b, '.')); break; }
                    if (_bytes.TryGetValue(b, out var bytesAt)) { WriteRef(bytesAt); break; }
                    _bytes[b] = path;
                    w.WriteBase64StringValue(b);
                    break;
                // Colours, vectors and quaternions are structs with no identity to share, so they
                // skip the reference table and are written out at each use.
                case Kind.Color: WriteClass(ColorDef, new Box<SerializableColor>((SerializableColor)v!), path); break;
                case Kind.Vector3: WriteClass(Vector3Def, new Box<SerializableVector3>((SerializableVector3)v!), path); break;
                case Kind.Quaternion: WriteClass(QuaternionDef, new Box<SerializableQuaternion>((SerializableQuaternion)v!), path); break;
                case Kind.Enum:
                case Kind.LightKind:
                    w.WriteStringValue(EnumName(m, (int)v!));
                    break;
                case Kind.Audio: WriteSub(AudioDef, v, path); break;
                case Kind.Light: WriteSub(LightDef, v, path); break;
                case Kind.Material: WriteSub(MaterialDef, v, path); break;
                case Kind.MaterialArray:
                    if (v is not MaterialData?[] arr) { w.WriteNullValue(); break; }
                    w.WriteStartArray();
                    // With one material in slots 0 and 2, slot 0 holds the record and slot 2 holds
                    // {"$ref": "recipe.childMaterials[0]"}. Empty slots are written as null, which
                    // keeps the later indexes, and so the paths, right.
                    for (int i = 0; i < arr.Length; i++) WriteSub(MaterialDef, arr[i], $"{path}[{i}]");
                    w.WriteEndArray();
                    break;
            }
        }

        private void WriteSub(ClassDef def, object? v, string path)
        {
            if (v == null) { w.WriteNullValue(); return; }
            if (_records.TryGetValue(v, out var at)) { WriteRef(at); return; }
            // Recorded before its members are written, so a record met again inside itself would
            // become a reference instead of endless recursion. ReadSub keeps the same order.
            _records[v] = path;
            WriteClass(def, v, path);
        }
    }

    /// <summary>
    /// Compares arrays by content, so equal pictures held in separate arrays count as one;
    /// RecipePictures uses it to decode them once. An array must not be changed while it is a key,
    /// or its entry can no longer be found.
    /// </summary>
    internal sealed class ByteContent : IEqualityComparer<byte[]>
    {
        public static readonly ByteContent Instance = new();
        public bool Equals(byte[]? x, byte[]? y) => x == y || (x != null && y != null && x.AsSpan().SequenceEqual(y));
        public int GetHashCode(byte[] b)
        {
            var h = new HashCode();
            h.AddBytes(b);
            return h.ToHashCode();
        }
    }

    // JSON has no NaN or infinities; a damaged recipe may still carry them and must still print.
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // The other values become the strings "NaN", "Infinity" and "-Infinity"; the invariant
        // culture keeps these spellings the same on every system, and the Single case of ReadValue
        // accepts them.
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A value with no name in its enum prints as its number, such as "77", and Enum.TryParse in
    /// ParseEnum turns that back into the same value.
    /// </summary>
    private static string EnumName(Member m, int value) => m.kind == Kind.LightKind
        ? ((LightType)value).ToString()
        : m.className == "SpecialEffect" ? ((SpecialEffect)value).ToString() : ((FlipProtectionLevel)value).ToString();

    // ---------------------------------------------------------------- reading

    private sealed class Reader
    {
        // What each path written so far holds, for the back-references the writer makes.
        private readonly Dictionary<string, object> _seen = new(StringComparer.Ordinal);

        public void ReadClass(JsonNode? node, ClassDef def, object target, string path)
        {
            if (node is not JsonObject obj) throw new FormatException($"{path}: expected an object for {def.name}");
            // Unknown keys are looked for first, so a misspelt "metalic" is named in the error
            // itself instead of showing up as a missing "metallic".
            foreach (var key in obj.Select(kv => kv.Key))
                if (!def.members.Any(m => m.name == key))
                    throw new FormatException($"{path}: {def.name} has no member '{key}'");
            // Goes by the schema's order, not the text's, so a reference can only name a value
            // that comes earlier in the schema, wherever it stands in the text.
            foreach (var m in def.members)
            {
                // A member given as null is present and passes here; whether null is allowed is
                // left to its kind in ReadValue.
                if (!obj.TryGetPropertyValue(m.name, out var child))
                    throw new FormatException($"{path}: {def.name}.{m.name} is missing");
                m.set(target, ReadValue(child, m, path + "." + m.name));
            }
        }

        /// <summary>The earlier value a {"$ref": path} object stands for, when the node is one.</summary>
        private bool TryRef<T>(JsonNode? node, string path, out T value) where T : class
        {
            value = null!;
            // Only an object whose single key is "$ref" is a reference; anything else gives false
            // and is read as a plain value. Once it is one, a bad target throws instead of falling
            // back, and the type test stops a picture from pointing at a text.
            if (node is not JsonObject o || o.Count != 1 || !o.TryGetPropertyValue(RefKey, out var target)) return false;
            var at = target is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException($"{path}: {RefKey} must name a path");
            if (!_seen.TryGetValue(at, out var known) || known is not T typed)
                throw new FormatException($"{path}: {RefKey} names '{at}', which holds no earlier value of this kind");
            value = typed;
            return true;
        }

        private T Remember<T>(string path, T value) where T : class
        {
            _seen[path] = value;
            return value;
        }

        private object? ReadValue(JsonNode? node, Member m, string path)
        {
            try
            {
                switch (m.kind)
                {
                    case Kind.Single:
                        var fv = Scalar(node, path);
                        // A quoted number is taken only when it is not finite: "NaN" is returned
                        // here, while "1.5" falls through to GetSingle, which refuses a string.
                        if (fv.ValueKind == JsonValueKind.String &&
                            float.TryParse(fv.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float special) && !float.IsFinite(special))
                            return special;
                        return fv.GetSingle();
                    case Kind.Boolean: return Scalar(node, path).GetBoolean();
                    case Kind.Int32: return Scalar(node, path).GetInt32();
                    case Kind.String:
                        if (node == null) return null;
                        if (TryRef(node, path, out string sref)) return sref;
                        // Texts of any length are remembered, though the writer refers only to
                        // long ones, so a hand-written reference to a short text works too.
                        return Remember(path, Scalar(node, path).GetString()!);
                    case Kind.Bytes:
                        if (node == null) return null;
                        if (m.name == "version") return SlimeStorage.StrToVer(Scalar(node, path).GetString()!, '.');
                        if (TryRef(node, path, out byte[] bref)) return bref;
                        return Remember(path, Convert.FromBase64String(Scalar(node, path).GetString()!));
                    // The setters work on an object, so the struct is filled inside a Box; a
                    // struct passed directly would be boxed as a copy and the values lost.
                    case Kind.Color: return ReadBox(node, ColorDef, new Box<SerializableColor>(default), path).v;
                    case Kind.Vector3: return ReadBox(node, Vector3Def, new Box<SerializableVector3>(default), path).v;
                    case Kind.Quaternion: return ReadBox(node, QuaternionDef, new Box<SerializableQuaternion>(default), path).v;
                    case Kind.Enum:
                    case Kind.LightKind:
                        var name = Scalar(node, path).GetString()!;
                        return m.kind == Kind.LightKind ? (int)ParseEnum<LightType>(name, path)
                            : m.className == "SpecialEffect" ? (int)ParseEnum<SpecialEffect>(name, path)
                            : (int)ParseEnum<FlipProtectionLevel>(name, path);
                    case Kind.Audio: return ReadSub<AudioSourceData>(node, AudioDef, AudioSourceData.CreateBlank, path);
                    case Kind.Light: return ReadSub<LightData>(node, LightDef, LightData.CreateBlank, path);
                    case Kind.Material: return ReadSub<MaterialData>(node, MaterialDef, MaterialData.CreateBlank, path);
                    case Kind.MaterialArray:
                        if (node == null) return null;
                        if (node is not JsonArray arr) throw new FormatException($"{path}: expected an array");
                        var result = new MaterialData?[arr.Count];
                        for (int i = 0; i < result.Length; i++)
                            result[i] = ReadSub<MaterialData>(arr[i], MaterialDef, MaterialData.CreateBlank, $"{path}[{i}]");
                        return result;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or OverflowException)
            {
                // Adds the path to errors from the JSON and conversion calls. A FormatException is
                // not caught, so one from a nested member keeps its own, more exact path.
                throw new FormatException($"{path}: {e.Message}", e);
            }
            // Reached only by a kind the switch lacks. It stands outside the try so that this
            // mistake in the program is not reported as damaged input.
            throw new InvalidOperationException(m.kind.ToString());
        }

        /// <summary>
        /// A null node fails here as well, so numbers, booleans and enums cannot be null; kinds
        /// that allow null test for it first.
        /// </summary>
        private static JsonElement Scalar(JsonNode? node, string path) =>
            node is JsonValue v ? v.GetValue<JsonElement>() : throw new FormatException($"{path}: expected a value");

        private Box<T> ReadBox<T>(JsonNode? node, ClassDef def, Box<T> box, string path)
        {
            ReadClass(node, def, box, path);
            return box;
        }

        private T? ReadSub<T>(JsonNode? node, ClassDef def, Func<T> create, string path) where T : class
        {
            if (node == null) return null;
            if (TryRef(node, path, out T known)) return known;
            // Remembered while still blank and then filled in place, so later references share
            // this very object and a change made through one slot shows in the others.
            var target = Remember(path, create());
            ReadClass(node, def, target, path);
            return target;
        }

        private static T ParseEnum<T>(string name, string path) where T : struct, Enum =>
            Enum.TryParse<T>(name, ignoreCase: false, out var v) ? v : throw new FormatException($"{path}: '{name}' is not a {typeof(T).Name}");
    }
}
