using Gloopa.Engine;

namespace Gloopa;

public static partial class GameUtils
{
    private static readonly object IcuGate = new();
    // Whether the system's ICU loads is a fact of the machine, asked once for the whole process.
    private static readonly Lazy<bool> IcuLoads = new(ProbeIcu);

    /// <summary>
    /// The text reordered from logical to visual order by the Unicode Bidirectional Algorithm, so a
    /// label typed in a right-to-left script reads correctly on a renderer that draws left to right.
    /// Text without right-to-left characters comes back as it is, without asking ICU.
    /// </summary>
    public static string ToVisualOrder(string text)
    {
        if (string.IsNullOrEmpty(text) || !HasRightToLeft(text)) return text;
        lock (IcuGate)
        {
            if (!IcuReady()) return text;
            using var bidi = new Icu.BiDi();
            bidi.SetPara(text, Icu.BiDi.DEFAULT_LTR, null);
            return bidi.GetReordered(Icu.BiDi.CallReorderingOptions.DO_MIRRORING);
        }
    }

    /// <summary>
    /// A text field's text in visual order with its caret (a UTF-16 index between characters of the
    /// logical text) moved to the matching place in the visual text: after a left-to-right character
    /// the caret stands to its right, after a right-to-left one to its left.
    /// </summary>
    public static (string text, int caret) FieldVisualOrder(string text, int caret)
    {
        if (string.IsNullOrEmpty(text) || !HasRightToLeft(text)) return (text, caret);
        lock (IcuGate)
        {
            if (!IcuReady()) return (text, caret);
            using var bidi = new Icu.BiDi();
            bidi.SetPara(text, Icu.BiDi.DEFAULT_LTR, null);
            var visual = bidi.GetReordered(Icu.BiDi.CallReorderingOptions.DO_MIRRORING);
            if (visual.Length != text.Length) return (visual, visual.Length);
            caret = Math.Clamp(caret, 0, text.Length);
            if (caret == 0)
            {
                int v0 = bidi.GetVisualIndex(0);
                return (visual, (bidi.GetLevelAt(0) & 1) == 1 ? v0 + 1 : v0);
            }
            int v = bidi.GetVisualIndex(caret - 1);
            bool rtl = (bidi.GetLevelAt(caret - 1) & 1) == 1;
            return (visual, rtl ? v : v + 1);
        }
    }

    private static bool IcuReady() => IcuLoads.Value;

    private static bool ProbeIcu()
    {
        try
        {
            Icu.Wrapper.Init();
            return true;
        }
        catch (Exception e)
        {
            // Without the system's ICU the label still shows, only in typing order.
            Log.Warning("Right-to-left labels stay in logical order: ICU is not available (" + e.Message + ")");
            return false;
        }
    }

    private static bool HasRightToLeft(string text)
    {
        foreach (var ch in text)
        {
            // Hebrew, Arabic, Syriac, Thaana, NKo, Samaritan, Mandaic and their presentation forms.
            if ((ch >= '\u0590' && ch <= '\u08FF') || (ch >= '\uFB1D' && ch <= '\uFDFF') || (ch >= '\uFE70' && ch <= '\uFEFF')) return true;
            if (char.IsSurrogate(ch)) return true;
        }
        return false;
    }
}
