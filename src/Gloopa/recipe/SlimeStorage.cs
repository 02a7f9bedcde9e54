using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// Slime recipes as bytes: the slime file (signature, writer version, recipe graph), its names and
/// places, and the compressed text of gift links.
/// </summary>
public static partial class SlimeStorage
{
    /// <summary>
    /// The format version this build writes and the newest it reads. Captured records all hold this one
    /// array, so a file stores the version bytes once; nobody may change its contents.
    /// </summary>
    public static readonly byte[] currentVersion = [2, 1, 0];

    public static readonly byte[] slimeFileCode = [0x09, 0x08, 0x00, 0x01, 0x06, 0x07, 0x00, 0x02];

    /// <summary>
    /// Slime data comes from outside (gifts), so its size is capped before anything is parsed. Recipes
    /// are kilobytes; the rest of the room is for the player's picture, at most 2048 × 2048 as PNG.
    /// </summary>
    public const int MAX_SLIME_DATA_BYTES = 16 * 1024 * 1024;

    private static readonly long MinVersionNum = VerToNum(1, 0, 0);

    // ---------------------------------------------------------------- version forms

    public static long VerToNum(byte[]? ver)
    {
        if (ver == null) return 0;
        long n = 0;
        for (int i = 0; i < 3; i++) n = n * 256 + (i < ver.Length ? ver[i] : 0);
        return n;
    }

    public static long VerToNum(byte major, byte minor, byte patch) => major * 65536L + minor * 256L + patch;

    public static byte[] NumToVer(long num) => [(byte)((num / 65536) % 256), (byte)((num / 256) % 256), (byte)(num % 256)];

    public static string VerToStr(byte[]? ver, char separator)
    {
        ver ??= [0, 0, 0];
        return string.Join(separator, ver.Take(3).Select(b => b.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public static byte[] StrToVer(string text, char separator)
    {
        var ver = new byte[3];
        var pieces = text.Split(separator);
        if (pieces.Length > 3) throw new ArgumentException("Unable to parse version string: " + text);
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!byte.TryParse(pieces[i], System.Globalization.NumberStyles.AllowLeadingWhite | System.Globalization.NumberStyles.AllowTrailingWhite,
                    System.Globalization.CultureInfo.InvariantCulture, out ver[i]))
                throw new ArgumentException("Unable to parse version string: " + text);
        }
        return ver;
    }

    // ---------------------------------------------------------------- writing

    /// <summary>The slime file bytes of a recipe.</summary>
    public static byte[] ToBytes(SlimeData data)
    {
        using var ms = new MemoryStream();
        WriteSlimeData(ms, data);
        return ms.ToArray();
    }

    public static void WriteSlimeData(Stream output, SlimeData data)
    {
        output.Write(slimeFileCode);
        var ver = new byte[currentVersion.Length];
        if (data.version != null) Array.Copy(data.version, ver, Math.Min(ver.Length, data.version.Length));
        output.Write(ver);
        RecipeNrbf.Write(output, data);
    }

    /// <summary>
    /// Writes a slime file at a full path. Game code saves through <see cref="SlimeFiles.SaveSlimeData"/>,
    /// which first checks the path lies in the player's places; <paramref name="shownName"/> is for the log.
    /// </summary>
    public static void WriteSlimeFile(string fullPath, SlimeData data, string? shownName = null)
    {
        // The whole file is made in memory and moved into place, so a failure half-way (full disk, a
        // crash) leaves the player's previous slime intact rather than a truncated file.
        var bytes = ToBytes(data);
        var dir = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        StorageFiles.WriteAtomic(fullPath, bytes);
        Log.Message("Cutout '" + (shownName ?? fullPath) + "' saved (size=" + (bytes.Length / 1024) + " KB)");
    }

    // ---------------------------------------------------------------- reading

    /// <summary>
    /// Reads the signature and the writer's version. A wrong signature is logged and gives 0.0.0, which
    /// the caller then refuses as a version; bytes missing at the end stay 0.
    /// </summary>
    public static byte[] GetDataVersion(Stream stream, byte[] expectedSignature)
    {
        var ver = new byte[currentVersion.Length];
        try
        {
            var sig = new byte[expectedSignature.Length];
            int got = stream.ReadAtLeast(sig, sig.Length, throwOnEndOfStream: false);
            for (int i = 0; i < sig.Length; i++)
                if (i >= got || sig[i] != expectedSignature[i])
                    throw new IOException("Illegal RezodiDovoroz file header");
            stream.ReadAtLeast(ver, ver.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            Log.Error(e.Message);
        }
        return ver;
    }

    /// <summary>Parses a complete slime file held in memory. The name is only for the caller's messages.</summary>
    public static SlimeData CreateSlimeDataFromBytes(byte[] bytes, string name)
    {
        try
        {
            if (bytes.Length > MAX_SLIME_DATA_BYTES)
                throw new FormatException($"Slime data is too large ({bytes.Length} bytes, at most {MAX_SLIME_DATA_BYTES})");
            using var stream = new MemoryStream(bytes, writable: false);
            var ver = GetDataVersion(stream, slimeFileCode);
            long num = VerToNum(ver);
            if (num < MinVersionNum || num > VerToNum(currentVersion))
                throw new FormatException("Unsupported file version: " + VerToStr(ver, '.'));
            // The body is counted before it is decoded: the decoder's objects cost far more than its bytes.
            NrbfBudget.Check(bytes.AsSpan((int)stream.Position));
            var data = RecipeNrbf.Read(stream, bytes.Length);
            data.OnDeserializingMethod();
            RecipeLimits.Check(data);
            return data;
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            throw;
        }
    }

    public static SlimeData GetSlimeData(string name, ResourceStore resourceStore)
    {
        var file = resourceStore.FindFile(SLIME_PATH + name)
                   ?? throw new FileNotFoundException("Missing slime resource: " + SLIME_PATH + name);
        return CreateSlimeDataFromBytes(ReadBounded(file), name);
    }

    /// <summary>Reads a whole slime file, refusing one larger than any slime can be before reading it.</summary>
    internal static byte[] ReadBounded(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.Length > MAX_SLIME_DATA_BYTES)
            throw new FormatException($"Slime data is too large ({fs.Length} bytes, at most {MAX_SLIME_DATA_BYTES})");
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }
}
