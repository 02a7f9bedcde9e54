using Gloopa.Engine;

namespace Gloopa;

public static partial class GameUtils
{
    private static readonly object IcuGate = new();
    private static bool? _icuReady;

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
            if (_icuReady == null)
            {
                try
                {
                    Icu.Wrapper.Init();
                    _icuReady = true;
                }
                catch (Exception e)
                {
                    // Without the system's ICU the label still shows, only in typing order.
                    Log.Warning("Right-to-left labels stay in logical order: ICU is not available (" + e.Message + ")");
                    _icuReady = false;
                }
            }
            if (_icuReady != true) return text;
            using var bidi = new Icu.BiDi();
            bidi.SetPara(text, Icu.BiDi.DEFAULT_LTR, null);
            return bidi.GetReordered(Icu.BiDi.CallReorderingOptions.DO_MIRRORING);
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
