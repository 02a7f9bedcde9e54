using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using Gloopa.Engine;
using static Gloopa.RecipeSchema;

namespace Gloopa;

/// <summary>
/// The recipe graph in the binary object format: a writer that walks a <see cref="SlimeData"/> along
/// <see cref="RecipeSchema"/>, and a reader that maps the records System.Formats.Nrbf decodes back onto
/// our records by class and member name.
/// </summary>
internal static class RecipeNrbf
{
    /// <summary>More decorations than this would never be drawn; a longer array is hostile.</summary>
    public const int MaxChildMaterials = 4096;

    // ---------------------------------------------------------------- writing

    public static void Write(Stream output, SlimeData data)
    {
        var w = new GraphWriter(new NrbfWriter(output));
        w.WriteAll(data);
    }

    /// <summary>
    /// Lays the graph out as the runtime's own serializer does, so its reader and ours see the same
    /// objects: values inline (primitives, strings at their first use, value records and enums); every
    /// object of reference type (byte arrays, sub-records, the material array) as a member reference,
    /// its record written after the object that refers to it, in the order the references were met,
    /// and each object once.
    /// </summary>
    private sealed class GraphWriter(NrbfWriter w)
    {
        private int _nextId = 1;
        private readonly Dictionary<ClassDef, int> _metadataIds = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
        private readonly Queue<(int id, ClassDef? def, object obj)> _pending = new();
        private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
        // Byte arrays are shared by content: the version members of a recipe come out as one object
        // even when the recipe was assembled from separate arrays.
        private readonly Dictionary<byte[], int> _byteIds = new(ByteContentComparer.Instance);

        public void WriteAll(SlimeData data)
        {
            int root = _nextId++;
            w.Header(root);
            w.Library(GameLib, GameLibrary);
            w.Library(EngineLib, EngineLibrary);
            _nextId = Math.Max(_nextId, EngineLib + 1);
            WriteClass(SlimeDef, data, root);
            while (_pending.TryDequeue(out var item))
            {
                switch (item.obj)
                {
                    case byte[] bytes: w.ByteArray(item.id, bytes); break;
                    case MaterialData?[] arr: WriteMaterialArray(item.id, arr); break;
                    default: WriteClass(item.def!, item.obj, item.id); break;
                }
            }
            w.End();
            w.Flush();
        }

        private void WriteClass(ClassDef def, object obj, int id)
        {
            if (_metadataIds.TryGetValue(def, out int metadataId))
                w.ClassWithIdHeader(id, metadataId);
            else
            {
                _metadataIds[def] = id;
                w.ClassHeader(id, def.name, def.metadata, def.library);
            }
            foreach (var m in def.members) WriteValue(m, m.get(obj));
        }

        private void WriteValue(Member m, object? v)
        {
            switch (m.kind)
            {
                case Kind.Single: w.Single((float)v!); break;
                case Kind.Boolean: w.Boolean((bool)v!); break;
                case Kind.Int32: w.Int32((int)v!); break;
                case Kind.String:
                    if (v is not string s) { w.Null(); break; }
                    if (_stringIds.TryGetValue(s, out int sid)) { w.Reference(sid); break; }
                    sid = _nextId++;
                    _stringIds[s] = sid;
                    w.String(sid, s);
                    break;
                case Kind.Bytes:
                    if (v is not byte[] bytes) { w.Null(); break; }
                    if (!_byteIds.TryGetValue(bytes, out int bid))
                    {
                        _byteIds[bytes] = bid = _nextId++;
                        _pending.Enqueue((bid, null, bytes));
                    }
                    w.Reference(bid);
                    break;
                case Kind.Color: WriteClass(ColorDef, new Box<SerializableColor>((SerializableColor)v!), _nextId++); break;
                case Kind.Vector3: WriteClass(Vector3Def, new Box<SerializableVector3>((SerializableVector3)v!), _nextId++); break;
                case Kind.Quaternion: WriteClass(QuaternionDef, new Box<SerializableQuaternion>((SerializableQuaternion)v!), _nextId++); break;
                case Kind.Enum:
                    WriteClass(m.className == SpecialEffectDef.name ? SpecialEffectDef : FlipProtectionDef, new Box<int>((int)v!), _nextId++);
                    break;
                case Kind.LightKind: WriteClass(LightKindDef, new Box<int>((int)v!), _nextId++); break;
                case Kind.Audio: WriteShared(AudioDef, v); break;
                case Kind.Light: WriteShared(LightDef, v); break;
                case Kind.Material: WriteShared(MaterialDef, v); break;
                case Kind.MaterialArray: WriteShared(null, v); break;
            }
        }

