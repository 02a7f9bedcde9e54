using System.Text;

namespace Gloopa;

/// <summary>
/// Record-level writer of the binary object format [MS-NRBF]. It knows the record layouts and nothing
/// about recipes; <see cref="RecipeNrbf"/> decides what goes where. Only the record kinds the recipe
/// graph needs are here.
/// </summary>
internal sealed class NrbfWriter
{
    // Record type codes (MS-NRBF 2.1.2.1).
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11,
        BinaryLibrary = 12, ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySinglePrimitive = 15;

    private readonly BinaryWriter _w;

    public NrbfWriter(Stream output) => _w = new BinaryWriter(output, new UTF8Encoding(false), leaveOpen: true);

    public void Flush() => _w.Flush();

    public void Header(int rootId)
    {
        _w.Write(SerializedStreamHeader);
        _w.Write(rootId);
        _w.Write(-1); // header id: unused by readers, -1 by convention
        _w.Write(1);  // major version
        _w.Write(0);  // minor version
    }

    public void Library(int libraryId, string name)
    {
        _w.Write(BinaryLibrary);
        _w.Write(libraryId);
        _w.Write(name);
    }

    /// <summary>A class record that carries its own metadata; its member values must follow at once.</summary>
    public void ClassHeader(int objectId, string className, IReadOnlyList<NrbfMember> members, int libraryId)
    {
        _w.Write(ClassWithMembersAndTypes);
        _w.Write(objectId);
        _w.Write(className);
        _w.Write(members.Count);
        foreach (var m in members) _w.Write(m.name);
        foreach (var m in members) _w.Write((byte)m.type);
        foreach (var m in members)
        {
            switch (m.type)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    _w.Write((byte)m.primitive);
                    break;
                case NrbfBinaryType.Class:
                    _w.Write(m.className!);
                    _w.Write(m.libraryId);
                    break;
            }
        }
        _w.Write(libraryId);
    }

    /// <summary>A further object of a class already written, reusing that record's metadata.</summary>
    public void ClassWithIdHeader(int objectId, int metadataId)
    {
        _w.Write(ClassWithId);
        _w.Write(objectId);
        _w.Write(metadataId);
    }

    public void String(int objectId, string value)
    {
        _w.Write(BinaryObjectString);
        _w.Write(objectId);
        _w.Write(value);
    }

    public void Reference(int objectId)
    {
        _w.Write(MemberReference);
        _w.Write(objectId);
    }

    public void Null() => _w.Write(ObjectNull);

    /// <summary>A run of nulls inside an array.</summary>
    public void Nulls(int count)
    {
        if (count <= 0) return;
        if (count == 1) { _w.Write(ObjectNull); return; }
        if (count < 256) { _w.Write(ObjectNullMultiple256); _w.Write((byte)count); return; }
        _w.Write(ObjectNullMultiple);
        _w.Write(count);
    }

    public void ByteArray(int objectId, ReadOnlySpan<byte> data)
    {
        _w.Write(ArraySinglePrimitive);
        _w.Write(objectId);
        _w.Write(data.Length);
        _w.Write((byte)NrbfPrimitive.Byte);
        _w.Write(data);
    }

    /// <summary>Start of a one-dimensional array of class objects; the elements must follow.</summary>
    public void ClassArrayHeader(int objectId, int length, string elementClass, int libraryId)
    {
        _w.Write(BinaryArray);
        _w.Write(objectId);
        _w.Write((byte)0); // BinaryArrayType.Single
        _w.Write(1);       // rank
        _w.Write(length);
        _w.Write((byte)NrbfBinaryType.Class);
        _w.Write(elementClass);
        _w.Write(libraryId);
    }

    public void End() => _w.Write(MessageEnd);

    public void Boolean(bool v) => _w.Write(v);
    public void Int32(int v) => _w.Write(v);
    public void Single(float v) => _w.Write(v);
}

internal enum NrbfBinaryType : byte { Primitive = 0, String = 1, Object = 2, SystemClass = 3, Class = 4, ObjectArray = 5, StringArray = 6, PrimitiveArray = 7 }

internal enum NrbfPrimitive : byte { None = 0, Boolean = 1, Byte = 2, Int32 = 8, Single = 11 }

/// <summary>One member of a class record: its name and declared type.</summary>
internal readonly record struct NrbfMember(string name, NrbfBinaryType type, NrbfPrimitive primitive = NrbfPrimitive.None, string? className = null, int libraryId = 0)
{
    public static NrbfMember Prim(string name, NrbfPrimitive p) => new(name, NrbfBinaryType.Primitive, p);
    public static NrbfMember Str(string name) => new(name, NrbfBinaryType.String);
    public static NrbfMember Bytes(string name) => new(name, NrbfBinaryType.PrimitiveArray, NrbfPrimitive.Byte);
    public static NrbfMember Class(string name, string className, int libraryId) => new(name, NrbfBinaryType.Class, className: className, libraryId: libraryId);
}
