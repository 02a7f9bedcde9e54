/*
 * Converts between RIFF WAVE bytes and AudioClip, whose float samples interleave the channels.
 * Parse walks the chunk list, noting format fields and the data slice, and validates and decodes
 * only after the walk, so the two chunks may come in either order. It reports unusable input with
 * FormatException. Write16 goes the other way, putting a fixed 44-byte header before the samples.
 */
using System.Buffers.Binary;

namespace Gloopa.Engine;

/// <summary>RIFF WAVE files: 16-bit PCM or 32-bit float samples in, 16-bit PCM out.</summary>
public static class WavFile
{
    /// <summary>Longer sounds than this are refused rather than read into memory.</summary>
    public const int MaxSeconds = 120;

    public static AudioClip Parse(ReadOnlySpan<byte> b, string name)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            pos += 8;
            // A chunk that claims more bytes than remain is cut to the rest, so a truncated file
            // still yields its samples and the cast to int stays in range.
            if (size > b.Length - pos) size = b.Length - pos;
            var body = b.Slice(pos, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new FormatException("format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // WAVE_FORMAT_EXTENSIBLE keeps the plain format code at the start of its sub-format.
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only the slice is kept here, because its sample width may not be known until a
                // later format chunk.
                data = body;
                haveData = true;
            }
            // Chunks are padded to an even length that the size field leaves out: a size of 5
            // advances by 6.
            pos += (int)size + (int)(size & 1);
        }
        if (!haveData || channels is < 1 or > 2 || rate is < 4000 or > 192000)
            throw new FormatException("missing or unusable format or data chunk");
        int bytesPer = (format, bits) switch
        {
            (1, 16) => 2,
            (3, 32) => 4,
            _ => throw new FormatException($"unsupported sample format {format} with {bits} bits"),
        };
        long count = data.Length / bytesPer;
        // The count covers all channels, hence the factor: stereo at 44100 Hz may hold 10,584,000
        // samples. Checking before the allocation keeps an overlong sound from claiming memory.
        if (count > (long)MaxSeconds * rate * channels) throw new FormatException($"longer than {MaxSeconds} s");
        // Drops a last sample that has no partner in the other channel: 7 stereo values become 6.
        var samples = new float[count - count % channels];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = bytesPer == 2
                ? BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f
                : Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]), -1f, 1f);
        return new AudioClip(name, samples, rate, channels);
    }

    /// <summary>16-bit PCM, the form the asset tool writes and the desktop audio device reads.</summary>
    public static byte[] Write16(AudioClip clip)
    {
        var s = clip.samples;
        var bytes = new byte[44 + s.Length * 2];
        var w = bytes.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + s.Length * 2);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], clip.sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], clip.sampleRate * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], s.Length * 2);
        // Scaling by 32767 lets 1 map to the largest short and -1 to -32767; the clamp stops
        // samples beyond that range from wrapping to the opposite sign.
        for (int i = 0; i < s.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], (short)Math.Clamp((int)MathF.Round(s[i] * 32767f), -32768, 32767));
        return bytes;
    }
}
