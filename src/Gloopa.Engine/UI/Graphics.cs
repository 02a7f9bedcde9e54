using System.Numerics;

namespace Gloopa.Engine.UI;

/// <summary>Something drawn by the interface. A raycast target stops fingers from reaching what lies below.</summary>
public abstract class Graphic : Component
{
    public ColorF color = ColorF.White;
    public bool raycastTarget = true;

    /// <summary>Whether a finger at this canvas point is caught here; a graphic with a hole lets some through.</summary>
    public virtual bool CatchesPointAt(Vector2 canvasPoint) => true;
}

public enum ImageType { Simple, Filled }

/// <summary>
/// A picture or, without one, a rounded panel in its colour. Icons are named vector shapes the
/// renderer draws itself ("gear", "record", "bag", "palette", "gift", "close", "coin", ...).
/// </summary>
public sealed class Image : Graphic
{
    public Texture2D? sprite;
    /// <summary>Resource path of the picture, for a renderer that loads it by name.</summary>
    public string? spriteName;
    public string? icon;
    public ColorF iconColor = ColorF.White;
    /// <summary>Corner radius as a fraction of the shorter side; 0.5 makes a pill or a circle.</summary>
    public float cornerRadius = 0.25f;
    public bool shadow;
    /// <summary>A lighter rim along the top edge.</summary>
    public bool rim;
    public ImageType type = ImageType.Simple;
    /// <summary>For filled images: the part shown from the left, 0..1.</summary>
    public float fillAmount = 1f;
    public bool preserveAspect;
    /// <summary>Turns the icon (degrees, clockwise), for pointers that aim at something.</summary>
    public float iconAngle;
}

/// <summary>A texture shown as it is, with a chosen part of it.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    public UiRect uvRect = new(0, 0, 1, 1);
    public float cornerRadius;
    /// <summary>
    /// With a colour here the picture may wait a frame or two to reach the GPU (the renderer takes a
    /// few such pictures a frame), shown meanwhile as a rounded patch of this colour. Without one it
    /// goes up in the frame that first draws it.
    /// </summary>
    public ColorF? placeholderColor;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A label. Long texts wrap; with best fit they shrink (down to a minimum size) until they fit.</summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    public string text = "";
    /// <summary>Size in reference-canvas pixels.</summary>
    public float fontSize = 40;
    public bool bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool bestFit = true;
    public float minSize = 28;
    public float lineSpacing = 1f;

    /// <summary>The last layout, for the renderer and for tests.</summary>
    public TextLayout? layout { get; internal set; }

    // What the last layout was made from: the same text in the same box needs no new layout.
    private (string text, float size, float w, float h, bool wrap, bool fit, float min, float spacing, bool bold, ITextMeasurer? m) _laidOut;

    /// <summary>
    /// The layout of the text in a box of that size, made again only when something it depends on
    /// changed. <paramref name="floor"/> is the smallest size (in the text's own units) that still
    /// reads in this window: neither the text's own size nor shrinking to fit goes below it.
    /// </summary>
    internal TextLayout LayoutIn(float width, float height, ITextMeasurer measurer, float floor = 0)
    {
        float size = MathF.Max(fontSize, floor);
        float min = MathF.Max(MathF.Min(minSize, fontSize), floor);
        var key = (text, size, width, height, wrap, bestFit, min, lineSpacing, bold, (ITextMeasurer?)measurer);
        // A box that scales (a panel popping open) gives back its own size divided by its scale, which
        // differs in the last bits from frame to frame: that is the same box, not a new layout a frame.
        // Its smallest readable size moves with the scale too, and matters only to a text that had to
        // shrink: one that fitted at its own size is laid out the same whatever the smallest size.
        if (layout != null && ReferenceEquals(_laidOut.text, text)
            && MathF.Abs(_laidOut.w - width) < SameBox && MathF.Abs(_laidOut.h - height) < SameBox)
        {
            bool minMatters = !(layout.fits && layout.fontSize == size);
            if (_laidOut.Equals(key with { width = _laidOut.w, height = _laidOut.h, min = minMatters ? min : _laidOut.min })) return layout;
        }
        _laidOut = key;
        return layout = TextLayout.Build(text, size, width, height, wrap, bestFit, min, lineSpacing, bold, measurer);
    }

    /// <summary>Box sizes closer than this (canvas units) lay text out alike.</summary>
    private const float SameBox = 0.01f;

    private string? _wideChecked;
    private bool _wide;

    /// <summary>The text holds East-Asian wide characters (which need a larger size to read than Latin).</summary>
    public bool hasWideCharacters
    {
        get
        {
            if (ReferenceEquals(_wideChecked, text)) return _wide;
            _wideChecked = text;
            _wide = false;
            foreach (var r in text.EnumerateRunes())
                if (TextLayout.IsWide(r.Value)) { _wide = true; break; }
            return _wide;
        }
    }
}

/// <summary>Measures characters for wrapping; the renderer supplies its fonts' real advances.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance of one character at a size, in the same units as the size.</summary>
    float Advance(int codepoint, float fontSize, bool bold);
}

/// <summary>A fair guess for tests and headless runs: CJK one em, Latin about half.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public float Advance(int cp, float size, bool bold) =>
        TextLayout.IsWide(cp) ? size : cp == ' ' ? size * 0.32f : size * (bold ? 0.6f : 0.56f);
}

