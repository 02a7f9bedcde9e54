using System.Text;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>Gift links: a slime's compressed text with its label and the gift box colours in a web address.</summary>
public sealed class GiftLinks
{
    public GiftLinks(string? giftBase = null) => this.giftBase = giftBase ?? BuildSettings.giftBase;

    /// <summary>Scheme and host of the gift endpoint; the path "/slime" is added.</summary>
    public string giftBase { get; set; }

    /// <summary>The gift link of a stored slime (its private file when there is one, else the shipped one).</summary>
    public string CreateLongGiftLink(string slimeName, string label, ColorF boxColor, ColorF ribbonColor) =>
        ComposeGiftLink(giftBase, label, boxColor, ribbonColor, SlimeStorage.GetBase64CompressedSlimeData(slimeName));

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
