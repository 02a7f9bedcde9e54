/*
 * Writes a .NET binary serialization stream record by record, to give tests files with a layout
 * they choose. Build writes the stream header and the root class, then runs the queue of postponed
 * records, and ends the stream. WriteValue puts primitives, strings and inline records in place,
 * while Refer writes only a reference and queues the body. Ids come from counters, and the
 * dictionaries remember what has been written so that later uses refer back. This state is not
 * reset, so one builder makes one stream.
 */
using System.Text;

namespace Gloopa.Tests.Recipe;

/// <summary>
/// Builds slime files byte by byte in the shapes the old serializer wrote, which our own writer never
/// produces: sub-records and byte arrays as forward references written after the record that refers to
/// them, inline value records with negative object ids, a library record in front of the first record
/// that needs it, class metadata reused through ClassWithId, and null runs inside arrays.
/// </summary>
internal sealed class LegacyStreamBuilder
{
    private readonly MemoryStream _ms = new();
    private readonly BinaryWriter _w;
    /// <summary>
    /// Libraries, strings, arrays and class objects draw from the one positive counter, so their
    /// ids cannot collide. Inline records count down from -1.
    /// </summary>
    private int _nextPositive = 1, _nextNegative = -1;
    private readonly Dictionary<string, int> _libraries = new();
    /// <summary>
    /// Keyed by class name alone. The id is that of the first record written for the class, which
    /// later records name to reuse its member list.
    /// </summary>
    private readonly Dictionary<string, (int id, Member[] members)> _classes = new();
    private readonly Dictionary<string, int> _strings = new();
    /// <summary>
    /// Bodies of objects that have been referred to but not yet written, in the order of their
    /// first reference.
    /// </summary>
    private readonly Queue<Action> _deferred = new();

    public LegacyStreamBuilder()
    {
        _w = new BinaryWriter(_ms, Encoding.UTF8);
    }

    public abstract record Value;
    public sealed record F(float v) : Value;
    public sealed record B(bool v) : Value;
    public sealed record I(int v) : Value;
    public sealed record S(string? v) : Value;
    /// <summary>A byte array, shared by key: the same key is one object.</summary>
    public sealed record Bytes(string key, byte[]? v) : Value;
    /// <summary>An inline value record (struct or enum).</summary>
    public sealed record Inline(string className, string library, (string name, Value v)[] members) : Value;
    /// <summary>A class object written later and referred to; the same key is one object.</summary>
    public sealed record Obj(string key, string className, (string name, Value v)[] members) : Value;
    public sealed record Null : Value;
    /// <summary>An array of class objects (elements are Obj or Null) written later.</summary>
    public sealed record ObjArray(string key, string elementClass, Value[] elements) : Value;

    /// <summary>
    /// What extra holds depends on binaryType: a one-byte primitive code for 0 and 7, a (class,
    /// library) pair for 4, and null for a string.
    /// </summary>
    public record struct Member(string name, byte binaryType, object? extra);

    public const string GameLib = "Assembly-Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private readonly Dictionary<string, int> _objectIds = new();

    public byte[] Build(byte[] fileHeader, (string name, Value v)[] rootMembers, string rootClass = "SlimeData")
    {
        _w.Write((byte)0);
        _w.Write(1); // root id
        _w.Write(-1);
        _w.Write(1);
        _w.Write(0);
        // On a fresh builder this hands out id 1, the root id the header has just announced. The
        // game library then gets 2, and its record comes out ahead of the root's.
        WriteClass(_nextPositive++, rootClass, GameLib, rootMembers);
        while (_deferred.Count > 0) _deferred.Dequeue()();
        // The end record may follow only once the queue is empty. A postponed body can queue
        // further ones while it is written, which is why the loop checks the count again each
        // time.
        _w.Write((byte)11);
        _w.Flush();
        return fileHeader.Concat(_ms.ToArray()).ToArray();
    }

    /// <summary>
    /// Writes the library record on first use and just returns the id afterwards. Call it before
    /// starting a record that needs the id, or the library record would land in the middle of that
    /// record.
    /// </summary>
    private int Library(string name)
    {
        if (_libraries.TryGetValue(name, out int id)) return id;
        id = _nextPositive++;
        _libraries[name] = id;
        _w.Write((byte)12);
        _w.Write(id);
        _w.Write(name);
        return id;
    }

