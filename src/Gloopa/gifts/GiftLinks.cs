using System.Text;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>Gift links: a slime's compressed text with its label and the gift box colours in a web address.</summary>
public sealed class GiftLinks
{
    public GiftLinks(string giftBase) => this.giftBase = giftBase;

    /// <summary>Scheme and host of the gift endpoint; the path "/slime" is added.</summary>
    public string giftBase { get; set; }

    /// <summary>
    /// The longest gift link made: chat programs, mail and the desktop's link handler all take it (a
    /// command line holds at most 128 KiB in one argument).
    /// </summary>
    public const int MAX_LINK_LENGTH = 64 * 1024;

    /// <summary>Sides tried for a photo slime's picture in a link, largest first.</summary>
    private static readonly int[] LinkPictureSides = [384, 320, 256, 224, 192, 160, 128, 96, 64];

    /// <summary>
    /// The gift link of a stored slime (its private file when there is one, else the shipped one). A
    /// photo slime's picture is what makes a link long (half a megabyte as PNG): when the whole file
    /// does not fit in <see cref="MAX_LINK_LENGTH"/>, the link carries the picture made smaller, still
    /// as PNG, as large as fits. The slime file itself keeps the whole picture. The link can still be
    /// longer than that when a recipe holds more than pictures can save; the caller says so.
    /// </summary>
    public string CreateLongGiftLink(SlimeFiles files, string slimeName, string label, ColorF boxColor, ColorF ribbonColor)
    {
        var link = ComposeGiftLink(giftBase, label, boxColor, ribbonColor, files.GetBase64CompressedSlimeData(slimeName));
        if (link.Length <= MAX_LINK_LENGTH) return link;
        var file = SlimeStorage.ReadBounded(files.SolveSlimeFilename(slimeName));
        var recipe = SlimeStorage.CreateSlimeDataFromBytes(file, slimeName);
        if (!HasPicture(recipe)) return link;
        foreach (int side in LinkPictureSides)
        {
            var small = SlimeStorage.CreateSlimeDataFromBytes(file, slimeName);
            ShrinkPictures(small, side);
            var candidate = ComposeGiftLink(giftBase, label, boxColor, ribbonColor, SlimeStorage.ToBase64Compressed(small));
            if (candidate.Length <= MAX_LINK_LENGTH)
            {
                Log.Message($"Gift link: the slime's picture goes at most {side} px a side ({candidate.Length} characters; the whole file would be {link.Length})");
                return candidate;
            }
        }
        return link;
    }

    private static IEnumerable<MaterialData> Materials(SlimeData d)
    {
        if (d.slimeMat1 != null) yield return d.slimeMat1;
        if (d.slimeMat2 != null) yield return d.slimeMat2;
        if (d.childMaterials != null)
            foreach (var m in d.childMaterials)
                if (m != null) yield return m;
    }

    private static bool HasPicture(SlimeData d) => Materials(d).Any(m => m.userTexturePng != null);

    /// <summary>Every picture of the recipe reduced to at most <paramref name="side"/> a side; one picture shared by materials stays one.</summary>
    internal static void ShrinkPictures(SlimeData d, int side)
    {
        var done = new Dictionary<byte[], byte[]>(RecipeJson.ByteContent.Instance);
        foreach (var m in Materials(d))
        {
            if (m.userTexturePng is not { } png) continue;
            if (!done.TryGetValue(png, out var small))
            {
                var p = Pictures.Decode(png, side);
                done[png] = small = Pictures.EncodePng(p.data, p.width, p.height);
            }
            m.userTexturePng = small;
        }
    }

    public static string ComposeGiftLink(string giftBase, string label, ColorF boxColor, ColorF ribbonColor, string slimeText)
    {
        var sb = new StringBuilder(giftBase.Length + slimeText.Length + 128);
        sb.Append(giftBase).Append("/slime?v=").Append(SlimeStorage.VerToStr(SlimeStorage.currentVersion, '.'))
          .Append("&t=gift&l=").Append(Uri.EscapeDataString(label))
          .Append("&m=").Append(Uri.EscapeDataString(""))
          .Append("&cb=").Append(Uri.EscapeDataString(ColorToHex(boxColor)))
          .Append("&cr=").Append(Uri.EscapeDataString(ColorToHex(ribbonColor)))
          .Append("&d=").Append(Uri.EscapeDataString(slimeText));
        return sb.ToString();
    }

    /// <summary>RRGGBB in upper-case hex; each channel × 255, rounded half to even, clamped.</summary>
    public static string ColorToHex(ColorF c) => Channel(c.r) + Channel(c.g) + Channel(c.b);

    private static string Channel(float v)
    {
        double x = Math.Round((double)(v * 255f), MidpointRounding.ToEven);
        if (double.IsNaN(x)) x = 0;
        return ((int)Math.Clamp(x, 0, 255)).ToString("X2");
    }
}
