using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using SkiaSharp;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>A file that cannot become a picture; the message is for the player, the key for the language table.</summary>
public sealed class PictureException(string message, string key) : Exception(message)
{
    public string key { get; } = key;
}

/// <summary>Pixels as RGBA, top row first.</summary>
public readonly record struct Rgba(byte[] data, int width, int height);

/// <summary>
/// Every picture the game reads from outside goes through here: photos, frames, pictures inside
/// recipes and icons. The decoder is Skia's (libpng, libjpeg-turbo, libwebp), which is made for
/// untrusted files. The size is read from the header before any pixel is decoded, JPEG and WebP are
/// decoded straight at a reduced scale, other kinds row by row into the reduced picture where the
/// decoder allows it, and every decode has a budget in pixels, so no file can take the memory with it.
/// </summary>
public static class Pictures
{
    /// <summary>Files over this are refused before they are read.</summary>
    public const long MAX_FILE_BYTES = 50L * 1024 * 1024;
    /// <summary>What a header may claim: past this the picture is refused unread.</summary>
    public const long MAX_HEADER_PIXELS = 64L * 1000 * 1000;
    /// <summary>
    /// The most pixels decoded into one buffer at once (64 MB of RGBA). Pictures bigger than this after
    /// the decoder's own scaling are read row by row, or refused when their kind cannot be.
    /// </summary>
    public const long MAX_DECODE_PIXELS = 16L * 1024 * 1024;

    public const string KINDS = "PNG, JPEG, BMP, GIF or WebP";

    // ---------------------------------------------------------------- files