    private void WriteClass(int id, string className, string library, (string name, Value v)[] members)
    {
        if (_classes.TryGetValue(className, out var known))
        {
            // The short form names the earlier record's id and carries no member list. The values
            // that follow must therefore have the same order and types as when the class was first
            // written.
            _w.Write((byte)1);
            _w.Write(id);
            _w.Write(known.id);
        }
        else
        {
            int lib = Library(library);
            var infos = members.Select(m => MemberInfo(m.name, m.v)).ToArray();
            // Member class types need their libraries before the class record names them.
            foreach (var info in infos)
                if (info.extra is (string _, string l)) Library(l);
            // Registered before the values are written, so a record of the same class nested among
            // them already takes the short form.
            _classes[className] = (id, infos);
            _w.Write((byte)5);
            _w.Write(id);
            _w.Write(className);
            _w.Write(infos.Length);
            // The format wants all names, then all type codes, then all extra type information,
            // hence three passes instead of one loop per member.
            foreach (var i in infos) _w.Write(i.name);
            foreach (var i in infos) _w.Write(i.binaryType);
            foreach (var i in infos)
            {
                if (i.binaryType is 0 or 7) _w.Write((byte)i.extra!);
                else if (i.binaryType == 4)
                {
                    var (cls, l) = ((string, string))i.extra!;
                    _w.Write(cls);
                    _w.Write(_libraries[l]);
                }
            }
            _w.Write(lib);
        }
        foreach (var (_, v) in members) WriteValue(v);
    }

    /// <summary>
    /// The member type is derived from the value at hand. A Null carries no type of its own, so it
    /// is declared as a MaterialData member, and an array as its element class with "[]" added.
    /// </summary>
    private static Member MemberInfo(string name, Value v) => v switch
    {
        F => new(name, 0, (byte)11),
        B => new(name, 0, (byte)1),
        I => new(name, 0, (byte)8),
        S => new(name, 1, null),
        Bytes => new(name, 7, (byte)2),
        Inline inl => new(name, 4, (inl.className, inl.library)),
        Obj o => new(name, 4, (o.className, GameLib)),
        ObjArray a => new(name, 4, (a.elementClass + "[]", GameLib)),
        Null => new(name, 4, ("MaterialData", GameLib)),
        _ => throw new ArgumentException(v.ToString()),
    };

    private void WriteValue(Value v)
    {
        switch (v)
        {
            // Primitives go out bare, without a record type byte, because the member list has
            // already declared their type. The other cases begin with a record of their own.
            case F f: _w.Write(f.v); break;
            case B b: _w.Write(b.v); break;
            case I i: _w.Write(i.v); break;
            case S { v: null }: _w.Write((byte)10); break;
            case S s:
                // A text seen before becomes a reference to its first record, so equal texts are
                // one object in the stream.
                if (_strings.TryGetValue(s.v, out int sid)) { _w.Write((byte)9); _w.Write(sid); break; }
                sid = _nextPositive++;
                _strings[s.v] = sid;
                _w.Write((byte)6); _w.Write(sid); _w.Write(s.v);
                break;
            case Bytes { v: null }: _w.Write((byte)10); break;
            case Bytes bytes:
                Refer(bytes.key, id => () =>
                {
                    _w.Write((byte)15); _w.Write(id); _w.Write(bytes.v!.Length); _w.Write((byte)2); _w.Write(bytes.v);
                });
                break;
            case Inline inl:
                if (!_classes.ContainsKey(inl.className)) Library(inl.library);
                // Written in place among the parent's values and not queued; the negative id marks
                // it as a value no reference points to.
                WriteClass(_nextNegative--, inl.className, inl.library, inl.members);
                break;
            case Obj o:
                Refer(o.key, id => () => WriteClass(id, o.className, GameLib, o.members));
                break;
            case Null: _w.Write((byte)10); break;
            case ObjArray a:
                Refer(a.key, id => () => WriteArray(id, a));
                break;
        }
    }

    /// <summary>
    /// The first use of a key fixes the id and queues the body; a later use writes the reference
    /// alone and ignores its own contents. Two members with key "a" thus give two references and
    /// one body.
    /// </summary>
    private void Refer(string key, Func<int, Action> write)
    {
        if (!_objectIds.TryGetValue(key, out int id))
        {
            id = _nextPositive++;
            _objectIds[key] = id;
            // Calling write here only binds the id to an action. Nothing reaches the stream until
            // Build takes it from the queue.
            _deferred.Enqueue(write(id));
        }
        _w.Write((byte)9);
        _w.Write(id);
    }

    private void WriteArray(int id, ObjArray a)
    {
        // Makes sure the library has an id before the array record starts, since the record names
        // it further down.
        Library(GameLib);
        _w.Write((byte)7);
        _w.Write(id);
        _w.Write((byte)0);
        _w.Write(1);
        _w.Write(a.elements.Length);
        _w.Write((byte)4);
        _w.Write(a.elementClass);
        _w.Write(_libraries[GameLib]);
        for (int i = 0; i < a.elements.Length;)
        {
            if (a.elements[i] is Null)
            {
                // One null takes the plain null record, 2 to 255 take the form with a one-byte
                // count, and 256 or more the form with a four-byte count. The inner loop moves i
                // past the run, so the outer loop has no increment of its own.
                int run = 0;
                while (i < a.elements.Length && a.elements[i] is Null) { run++; i++; }
                if (run == 1) _w.Write((byte)10);
                else if (run < 256) { _w.Write((byte)13); _w.Write((byte)run); }
                else { _w.Write((byte)14); _w.Write(run); }
                continue;
            }
            WriteValue(a.elements[i]);
            i++;
        }
    }
}