        private void WriteMaterialArray(int id, MaterialData?[] arr)
        {
            w.ClassArrayHeader(id, arr.Length, MaterialDef.name, GameLib);
            for (int i = 0; i < arr.Length;)
            {
                if (arr[i] == null)
                {
                    int run = 0;
                    while (i < arr.Length && arr[i] == null) { run++; i++; }
                    w.Nulls(run);
                    continue;
                }
                WriteShared(MaterialDef, arr[i]);
                i++;
            }
        }

        /// <summary>A reference to an object of reference type; its record follows once the current ones are done.</summary>
        private void WriteShared(ClassDef? def, object? v)
        {
            if (v == null) { w.Null(); return; }
            if (!_objectIds.TryGetValue(v, out int id))
            {
                _objectIds[v] = id = _nextId++;
                _pending.Enqueue((id, def, v));
            }
            w.Reference(id);
        }
    }

    private sealed class ByteContentComparer : IEqualityComparer<byte[]>
    {
        public static readonly ByteContentComparer Instance = new();
        public bool Equals(byte[]? x, byte[]? y) => x == y || (x != null && y != null && x.AsSpan().SequenceEqual(y));
        public int GetHashCode(byte[] b)
        {
            var h = new HashCode();
            h.AddBytes(b);
            return h.ToHashCode();
        }
    }

    // ---------------------------------------------------------------- reading

    private static readonly PayloadOptions DecoderOptions = new()
    {
        // Our type names are short and never generic; anything deeper is not ours.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 16 },
        UndoTruncatedTypeNames = false,
    };