    /// <summary>
    /// The whole of a regular file, at most <paramref name="maxBytes"/> long. A FIFO, a device or a
    /// socket is refused without waiting on it: the file is opened non-blocking and looked at before
    /// anything is read, so a name swapped for something else in between changes nothing.
    /// </summary>
    public static byte[] ReadRegularFile(string path, long maxBytes = MAX_FILE_BYTES)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
            throw new PictureException("Not a file that can be read: " + path, "create.pick.missing");
        using var fs = OpenRegular(path, maxBytes);
        long len = fs.Length;
        var bytes = new byte[len];
        int got = 0;
        try
        {
            while (got < len)
            {
                int n = fs.Read(bytes, got, (int)(len - got));
                if (n == 0) break;
                got += n;
            }
        }
        catch (IOException e)
        {
            throw new PictureException("The picture could not be read: " + e.Message, "create.pick.unreadable");
        }
        return got == len ? bytes : bytes[..got];
    }

    private static FileStream OpenRegular(string path, long maxBytes)
    {
        if (OperatingSystem.IsLinux())
        {
            const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
            int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw errno switch
                {
                    2 or 20 => new PictureException("The picture file does not exist: " + path, "create.pick.missing"),
                    13 or 1 => new PictureException("The picture could not be read: permission denied", "create.pick.unreadable"),
                    _ => new PictureException("The picture could not be read (error " + errno + ")", "create.pick.unreadable"),
                };
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                if (!FileKinds.OfDescriptor(fd, out var kind, out long size))
                    throw new PictureException("The picture could not be read (error " + Marshal.GetLastPInvokeError() + ")", "create.pick.unreadable");
                if (kind != FileKind.Regular)
                    throw new PictureException("Not a regular file: " + path, kind == FileKind.Directory ? "create.pick.missing" : "create.pick.unreadable");
                if (size > maxBytes)
                    throw new PictureException($"The picture is too big ({size / (1024 * 1024)} MB, at most {maxBytes / (1024 * 1024)} MB)", "create.pick.huge");
                return new FileStream(handle, FileAccess.Read, bufferSize: 0);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new PictureException("The picture file does not exist: " + path, "create.pick.missing");
            if (info.Length > maxBytes)
                throw new PictureException($"The picture is too big ({info.Length / (1024 * 1024)} MB, at most {maxBytes / (1024 * 1024)} MB)", "create.pick.huge");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PictureException("The picture could not be read: " + e.Message, "create.pick.unreadable");
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    // ---------------------------------------------------------------- decoding

    /// <summary>Kinds of picture taken from outside; Skia knows a few more (ICO, WBMP) that nobody gives as a photo.</summary>
    private static bool Allowed(SKEncodedImageFormat f) =>
        f is SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Bmp or SKEncodedImageFormat.Gif or SKEncodedImageFormat.Webp;

    /// <summary>Width, height and kind from the header alone; null when the bytes are no picture the game reads.</summary>
    public static (int w, int h, SKEncodedImageFormat format)? Header(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null || !Allowed(codec.EncodedFormat)) return null;
        return (codec.Info.Width, codec.Info.Height, codec.EncodedFormat);
    }

    /// <summary>
    /// The picture, turned upright by its EXIF origin and reduced to at most <paramref name="maxSide"/>
    /// pixels per side (box-averaged, so a strong reduction stays smooth). With <paramref name="exact"/>,
    /// a picture larger than that is refused instead of reduced, and it is not turned (frames and the
    /// pictures inside recipes are taken as they are).
    /// </summary>
    public static Rgba Decode(byte[] bytes, int maxSide, bool exact = false, SKEncodedImageFormat? only = null, long maxPixels = MAX_HEADER_PIXELS)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        var info = Checked(codec, bytes, maxSide, exact, only, maxPixels);
        Rgba picture;
        if ((long)info.Width * info.Height <= MAX_DECODE_PIXELS)
            picture = Whole(codec, info, maxSide);
        else
            picture = RowByRow(codec, info, maxSide) ?? throw new PictureException(
                $"The picture is too big to read ({codec!.Info.Width} x {codec.Info.Height}, at most {MAX_DECODE_PIXELS / (1024 * 1024)} megapixels for this kind)", "create.pick.huge");
        if (exact) return picture;
        var (d, ow, oh) = PictureLoader.Orient(picture.data, picture.width, picture.height, (int)codec!.EncodedOrigin);
        return new Rgba(d, ow, oh);
    }

    /// <summary>
    /// As <see cref="Decode"/> with exact, but straight into a texture's bottom-row-first pixels. Textures
    /// and icons are decoded by the dozen as the game starts; going through RGBA bytes first made a
    /// second large array per picture, garbage the moment it was copied, and the large-object heap
    /// that churned through it stayed committed.
    /// </summary>
    public static Texture2D DecodeTexture(byte[] bytes, int maxSide, string name, SKEncodedImageFormat? only = null)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        var info = Checked(codec, bytes, maxSide, exact: true, only, MAX_HEADER_PIXELS);
        var px = new Color32[info.Width * info.Height];
        var handle = GCHandle.Alloc(px, GCHandleType.Pinned);
        SKCodecResult r;
        try
        {
            r = codec!.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
        if (r != SKCodecResult.Success)
            throw new PictureException("The picture is damaged (" + Reason(r) + ")", "create.pick.damaged");
        // The decoder writes the top row first; textures keep the bottom row first.
        int w = info.Width, h = info.Height;
        Span<Color32> row = w <= 1024 ? stackalloc Color32[w] : new Color32[w];
        for (int y = 0, z = h - 1; y < z; y++, z--)
        {
            var a = px.AsSpan(y * w, w);
            var b = px.AsSpan(z * w, w);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
        return Texture2D.FromPixelsBottomUp(w, h, px, name);
    }

    /// <summary>Refuses what may not be decoded; the size to decode at (exact: the picture's own).</summary>
    private static SKImageInfo Checked(SKCodec? codec, byte[] bytes, int maxSide, bool exact, SKEncodedImageFormat? only, long maxPixels)
    {
        if (bytes.LongLength > MAX_FILE_BYTES)
            throw new PictureException("The picture is too big (at most 50 MB)", "create.pick.huge");
        if (codec == null && LooksLikeAPicture(bytes))
            throw new PictureException("The picture is damaged (its header is cut short or wrong)", "create.pick.damaged");
        if (codec == null || !Allowed(codec.EncodedFormat) || (only is { } o && codec.EncodedFormat != o))
            throw new PictureException("This file is not a picture the game can read (" + (only is { } k ? k.ToString().ToUpperInvariant() : KINDS) + ")",
                "create.pick.notimage");
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w <= 0 || h <= 0) throw new PictureException("The picture is damaged", "create.pick.damaged");
        if ((long)w * h > Math.Min(maxPixels, MAX_HEADER_PIXELS))
            throw new PictureException($"The picture is too big ({w} x {h}, at most {Math.Min(maxPixels, MAX_HEADER_PIXELS) / 1_000_000.0:0.#} megapixels)", "create.pick.huge");
        if (exact && (w > maxSide || h > maxSide))
            throw new PictureException($"The picture is too big ({w} x {h}, at most {maxSide} x {maxSide})", "create.pick.huge");

        // The decoder's own scaling (JPEG in eighths, GIF and WebP by sampling) costs nothing and reads
        // less: take the largest size it offers that fits, and box-reduce only what it cannot.
        var size = new SKSizeI(w, h);
        if (!exact && Math.Max(w, h) > maxSide)
            for (int k = 7; k >= 1; k--)
            {
                var scaled = codec.GetScaledDimensions(k / 8f);
                if (scaled.Width <= 0 || scaled.Height <= 0) break;
                if ((long)scaled.Width * scaled.Height < (long)size.Width * size.Height) size = scaled;
                if (Math.Max(scaled.Width, scaled.Height) <= maxSide) break;
            }
        // Taken as it is, a picture larger than the budget has no smaller form to be read into.
        if (exact && (long)size.Width * size.Height > MAX_DECODE_PIXELS)
            throw new PictureException($"The picture is too big ({w} x {h}, at most {MAX_DECODE_PIXELS / (1024 * 1024)} megapixels)", "create.pick.huge");
        return new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
    }

    /// <summary>The first bytes of a kind we read: such a file that the decoder will not open is damaged, not foreign.</summary>
    private static bool LooksLikeAPicture(byte[] b) =>
        b.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) || b.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47])
        || b.AsSpan().StartsWith("GIF8"u8) || (b.Length >= 12 && b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WEBP"u8));

    private static Rgba Whole(SKCodec codec, SKImageInfo info, int maxSide)
    {
        var px = new byte[info.BytesSize64];
        var handle = GCHandle.Alloc(px, GCHandleType.Pinned);
        SKCodecResult r;
        try
        {
            r = codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
        // A picture cut short is refused: showing the decoder's fill for the missing part would pass a
        // damaged file off as a picture.
        if (r != SKCodecResult.Success)
            throw new PictureException("The picture is damaged (" + Reason(r) + ")", "create.pick.damaged");
        var (d, w, h) = PictureLoader.Reduce(px, info.Width, info.Height, maxSide);
        return new Rgba(d, w, h);
    }

    /// <summary>
    /// Decodes a row at a time and box-averages straight into the reduced picture: memory is one row
    /// and the result. Null when the decoder cannot give rows for this picture (interlaced PNG, GIF).
    /// </summary>
    private static Rgba? RowByRow(SKCodec codec, SKImageInfo info, int maxSide)
    {
        if (codec.StartScanlineDecode(info) != SKCodecResult.Success || codec.ScanlineOrder != SKCodecScanlineOrder.TopDown)
            return null;
        int w = info.Width, h = info.Height;
        int f = (Math.Max(w, h) + maxSide - 1) / maxSide;
        int nw = (w + f - 1) / f, nh = (h + f - 1) / f;
        var outp = new byte[(long)nw * nh * 4];
        var row = new byte[info.RowBytes];
        var sum = new int[nw * 4];
        var count = new int[nw];
        var handle = GCHandle.Alloc(row, GCHandleType.Pinned);
        try
        {
            var ptr = handle.AddrOfPinnedObject();
            for (int oy = 0; oy < nh; oy++)
            {
                Array.Clear(sum);
                Array.Clear(count);
                int y1 = Math.Min(h, (oy + 1) * f);
                for (int y = oy * f; y < y1; y++)
                {
                    if (codec.GetScanlines(ptr, 1, info.RowBytes) != 1)
                        throw new PictureException("The picture is damaged (cut short)", "create.pick.damaged");
                    for (int x = 0; x < w; x++)
                    {
                        int ox = x / f, s = x * 4, d = ox * 4;
                        sum[d] += row[s]; sum[d + 1] += row[s + 1]; sum[d + 2] += row[s + 2]; sum[d + 3] += row[s + 3];
                        count[ox]++;
                    }
                }
                for (int ox = 0; ox < nw; ox++)
                {
                    int n = count[ox], d = (oy * nw + ox) * 4;
                    for (int c = 0; c < 4; c++) outp[d + c] = (byte)((sum[ox * 4 + c] + n / 2) / n);
                }
            }
        }
        finally
        {
            handle.Free();
        }
        return new Rgba(outp, nw, nh);
    }

    private static string Reason(SKCodecResult r) => r switch
    {
        SKCodecResult.IncompleteInput => "cut short",
        SKCodecResult.ErrorInInput => "bad data",
        SKCodecResult.InvalidInput => "bad data",
        _ => r.ToString(),
    };

    // ---------------------------------------------------------------- encoding

    /// <summary>PNG of the pixels; a picture whose alpha is 255 everywhere is written without an alpha channel.</summary>
    public static byte[] EncodePng(byte[] rgbaTopDown, int w, int h) =>
        Encode(rgbaTopDown, w, h, SKEncodedImageFormat.Png, 100, opaque: Opaque(rgbaTopDown, w, h));

    private static bool Opaque(byte[] rgba, int w, int h)
    {
        long n = (long)w * h * 4;
        for (long i = 3; i < n; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>Baseline JPEG of the colour (JPEG has no alpha; it is dropped, not blended).</summary>
    public static byte[] EncodeJpeg(byte[] rgbaTopDown, int w, int h, int quality)
    {
        var opaque = (byte[])rgbaTopDown.Clone();
        for (int i = 3; i < opaque.Length; i += 4) opaque[i] = 255;
        return Encode(opaque, w, h, SKEncodedImageFormat.Jpeg, quality, opaque: true);
    }

    private static byte[] Encode(byte[] rgba, int w, int h, SKEncodedImageFormat format, int quality, bool opaque)
    {
        if (rgba.Length < (long)w * h * 4) throw new ArgumentException("fewer pixels than the size says");
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var encoded = pixmap.Encode(format, quality)
                ?? throw new InvalidOperationException("Unable to encode a " + w + "x" + h + " picture as " + format);
            return encoded.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }
}
