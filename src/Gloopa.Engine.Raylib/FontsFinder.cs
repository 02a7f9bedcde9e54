/*
 * Picks the font files the interface draws with and answers which characters a font file covers.
 * The search asks fontconfig's command-line tools first and turns to fixed paths only when they
 * give nothing usable; a face that stays missing is logged and left null, so the caller must cope
 * with nulls. Coverage is worked out once from the file's bytes, when a lookup is chosen from its
 * character map, and later questions go straight to that lookup. The two halves share no state:
 * Fonts takes the paths from one and builds the other for each face it opens.
 */
using System.Diagnostics;

namespace Gloopa.Engine.Raylib;

/// <summary>
/// Finds the two font files the interface draws with: a Latin TTF and a CJK TTF. Raylib reads one
/// font at offset 0 of a file, so collections (.ttc) are no use: a .ttc silently falls back to the
/// built-in ASCII font. The game never installs anything: what is missing is named, with the
/// Debian package that brings it, and the interface falls back to what it found.
/// </summary>
public static class FontsFinder
{
    public const string LatinPackage = "fonts-dejavu-core", CjkPackage = "fonts-droid-fallback";

    public sealed record Found(string? latin, string? latinBold, string? cjk)
    {
        /// <summary>
        /// Bold is left out because Fonts draws bold text with the regular Latin face when there is
        /// none.
        /// </summary>
        public bool complete => latin != null && cjk != null;
    }

    private static readonly string[] LatinFallbacks =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    };

    private static readonly string[] CjkFallbacks =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
    };

    public static Found Find()
    {
        var found = Search();
        if (found.latin == null)
            Log.Error($"No Latin interface font (DejaVu Sans .ttf) found through fontconfig: install the package {LatinPackage} (sudo apt-get install {LatinPackage}); until then the interface uses raylib's small built-in font");
        if (found.cjk == null)
            Log.Error($"No Chinese interface font (Droid Sans Fallback .ttf) found through fontconfig: install the package {CjkPackage} (sudo apt-get install {CjkPackage}); until then Chinese text does not show");
        return found;
    }

    private static Found Search()
    {
        // fc-match names its closest match even when the family asked for is absent, so the path
        // can belong to another font.
        string? latin = Usable(FcMatch("DejaVu Sans:style=Book")) ?? LatinFallbacks.FirstOrDefault(File.Exists);
        string? bold = Usable(FcMatch("DejaVu Sans:style=Bold"));
        // Without a bold face fc-match can answer with the regular file again; dropping it lets
        // the look beside the regular file run.
        if (bold != null && bold == latin) bold = null;
        if (bold == null && latin != null)
        {
            var guess = Path.Combine(Path.GetDirectoryName(latin)!, "DejaVuSans-Bold.ttf");
            if (File.Exists(guess)) bold = guess;
        }
        string? cjk = null;
        // FcList sorts by ordinal path, so when no preferred name matches, the same installed
        // fonts give the same pick on each run.
        var zh = FcList(":lang=zh").Where(f => Usable(f) != null).ToList();
        cjk = zh.FirstOrDefault(f => Path.GetFileName(f) == "DroidSansFallbackFull.ttf")
              ?? zh.FirstOrDefault(f => Path.GetFileName(f).StartsWith("DroidSansFallback", StringComparison.Ordinal))
              ?? zh.FirstOrDefault()
              ?? CjkFallbacks.FirstOrDefault(File.Exists);
        return new Found(latin, bold, cjk);
    }

    /// <summary>A single-font file Raylib can read, or null.</summary>
    private static string? Usable(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        // The extension decides, in any letter case; the contents are not looked at here.
        return ext is ".ttf" or ".otf" ? path : null;
    }

    private static string? FcMatch(string pattern) => Run("fc-match", "-f", "%{file}", pattern)?.Trim();

    /// <summary>
    /// fc-list ends each path with a colon: "/x/A.ttf: " becomes "/x/A.ttf". A failed run gives an
    /// empty list.
    /// </summary>
    private static IEnumerable<string> FcList(string pattern) =>
        (Run("fc-list", pattern, "file") ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Trim().TrimEnd(':').Trim()).Where(l => l.Length > 0).OrderBy(l => l, StringComparer.Ordinal);

    /// <summary>
    /// Gives the tool's standard output, or null when it cannot be started, times out or exits with
    /// a non-zero code.
    /// </summary>
    private static string? Run(string exe, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Drained alongside standard output: a tool that filled an unread error pipe would
            // block, and the read below would never end.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            // fontconfig answers in milliseconds; one that hangs must not hold the window for long.
            if (!p.WaitForExit(5_000)) { p.Kill(); return null; }
            _ = err.Result;
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}

/// <summary>Which characters a TrueType/OpenType file has glyphs for, read from its cmap table.</summary>
public sealed class TtfCoverage
{
    private readonly Func<uint, bool> _has;

