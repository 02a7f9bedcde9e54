using System.Buffers.Binary;

namespace Gloopa;

/// <summary>
/// A quick walk over the records of a recipe body before the decoder builds anything. The decoder
/// makes an object for every record it meets, wherever the record stands, and a record costs far more
/// in memory than its bytes: sixteen million one-byte null records are 300 MB of objects, arrays
/// nested a million deep are half a gigabyte. This walk reads only the framing, counts records and
/// array elements against a budget no real recipe comes near, refuses nesting deeper than a recipe
/// has, and finds where the body ends, so that bytes after it are refused as well.
/// </summary>
internal static class NrbfBudget
{
    /// <summary>
    /// Records and array elements together. The largest recipe the game writes (every decoration slot
    /// filled) is a few tens of thousands; the decoder's cost at this count stays under 50 MB.
    /// </summary>
    public const int MaxRecords = 200_000;

    /// <summary>Records written inside records: a recipe nests three deep (a colour in a material in the array).</summary>
    public const int MaxDepth = 32;

    /// <summary>Refuses the body with a <see cref="FormatException"/> when it is over budget, malformed or followed by more bytes.</summary>
    public static void Check(ReadOnlySpan<byte> body)
    {
        var w = new Walker(body);
        w.Run();
    }

    private enum Bt : byte { Primitive = 0, String = 1, Object = 2, SystemClass = 3, Class = 4, ObjectArray = 5, StringArray = 6, PrimitiveArray = 7 }

    private readonly record struct MemberType(Bt kind, byte primitive);

