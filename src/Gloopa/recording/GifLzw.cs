using System.Runtime.CompilerServices;
namespace Gloopa;

/// <summary>
/// The variable-length-code LZW of GIF image data: codes start one bit wider than the colour depth,
/// grow to 12 bits as the string table fills, and a clear code starts the table over when it is full.
/// The codes are packed least significant bit first into sub-blocks of at most 255 bytes, each led by
/// its length, and a zero-length block ends the data. The string table is an open-addressed hash of
/// (prefix code, next index) pairs, so clearing it costs a few kilobytes, not a table of every pair.
/// </summary>
public sealed class GifLzw
{
    private const int MaxBits = 12;
    private const int MaxMaxCode = 1 << MaxBits;
    // A prime above 4096 / 0.8: the table stays at most 80 % full.
    private const int HashSize = 5003;

    private readonly int[] _hashKeys = new int[HashSize];
    private readonly int[] _hashCodes = new int[HashSize];

    private byte[] _out = Array.Empty<byte>();
    private int _outLen;
    private readonly byte[] _block = new byte[256];
    private int _blockLen;
    private int _bitBuffer, _bitCount;

    /// <summary>
    /// Compresses one palette index per pixel into GIF image data: the minimum code size byte, the
    /// data sub-blocks and the block terminator.
    /// </summary>
    /// <param name="initCodeSize">the colour depth in bits (8 for a 256-colour table)</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] Encode(ReadOnlySpan<byte> indices, int initCodeSize = 8)
    {
        if (initCodeSize < 2 || initCodeSize > 8) throw new ArgumentOutOfRangeException(nameof(initCodeSize), "GIF code sizes are 2 to 8 bits.");
        // Smooth pictures shrink to about a third; start there and grow when needed.
        _out = new byte[Math.Max(64, indices.Length / 3)];
        _outLen = 0;
        _blockLen = 0;
        _bitBuffer = 0;
        _bitCount = 0;
        Put((byte)initCodeSize);

        int clearCode = 1 << initCodeSize;
        int eoiCode = clearCode + 1;
        int nBits = initCodeSize + 1;
        int maxCode = (1 << nBits) - 1;
        int freeEnt = clearCode + 2;
        ClearTable();
        Output(clearCode, nBits);

        if (indices.Length > 0)
        {
            int mask = (1 << initCodeSize) - 1;
            int ent = indices[0] & mask;
            for (int p = 1; p < indices.Length; p++)
            {
                int c = indices[p] & mask;
                int key = (c << MaxBits) + ent;
                int h = (c << 4) ^ ent;
                if (_hashKeys[h] == key) { ent = _hashCodes[h]; continue; }
                if (_hashKeys[h] >= 0)
                {
                    // Secondary probe: step back by a distance fixed for this slot until a match or a hole.
                    int disp = h == 0 ? 1 : HashSize - h;
                    bool found = false;
                    do
                    {
                        h -= disp;
                        if (h < 0) h += HashSize;
                        if (_hashKeys[h] == key) { ent = _hashCodes[h]; found = true; break; }
                    } while (_hashKeys[h] >= 0);
                    if (found) continue;
                }
                Output(ent, nBits);
                // The decoder adds its entry one code behind us: widen when its next code needs it.
                if (freeEnt > maxCode && nBits < MaxBits)
                {
                    nBits++;
                    maxCode = nBits == MaxBits ? MaxMaxCode : (1 << nBits) - 1;
                }
                ent = c;
                if (freeEnt < MaxMaxCode)
                {
                    _hashCodes[h] = freeEnt++;
                    _hashKeys[h] = key;
                }
                else
                {
                    ClearTable();
                    Output(clearCode, nBits);
                    freeEnt = clearCode + 2;
                    nBits = initCodeSize + 1;
                    maxCode = (1 << nBits) - 1;
                }
            }
            Output(ent, nBits);
            if (freeEnt > maxCode && nBits < MaxBits) nBits++;
        }
        Output(eoiCode, nBits);
        if (_bitCount > 0) { AddToBlock((byte)_bitBuffer); _bitBuffer = 0; _bitCount = 0; }
        FlushBlock();
        Put(0);

        var result = new byte[_outLen];
        Buffer.BlockCopy(_out, 0, result, 0, _outLen);
        _out = Array.Empty<byte>();
        return result;
    }

    private void ClearTable() => Array.Fill(_hashKeys, -1);

    private void Output(int code, int nBits)
    {
        _bitBuffer |= code << _bitCount;
        _bitCount += nBits;
        while (_bitCount >= 8)
        {
            AddToBlock((byte)_bitBuffer);
            _bitBuffer >>= 8;
            _bitCount -= 8;
        }
    }

    private void AddToBlock(byte b)
    {
        _block[_blockLen++] = b;
        if (_blockLen == 255) FlushBlock();
    }

    private void FlushBlock()
    {
        if (_blockLen == 0) return;
        Put((byte)_blockLen);
        EnsureRoom(_blockLen);
        Buffer.BlockCopy(_block, 0, _out, _outLen, _blockLen);
        _outLen += _blockLen;
        _blockLen = 0;
    }

    private void Put(byte b)
    {
        EnsureRoom(1);
        _out[_outLen++] = b;
    }

    private void EnsureRoom(int n)
    {
        if (_outLen + n <= _out.Length) return;
        Array.Resize(ref _out, Math.Max(_out.Length * 2, _outLen + n));
    }
}