    /// <summary>
    /// Throws FormatException for a file without a usable map, and a cut-off one can throw
    /// IndexOutOfRangeException; Fonts.Open catches both and drops the face.
    /// </summary>
    public TtfCoverage(byte[] data)
    {
        _has = Parse(data);
    }

    /// <summary>
    /// The sign check comes first because a negative number would turn into a huge unsigned one.
    /// </summary>
    public bool Has(int codepoint) => codepoint >= 0 && _has((uint)codepoint);

    /// <summary>
    /// Font files store numbers high byte first: 00 01 00 00 reads as 65536.
    /// </summary>
    private static uint U32(byte[] d, int o) => (uint)(d[o] << 24 | d[o + 1] << 16 | d[o + 2] << 8 | d[o + 3]);
    private static ushort U16(byte[] d, int o) => (ushort)(d[o] << 8 | d[o + 1]);

    private static Func<uint, bool> Parse(byte[] d)
    {
        if (d.Length < 12) throw new FormatException("Font file too short");
        int numTables = U16(d, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Table records of 16 bytes follow a 12-byte header, so the second starts at 28; the
            // table's offset sits 8 bytes into its record.
            int rec = 12 + 16 * i;
            if (rec + 16 > d.Length) break;
            if (d[rec] == 'c' && d[rec + 1] == 'm' && d[rec + 2] == 'a' && d[rec + 3] == 'p') cmap = (int)U32(d, rec + 8);
        }
        if (cmap < 0 || cmap + 4 > d.Length) throw new FormatException("Font has no character map");
        int n = U16(d, cmap + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            if (rec + 8 > d.Length) break;
            int pid = U16(d, rec), eid = U16(d, rec + 2);
            int off = cmap + (int)U32(d, rec + 4);
            if (off + 2 > d.Length) continue;
            int format = U16(d, off);
            // Format 12 beats format 4 because it also reaches characters above 0xFFFF. Other
            // tables score -1, which never beats the starting score, and on a tie the first one
            // stays.
            int score = format == 12 && (pid == 3 && eid == 10 || pid == 0) ? 3 : format == 4 && (pid == 3 && eid == 1 || pid == 0) ? 2 : -1;
            if (score > bestScore) { bestScore = score; best = off; }
        }
        if (best < 0) throw new FormatException("Font has no Unicode character map");
        return U16(d, best) == 12 ? Format12(d, best) : Format4(d, best);
    }

    private static Func<uint, bool> Format12(byte[] d, int o)
    {
        uint groups = U32(d, o + 12);
        var list = new List<(uint s, uint e)>();
        for (uint g = 0; g < groups; g++)
        {
            int p = o + 16 + (int)g * 12;
            if (p + 12 > d.Length) break;
            list.Add((U32(d, p), U32(d, p + 4)));
        }
        // Asked for every character drawn, every frame: one comparer for the font's life.
        var byRange = Comparer<(uint s, uint e)>.Create((a, b) => a.e < b.s ? -1 : a.s > b.e ? 1 : 0);
        // Overlapping ranges compare as equal, so a single character finds the group holding it:
        // with 32-126 and 160-255, 65 is found and 130 is not. The search relies on the groups
        // being in ascending order.
        return cp => list.BinarySearch((cp, cp), byRange) >= 0;
    }

    private static Func<uint, bool> Format4(byte[] d, int o)
    {
        int segX2 = U16(d, o + 6), seg = segX2 / 2;
        // Four parallel arrays of two-byte entries, with two padding bytes after the first. For
        // two segments they start at o+14, o+20, o+24 and o+28.
        int ends = o + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
        return cp =>
        {
            if (cp > 0xFFFF) return false;
            for (int i = 0; i < seg; i++)
            {
                int end = U16(d, ends + 2 * i);
                // Segments ascend by end, so the first one ending at or after the character is the
                // only one that can hold it.
                if (cp > end) continue;
                int start = U16(d, starts + 2 * i);
                if (cp < start) return false;
                int delta = U16(d, deltas + 2 * i), ro = U16(d, offsets + 2 * i);
                int glyph;
                // The sum wraps at 65536, which lets a delta act as negative: 65 + 65507 gives
                // glyph 36.
                if (ro == 0) glyph = (int)((cp + delta) & 0xFFFF);
                else
                {
                    // The range offset counts bytes from its own place in the offsets array, hence
                    // the entry's address in the sum.
                    int addr = offsets + 2 * i + ro + 2 * (int)(cp - start);
                    if (addr + 2 > d.Length) return false;
                    glyph = U16(d, addr);
                    // Zero means no glyph and must stay zero; adding the delta would make a
                    // missing character look present.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                return glyph != 0;
            }
            return false;
        };
    }
}