    private ref struct Walker(ReadOnlySpan<byte> b)
    {
        private readonly ReadOnlySpan<byte> _b = b;
        private int _p;
        private long _count;
        // Member types of each class record, by its object id, for the records that reuse them (ClassWithId).
        private readonly Dictionary<int, MemberType[]?> _metadata = new();

        public void Run()
        {
            if (_b.Length == 0 || _b[0] != 0) throw Fail("it does not start with a stream header");
            while (true)
            {
                if (_p >= _b.Length) throw Fail("it ends before its last record");
                if (_b[_p] == 11)
                {
                    _p++;
                    break;
                }
                Record(0);
            }
            if (_p != _b.Length)
                throw new FormatException($"Damaged slime data: {_b.Length - _p} bytes after the end of the recipe");
        }

        private static FormatException Fail(string why) => new("Damaged slime data: " + why);

        private void Count(long n)
        {
            _count += n;
            if (_count > MaxRecords)
                throw new FormatException($"Slime data holds too many records (more than {MaxRecords})");
        }

        private void Need(long n)
        {
            if (n < 0 || _p + n > _b.Length) throw Fail("a record runs past the end");
        }

        private byte U8() { Need(1); return _b[_p++]; }

        private int I32()
        {
            Need(4);
            int v = BinaryPrimitives.ReadInt32LittleEndian(_b[_p..]);
            _p += 4;
            return v;
        }

        private void Skip(long n) { Need(n); _p += (int)n; }

        private void String()
        {
            int len = 0, shift = 0;
            for (int i = 0; ; i++)
            {
                if (i == 5) throw Fail("a string length is malformed");
                byte x = U8();
                len |= (x & 0x7F) << shift;
                if ((x & 0x80) == 0) break;
                shift += 7;
            }
            if (len < 0) throw Fail("a string length is malformed");
            Skip(len);
        }

        private void Primitive(byte type)
        {
            switch (type)
            {
                case 1 or 2 or 10: Skip(1); break;
                case 7 or 14: Skip(2); break;
                case 8 or 11 or 15: Skip(4); break;
                case 6 or 9 or 12 or 13 or 16: Skip(8); break;
                case 3:
                    byte lead = U8();
                    Skip(lead < 0x80 ? 0 : lead >= 0xF0 ? 3 : lead >= 0xE0 ? 2 : 1);
                    break;
                case 5 or 18: String(); break;
                default: throw Fail($"an unknown primitive type {type}");
            }
        }

        private static int PrimitiveSize(byte type) => type switch
        {
            1 or 2 or 10 => 1,
            7 or 14 => 2,
            8 or 11 or 15 => 4,
            6 or 9 or 12 or 13 or 16 => 8,
            _ => -1,
        };

        /// <summary>One record and everything written inside it; gives how many array slots it fills (null runs fill many).</summary>
        private int Record(int depth)
        {
            if (depth > MaxDepth) throw new FormatException($"Slime data is nested too deep (more than {MaxDepth} levels)");
            Count(1);
            byte type = U8();
            switch (type)
            {
                case 0: Skip(16); return 1;
                case 1:
                {
                    int id = I32();
                    int metadataId = I32();
                    if (!_metadata.TryGetValue(metadataId, out var types)) throw Fail("a record refers to a class it has not described");
                    // The reused description holds the member count; an untyped class has only records as values.
                    if (types == null) throw Fail("a record reuses an untyped class");
                    _metadata[id] = types;
                    Members(types, depth);
                    return 1;
                }
                case 2 or 3:
                {
                    int id = I32();
                    String();
                    int n = Names();
                    if (type == 3) Skip(4);
                    _metadata[id] = null;
                    for (int i = 0; i < n; i++) Value(depth);
                    return 1;
                }
                case 4 or 5:
                {
                    int id = I32();
                    String();
                    int n = Names();
                    var types = Types(n);
                    if (type == 5) Skip(4);
                    _metadata[id] = types;
                    Members(types, depth);
                    return 1;
                }
                case 6: Skip(4); String(); return 1;
                case 7: BinaryArray(depth); return 1;
                case 8: Primitive(U8()); return 1;
                case 9: Skip(4); return 1;
                case 10: return 1;
                case 12: Skip(4); String(); return 0;
                case 13: return U8();
                case 14:
                {
                    int n = I32();
                    if (n < 0) throw Fail("a run of nulls has a negative length");
                    return n;
                }
                case 15:
                {
                    Skip(4);
                    int len = I32();
                    byte prim = U8();
                    if (len < 0) throw Fail("an array has a negative length");
                    int size = PrimitiveSize(prim);
                    if (size > 0) Skip((long)len * size);
                    else
                    {
                        Count(len);
                        for (int i = 0; i < len; i++) Primitive(prim);
                    }
                    return 1;
                }
                case 16 or 17:
                {
                    Skip(4);
                    int len = I32();
                    Elements(len, depth);
                    return 1;
                }
                default: throw Fail($"a record of unknown or unsupported kind {type}");
            }
        }

        private int Names()
        {
            int n = I32();
            if (n < 0) throw Fail("a class has a negative member count");
            // Every name takes at least one byte: a count larger than the rest of the data is a lie.
            if (n > _b.Length - _p) throw Fail("a class claims more members than the data holds");
            for (int i = 0; i < n; i++) String();
            return n;
        }

        private MemberType[] Types(int n)
        {
            var kinds = new Bt[n];
            for (int i = 0; i < n; i++)
            {
                byte k = U8();
                if (k > 7) throw Fail($"an unknown member type {k}");
                kinds[i] = (Bt)k;
            }
            var types = new MemberType[n];
            for (int i = 0; i < n; i++)
            {
                byte prim = 0;
                switch (kinds[i])
                {
                    case Bt.Primitive or Bt.PrimitiveArray: prim = U8(); break;
                    case Bt.SystemClass: String(); break;
                    case Bt.Class: String(); Skip(4); break;
                }
                types[i] = new MemberType(kinds[i], prim);
            }
            return types;
        }

        private void Members(MemberType[] types, int depth)
        {
            foreach (var t in types)
                if (t.kind == Bt.Primitive) Primitive(t.primitive);
                else Value(depth);
        }

        /// <summary>A member value that is a record, perhaps after the library record it needs.</summary>
        private void Value(int depth)
        {
            while (_p < _b.Length && _b[_p] == 12) Record(depth + 1);
            int slots = Record(depth + 1);
            if (slots != 1) throw Fail("a member holds a run of nulls");
        }

        private void Elements(long len, int depth)
        {
            if (len < 0) throw Fail("an array has a negative length");
            // Declared slots count whether they hold records or runs of nulls: the decoder makes room for each.
            Count(len);
            long filled = 0;
            while (filled < len)
            {
                if (_p < _b.Length && _b[_p] == 12)
                {
                    Record(depth + 1);
                    continue;
                }
                filled += Record(depth + 1);
            }
            if (filled != len) throw Fail("a run of nulls runs past the end of its array");
        }

        private void BinaryArray(int depth)
        {
            Skip(4);
            byte shape = U8();
            int rank = I32();
            if (rank is < 1 or > 32) throw Fail("an array has an impossible rank");
            long total = 1;
            for (int i = 0; i < rank; i++)
            {
                int l = I32();
                if (l < 0) throw Fail("an array has a negative length");
                total *= l;
                if (total > MaxRecords) throw new FormatException($"Slime data holds too many records (more than {MaxRecords})");
            }
            if (shape is 3 or 4 or 5) Skip(4L * rank);
            byte kind = U8();
            if (kind > 7) throw Fail($"an unknown array element type {kind}");
            byte prim = 0;
            switch ((Bt)kind)
            {
                case Bt.Primitive or Bt.PrimitiveArray: prim = U8(); break;
                case Bt.SystemClass: String(); break;
                case Bt.Class: String(); Skip(4); break;
            }
            if ((Bt)kind == Bt.Primitive)
            {
                Count(total);
                for (long i = 0; i < total; i++) Primitive(prim);
            }
            else Elements(total, depth);
        }
    }
}