/// <summary>Lines of a text at the size it was fitted to.</summary>
public sealed class TextLayout
{
    public float fontSize;
    public float lineHeight;
    public readonly List<string> lines = new();
    public readonly List<float> widths = new();
    public bool fits;

    public const float LineHeightFactor = 1.25f;

    /// <summary>East-Asian wide characters: each may start a new line on its own.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0x20000 && cp <= 0x2FFFF);

    // Punctuation that must not begin a line (it stays with the character before it).
    private const string NoLineStart = "，。、！？；：）」』】》〉…,.!?;:)]}%";

    /// <summary>
    /// Written between two characters, keeps them on one line; never drawn. Chinese has no spaces, so a
    /// text that must not break inside a word (知道) or a phrase says so with this in the language table.
    /// </summary>
    public const char WordJoiner = '\u2060';

    private static string WithoutJoiners(string s) => s.IndexOf(WordJoiner) < 0 ? s : s.Replace(WordJoiner.ToString(), "");

    public static TextLayout Build(string text, float fontSize, float width, float height, bool wrap, bool bestFit,
        float minSize, float lineSpacing, bool bold, ITextMeasurer m)
    {
        float size = fontSize;
        while (true)
        {
            var l = BuildAt(text, size, width, wrap, lineSpacing, bold, m);
            float h = l.lines.Count * l.lineHeight;
            float w = l.widths.Count == 0 ? 0 : l.widths.Max();
            l.fits = h <= height + 0.5f && w <= width + 0.5f;
            if (l.fits || !bestFit || size <= minSize) return l;
            size = MathF.Max(minSize, size - MathF.Max(1f, size * 0.06f));
        }
    }

    private static TextLayout BuildAt(string text, float size, float width, bool wrap, float lineSpacing, bool bold, ITextMeasurer m)
    {
        var l = new TextLayout { fontSize = size, lineHeight = size * LineHeightFactor * lineSpacing };
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap) { var whole = WithoutJoiners(para); l.Add(whole, Measure(whole, size, bold, m)); continue; }
            WrapParagraph(l, para, size, width, bold, m);
        }
        return l;
    }

    private void Add(string line, float w)
    {
        lines.Add(line);
        widths.Add(w);
    }

    public static float Measure(string s, float size, bool bold, ITextMeasurer m)
    {
        float w = 0;
        foreach (var r in s.EnumerateRunes()) w += m.Advance(r.Value, size, bold);
        return w;
    }

    private static void WrapParagraph(TextLayout l, string para, float size, float width, bool bold, ITextMeasurer m)
    {
        // Tokens: a run of spaces, a Latin word, or one wide character (with any punctuation that
        // must follow it, and the characters word joiners tie to it). A line breaks between tokens; a word wider than the line breaks anywhere.
        var tokens = new List<string>();
        int i = 0;
        while (i < para.Length)
        {
            var r = System.Text.Rune.GetRuneAt(para, i);
            int start = i;
            if (r.Value == ' ')
            {
                while (i < para.Length && para[i] == ' ') i++;
            }
            else if (IsWide(r.Value) && NoLineStart.IndexOf(para[i]) < 0)
            {
                i += r.Utf16SequenceLength;
                // Characters joined by word joiners make one token.
                while (i + 1 < para.Length && para[i] == WordJoiner)
                    i += 1 + System.Text.Rune.GetRuneAt(para, i + 1).Utf16SequenceLength;
            }
            else
            {
                while (i < para.Length)
                {
                    var q = System.Text.Rune.GetRuneAt(para, i);
                    if (q.Value == ' ' || (IsWide(q.Value) && NoLineStart.IndexOf(para[i]) < 0 && i > start)) break;
                    i += q.Utf16SequenceLength;
                    if (IsWide(q.Value)) break;
                }
            }
            // Punctuation that may not start a line sticks to the token before it.
            while (i < para.Length && NoLineStart.IndexOf(para[i]) >= 0) i++;
            // A joiner with nothing before it to join (a name typed or sent to us may hold one) is a
            // token of its own that comes out empty: it is dropped, as it is never drawn.
            var token = WithoutJoiners(para[start..i]);
            if (token.Length > 0) tokens.Add(token);
        }

        var line = new System.Text.StringBuilder();
        float lw = 0;
        foreach (var tok in tokens)
        {
            float tw = Measure(tok, size, bold, m);
            bool isSpace = tok[0] == ' ';
            if (lw + tw <= width || line.Length == 0 && isSpace)
            {
                line.Append(tok);
                lw += tw;
                continue;
            }
            if (isSpace) { Flush(); continue; }
            if (line.Length > 0) Flush();
            if (tw <= width) { line.Append(tok); lw = tw; continue; }
            foreach (var r in tok.EnumerateRunes())
            {
                float cw = m.Advance(r.Value, size, bold);
                // Closing punctuation stays with the character before it here too.
                if (lw + cw > width && line.Length > 0 && !(r.IsBmp && NoLineStart.IndexOf((char)r.Value) >= 0)) Flush();
                line.Append(r.ToString());
                lw += cw;
            }
        }
        Flush(force: true);

        void Flush(bool force = false)
        {
            var s = line.ToString().TrimEnd(' ');
            if (s.Length > 0 || force) l.Add(s, Measure(s, size, bold, m));
            line.Clear();
            lw = 0;
        }
    }
}