    /// <summary>
    /// Reads the body from the stream's position. Every refusal comes out as a <see cref="FormatException"/>:
    /// to the caller, a damaged body is a damaged slime file, whatever part of it broke.
    /// </summary>
    public static SlimeData Read(Stream body, int maxBytesArray)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(body, DecoderOptions, leaveOpen: true);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or EndOfStreamException
                                      or System.Text.DecoderFallbackException or IOException or InvalidOperationException
                                      or ArgumentException or OverflowException)
        {
            throw new FormatException("Damaged slime data: " + e.Message, e);
        }
        if (root is not ClassRecord rootClass || rootClass.TypeName.FullName != SlimeDef.name)
            throw new FormatException("Slime data does not hold a SlimeData record (root is " + root.TypeName.FullName + ")");
        var reader = new GraphReader(maxBytesArray);
        try
        {
            return (SlimeData)reader.ReadClass(SlimeDef, rootClass, SlimeData.CreateBlank());
        }
        catch (Exception e) when (e is SerializationException or InvalidOperationException or KeyNotFoundException
                                      or NotSupportedException or InvalidCastException or OverflowException)
        {
            throw new FormatException("Damaged slime data: " + e.Message, e);
        }
    }

    private sealed class GraphReader(int maxBytesArray)
    {
        // Records reached twice (by reference) map to one object, as they were one object when written;
        // this also keeps a small file from multiplying into a huge graph.
        private readonly Dictionary<SerializationRecord, object> _mapped = new(ReferenceEqualityComparer.Instance);

        public object ReadClass(ClassDef def, ClassRecord rec, object target)
        {
            foreach (var m in def.members)
            {
                if (!rec.HasMember(m.name)) continue;
                m.set(target, ReadValue(def, m, rec));
            }
            return target;
        }

        private object? ReadValue(ClassDef owner, Member m, ClassRecord rec)
        {
            object? raw = rec.GetRawValue(m.name);
            switch (m.kind)
            {
                case Kind.Single: return raw is float f ? f : throw WrongType(owner, m, raw);
                case Kind.Boolean: return raw is bool b ? b : throw WrongType(owner, m, raw);
                case Kind.Int32: return raw is int i ? i : throw WrongType(owner, m, raw);
                case Kind.String: return raw is null or string ? raw : throw WrongType(owner, m, raw);
                case Kind.Bytes:
                    if (raw == null) return null;
                    if (raw is not SZArrayRecord<byte> arr) throw WrongType(owner, m, raw);
                    if (_mapped.TryGetValue(arr, out var known)) return known;
                    if (arr.Length > maxBytesArray)
                        throw new FormatException($"Member {owner.name}.{m.name} is too long ({arr.Length} bytes)");
                    var bytes = arr.GetArray();
                    if (m.name == "version" && bytes.Length != 3)
                        throw new FormatException($"Member {owner.name}.version holds {bytes.Length} bytes instead of 3");
                    _mapped[arr] = bytes;
                    return bytes;
                case Kind.Color: return ReadValueRecord(owner, m, raw, ColorDef, new Box<SerializableColor>(default)).v;
                case Kind.Vector3: return ReadValueRecord(owner, m, raw, Vector3Def, new Box<SerializableVector3>(default)).v;
                case Kind.Quaternion: return ReadValueRecord(owner, m, raw, QuaternionDef, new Box<SerializableQuaternion>(default)).v;
                case Kind.Enum:
                case Kind.LightKind:
                    // Enums are matched by their value alone: the light kind is named after a library we
                    // cannot know, and the value is all that matters for the others too.
                    if (raw is not ClassRecord e) throw WrongType(owner, m, raw);
                    var box = new Box<int>(0);
                    ReadClass(SpecialEffectDef, e, box);
                    return box.v;
                case Kind.Audio: return ReadShared(owner, m, raw, AudioDef, AudioSourceData.CreateBlank);
                case Kind.Light: return ReadShared(owner, m, raw, LightDef, LightData.CreateBlank);
                case Kind.Material: return ReadShared(owner, m, raw, MaterialDef, MaterialData.CreateBlank);
                case Kind.MaterialArray:
                    if (raw == null) return null;
                    if (raw is not SZArrayRecord<SerializationRecord> array) throw WrongType(owner, m, raw);
                    if (_mapped.TryGetValue(array, out var knownArray)) return knownArray;
                    int length = array.Length;
                    if (length > MaxChildMaterials)
                        throw new FormatException($"Member {owner.name}.{m.name} is too long ({length} entries)");
                    var elements = array.GetArray(allowNulls: true);
                    var result = new MaterialData?[length];
                    _mapped[array] = result;
                    for (int k = 0; k < length; k++)
                        result[k] = (MaterialData?)ReadShared(owner, m, elements[k], MaterialDef, MaterialData.CreateBlank);
                    return result;
            }
            throw new InvalidOperationException(m.kind.ToString());
        }

        private Box<T> ReadValueRecord<T>(ClassDef owner, Member m, object? raw, ClassDef def, Box<T> box)
        {
            if (raw is not ClassRecord c || c.TypeName.FullName != def.name) throw WrongType(owner, m, raw);
            ReadClass(def, c, box);
            return box;
        }

        private object? ReadShared(ClassDef owner, Member m, object? raw, ClassDef def, Func<object> create)
        {
            if (raw == null) return null;
            if (raw is not ClassRecord c || c.TypeName.FullName != def.name) throw WrongType(owner, m, raw);
            if (_mapped.TryGetValue(c, out var known)) return known;
            var target = create();
            _mapped[c] = target;
            return ReadClass(def, c, target);
        }

        private static FormatException WrongType(ClassDef owner, Member m, object? raw)
        {
            string what = raw switch
            {
                null => "null",
                SerializationRecord r => r.RecordType + " " + SafeName(r),
                _ => raw.GetType().Name,
            };
            return new FormatException($"Member {owner.name}.{m.name} has the wrong type ({what})");
        }

        private static string SafeName(SerializationRecord r)
        {
            try { return r.TypeName.FullName; } catch (Exception) { return "?"; }
        }
    }
}
