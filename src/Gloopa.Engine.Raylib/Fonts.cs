using System.Numerics;
using Gloopa.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gloopa.Engine.Raylib;

/// <summary>
/// The interface's fonts: Latin (regular and bold) and CJK faces, each character drawn with the
/// first face that has it. Raylib's atlases hold only the characters asked for, so the set grows
/// with the texts shown; a character not seen before reloads the atlases once.
/// </summary>
public sealed class Fonts : ITextMeasurer, IDisposable
{
    private sealed class Face
    {
        public required string path;
        public required TtfCoverage coverage;
        public readonly SortedSet<int> codepoints = new();
        public readonly Dictionary<int, Font> bySize = new();
        public readonly Dictionary<int, float> advance = new();
        public bool dirty = true;
    }

    /// <summary>Atlas sizes in pixels; a text is drawn from the smallest atlas at least its size.</summary>
    private static readonly int[] Buckets = { 20, 30, 44, 64, 96 };
    private const int MeasureSize = 64;
    /// <summary>The CJK face draws its characters small for its em box; this brings them level with the Latin face.</summary>
    private const float CjkScale = 1.14f;

    private readonly Face? _latin, _bold, _cjk;

    public Fonts(FontsFinder.Found files)
    {
        _latin = Open(files.latin);
        _bold = Open(files.latinBold) ?? _latin;
        _cjk = Open(files.cjk);
        if (_latin != null) Log.Message($"Interface fonts: {files.latin}, {files.latinBold ?? "(no bold)"}, {files.cjk ?? "(no CJK)"}");
        Require(Enumerable.Range(32, 95));
    }

    public bool usable => _latin != null || _cjk != null;

    private static Face? Open(string? path)
    {
        if (path == null) return null;
        try
        {
            return new Face { path = path, coverage = new TtfCoverage(File.ReadAllBytes(path)) };
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            Log.Warning($"Font {path} is unusable: {e.Message}");
            return null;
        }
    }

    private Face? FaceFor(int cp, bool bold)
    {
        var latin = bold ? _bold : _latin;
        if (latin != null && latin.coverage.Has(cp)) return latin;
        if (_cjk != null && _cjk.coverage.Has(cp)) return _cjk;
        return null;
    }

    /// <summary>Makes sure every character of the texts can be drawn; call with all texts known up front.</summary>
    public void Require(IEnumerable<int> codepoints)
    {
        foreach (var cp in codepoints)
        {
            if (cp < 32) continue;
            foreach (var bold in new[] { false, true })
            {
                var f = FaceFor(cp, bold);
                if (f != null && f.codepoints.Add(cp)) f.dirty = true;
            }
        }
    }

    public void Require(string text) => Require(text.EnumerateRunes().Select(r => r.Value));

    private void Refresh(Face f)
    {
        if (!f.dirty) return;
        f.dirty = false;
        foreach (var font in f.bySize.Values) RL.UnloadFont(font);
        f.bySize.Clear();
        f.advance.Clear();
    }

    private Font Get(Face f, int size)
    {
        Refresh(f);
        if (f.bySize.TryGetValue(size, out var font)) return font;
        var cps = f.codepoints.ToArray();
        font = RL.LoadFontEx(f.path, size, cps, cps.Length);
        WithMips(ref font);
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        f.bySize[size] = font;
        return font;
    }

