using System.Globalization;
using System.Text;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// What a gift must be before any of it reaches a file name, the screen or a notification. A gift
/// link is text anybody can write, so everything in it is checked here.
/// </summary>
public static class GiftChecks
{
    /// <summary>The longest text taken as a gift: a link with the largest slime in it, and some room.</summary>
    public const int MAX_GIFT_TEXT = (SlimeStorage.MAX_SLIME_DATA_BYTES / 3 + 1) * 4 + 64 * 1024;

    private static readonly System.Text.RegularExpressions.Regex LinkShape =
        new(@"^[A-Za-z][A-Za-z0-9+.\-]*://[^/?#\s]*/slime\?", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Whether the text has the shape of a gift link (any web address ending in "/slime?"), and a size one can have.</summary>
    public static bool IsGiftLink(string text, string giftBase) =>
        text.Length is > 0 and <= MAX_GIFT_TEXT && !text.Contains('\n')
        && (text.StartsWith(giftBase + "/slime?", StringComparison.Ordinal) || LinkShape.IsMatch(text));

    /// <summary>What a gift link carries, once every check the gift screen makes has passed.</summary>
    public sealed record GiftLink(IReadOnlyDictionary<string, string> fields, SlimeData recipe, byte[] fileBytes, string label, ColorF box, ColorF ribbon);

    /// <summary>
    /// Reads a gift link with every check of the receiving screen: its shape, its keys, version,
    /// label, colours, the slime inside and its uuid. The gift screen and "gift decode" both read
    /// links here, so neither takes what the other refuses. Refusals are <see cref="FormatException"/>s
    /// (<see cref="InvalidDataException"/> for broken compressed data, <see cref="ArgumentException"/> for a version that is no version).
    /// </summary>
    public static GiftLink ReadGiftLink(string link, string giftBase, Action<string>? labelChecked = null)
    {
        if (!IsGiftLink(link, giftBase)) throw new FormatException("That is not a gift link");
        var q = GameUtils.GetUriQueryParams(link);
        foreach (var key in new[] { "v", "l", "cb", "cr", "d" })
            if (!q.ContainsKey(key)) throw new FormatException("The gift link has no \"" + key + "\" parameter");
        var ver = SlimeStorage.StrToVer(q["v"], '.');
        if (SlimeStorage.VerToNum(ver) < SlimeStorage.VerToNum(SlimeStorage.currentVersion))
            throw new FormatException("Invalid version: " + SlimeStorage.VerToStr(ver, '.'));
        // The label is shown in notifications, so it is checked before it is kept.
        CheckLabel(q["l"]);
        labelChecked?.Invoke(q["l"]);
        var box = ParseGiftColor("cb", q["cb"]);
        var ribbon = ParseGiftColor("cr", q["cr"]);
        var bytes = SlimeStorage.InflateBase64Compressed(q["d"]);
        var recipe = SlimeStorage.CreateSlimeDataFromBytes(bytes, "");
        CheckUuid(recipe);
        return new GiftLink(q, recipe, bytes, q["l"], box, ribbon);
    }

    public static void CheckUuid(SlimeData recipe)
    {
        if (string.IsNullOrEmpty(recipe.slimeUUID)) throw new FormatException("Missing slime UUID");
        // The uuid becomes part of the slime's file name.
        if (!IsValidUuid(recipe.slimeUUID))
            throw new FormatException($"Invalid slime UUID ({recipe.slimeUUID.Length} characters, not all of them URL-safe Base64)");
    }

    /// <summary>
    /// The longest label a gift may carry, in UTF-8 bytes. The label goes into the slime's file name as
    /// Base64 (4 characters per 3 bytes): 120 bytes keep the name with its ".slm.tmp" well inside the
    /// 255 bytes a file name may have. Workshop labels are far shorter.
    /// </summary>
    public const int MAX_LABEL_BYTES = 120;

    /// <summary>Generated identities are 22 characters; names of older recipes 8. Anything longer is not ours.</summary>
    public const int MAX_UUID_LENGTH = 64;

    /// <summary>A uuid may hold only the URL-safe Base64 letters, since it becomes part of a file name.</summary>
    public static bool IsValidUuid(string? uuid)
    {
        if (string.IsNullOrEmpty(uuid) || uuid.Length > MAX_UUID_LENGTH) return false;
        foreach (var c in uuid)
            if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_')) return false;
        return true;
    }

    /// <summary>
    /// Refuses a label that could hide what it says or break the screen: control characters (line
    /// breaks included), the invisible direction overrides and isolates that make text read backwards,
    /// unpaired surrogates, and labels too long for a file name. Right-to-left scripts themselves are
    /// welcome; they are shown in visual order.
    /// </summary>
    public static void CheckLabel(string label)
    {
        if (Encoding.UTF8.GetByteCount(label) > MAX_LABEL_BYTES)
            throw new FormatException($"Gift label is too long ({Encoding.UTF8.GetByteCount(label)} bytes, at most {MAX_LABEL_BYTES})");
        for (int i = 0; i < label.Length; i++)
        {
            char c = label[i];
            if (char.IsHighSurrogate(c) && i + 1 < label.Length && char.IsLowSurrogate(label[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) throw new FormatException("Gift label holds a broken character");
            if (char.IsControl(c)) throw new FormatException($"Gift label holds the control character U+{(int)c:X4}");
            if (IsDirectionControl(c)) throw new FormatException($"Gift label holds the direction control U+{(int)c:X4}");
        }
    }

    public static bool IsLabelAcceptable(string label)
    {
        try { CheckLabel(label); return true; }
        catch (FormatException) { return false; }
    }

    // LRE, RLE, PDF, LRO, RLO, the isolates, the marks and the Arabic letter mark.
    private static bool IsDirectionControl(char c) =>
        c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C';

    /// <summary>
    /// The gift box colours: "#" + the link's text read as an HTML colour (RGB, RGBA, RRGGBB or
    /// RRGGBBAA in hex). Alpha is dropped: a see-through box would hide the gift.
    /// </summary>
    public static ColorF ParseGiftColor(string key, string value)
    {
        if (!TryParseHtmlHex(value, out var c)) throw new FormatException($"Unable to parse {key}: {value}");
        return c;
    }

    public static bool TryParseHtmlHex(string value, out ColorF color)
    {
        color = ColorF.White;
        if (value.Length is not (3 or 4 or 6 or 8)) return false;
        foreach (var ch in value) if (!Uri.IsHexDigit(ch)) return false;
        int Hex(int i, int n) => int.Parse(value.AsSpan(i, n), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (value.Length <= 4)
        {
            // Short form: each digit doubled, as HTML reads #F80.
            color = ColorF.FromBytes((byte)(Hex(0, 1) * 17), (byte)(Hex(1, 1) * 17), (byte)(Hex(2, 1) * 17), 255);
            return true;
        }
        color = ColorF.FromBytes((byte)Hex(0, 2), (byte)Hex(2, 2), (byte)Hex(4, 2), 255);
        return true;
    }

    /// <summary>The label of a slime file dropped onto the window: from a generated name, else the file's own name.</summary>
    public static string LabelFromFileName(string path)
    {
        var stem = Path.GetFileNameWithoutExtension(path);
        string label;
        int at = stem.IndexOf('@');
        if (stem.StartsWith(SlimeStorage.USER_SLIME_PREFIX, StringComparison.Ordinal) && at >= 0)
            label = SlimeStorage.DecodeSlimeLabel(stem[(at + 1)..]);
        else
        {
            // "Bubbles (2)" is the second download of "Bubbles".
            label = System.Text.RegularExpressions.Regex.Replace(stem, @"\s*\(\d+\)$", "").Trim();
            if (label.StartsWith(GiftCreator.UNNAMED_GIFT_FILE, StringComparison.OrdinalIgnoreCase)) label = "";
        }
        return IsLabelAcceptable(label) ? label : "";
    }
}