    /// <summary>
    /// Swaps the atlas raylib uploaded for the same atlas with its mip levels made on the CPU (see
    /// <see cref="GlyphAtlas"/>): the glyphs' own pictures are the atlas's rectangles.
    /// </summary>
    private static unsafe void WithMips(ref Font font)
    {
        var tex = font.Texture;
        if (tex.Id == 0 || tex.Width <= 0 || tex.Height <= 0) return;
        var atlas = new GlyphAtlas(tex.Width, tex.Height);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var img = font.Glyphs[i].Image;
            var rec = font.Recs[i];
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) continue;
            // LoadFontEx keeps each glyph's picture as gray + alpha; anything else is left to GL.
            if (img.Format != PixelFormat.UncompressedGrayAlpha)
            {
                RL.GenTextureMipmaps(ref font.Texture);
                return;
            }
            atlas.Paste((int)rec.X, (int)rec.Y, img.Width, img.Height, new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 2));
        }
        var chain = atlas.GrayAlphaChain();
        fixed (byte* p = chain)
        {
            uint id = Rlgl.LoadTexture(p, atlas.width, atlas.height, PixelFormat.UncompressedGrayAlpha, atlas.levels);
            if (id == 0)
            {
                RL.GenTextureMipmaps(ref font.Texture);
                return;
            }
            RL.UnloadTexture(tex);
            font.Texture = new Raylib_cs.Texture2D { Id = id, Width = atlas.width, Height = atlas.height, Mipmaps = atlas.levels, Format = PixelFormat.UncompressedGrayAlpha };
        }
    }

    private static int BucketFor(float px)
    {
        foreach (var b in Buckets) if (b >= px) return b;
        return Buckets[^1];
    }

    /// <summary>Advance of a character at a size; the same numbers lay text out and place its glyphs.</summary>
    public unsafe float Advance(int cp, float size, bool bold)
    {
        var f = FaceFor(cp, bold);
        if (f == null) return cp == ' ' ? size * 0.3f : 0;
        if (!f.codepoints.Contains(cp)) { f.codepoints.Add(cp); f.dirty = true; }
        Refresh(f);
        if (!f.advance.TryGetValue(cp, out var adv))
        {
            var font = Get(f, MeasureSize);
            int i = RL.GetGlyphIndex(font, cp);
            var g = font.Glyphs[i];
            adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            f.advance[cp] = adv;
        }
        return adv * size / MeasureSize * (f == _cjk ? CjkScale : 1f);
    }

    /// <summary>Draws one line of text at a pixel size with its top-left corner at a point.</summary>
    public void DrawLine(string line, Vector2 topLeft, float pxSize, float scaleToPx, float layoutSize, bool bold, Color color)
    {
        float x = topLeft.X;
        int bucket = BucketFor(pxSize);
        foreach (var r in line.EnumerateRunes())
        {
            int cp = r.Value;
            float adv = Advance(cp, layoutSize, bold) * scaleToPx;
            var f = FaceFor(cp, bold);
            if (f != null && cp != ' ')
            {
                bool cjk = f == _cjk;
                float size = cjk ? pxSize * CjkScale : pxSize;
                var font = Get(f, cjk ? BucketFor(size) : bucket);
                // Grown CJK characters stay centred on the line the Latin ones sit on.
                float dy = cjk ? -(size - pxSize) * 0.5f : 0;
                RL.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), MathF.Round(topLeft.Y + dy)), size, color);
                // The CJK face has no bold; a second pass a hair to the right stands in for it.
                if (bold && cjk)
                    RL.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x) + MathF.Max(1, size / 30f), MathF.Round(topLeft.Y + dy)), size, color);
            }
            x += adv;
        }
    }

    /// <summary>Makes the atlases a line drawn at this size will be drawn from, without drawing it.</summary>
    public void Prepare(string line, float pxSize, bool bold)
    {
        int bucket = BucketFor(pxSize);
        foreach (var r in line.EnumerateRunes())
        {
            int cp = r.Value;
            var f = FaceFor(cp, bold);
            if (f == null || cp == ' ') continue;
            if (!f.codepoints.Contains(cp)) { f.codepoints.Add(cp); f.dirty = true; }
            Get(f, f == _cjk ? BucketFor(pxSize * CjkScale) : bucket);
        }
    }

    /// <summary>Whether a character can be drawn at all (by either face).</summary>
    public bool CanDraw(int cp, bool bold = false) => cp == ' ' || FaceFor(cp, bold) != null;

    public void Dispose()
    {
        foreach (var f in new[] { _latin, _bold, _cjk }.Distinct())
        {
            if (f == null) continue;
            foreach (var font in f.bySize.Values) RL.UnloadFont(font);
            f.bySize.Clear();
        }
    }
}
