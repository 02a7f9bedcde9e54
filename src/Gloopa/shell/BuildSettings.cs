using System.Text.Json;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// Settings of the build rather than of the player: where gift links point, the product's web page
/// (the desktop's "store page" for ratings) and the store identifiers. The values below are the
/// shipped ones; the resource "My/build.json" may name others, and GLOOPA_GIFT_BASE overrides the
/// gift address for test set-ups.
/// </summary>
public sealed class BuildSettings
{
    public const string DEFAULT_GIFT_BASE = "gloopa://gift";
    // This build has no product page, no support address and no page of other games: the steps that
    // would need them (the store page after a good rating, the link in the share text, the
    // customer-service page, the "More games" button) are left out. A build that has them names them
    // in My/build.json.
    public const string DEFAULT_PRODUCT_PAGE = "";
    public const string DEFAULT_SUPPORT_ADDRESS = "";
    public const string DEFAULT_MORE_GAMES_PAGE = "";
    public const string PACKAGE_ID = "com.vorlix.slime";

    /// <summary>Scheme and host of gift links; "/slime?..." follows.</summary>
    public string giftBase { get; set; } = DEFAULT_GIFT_BASE;
    /// <summary>The product's web page, opened in the browser when a player rates the game well; "" when there is none.</summary>
    public string productPage { get; set; } = DEFAULT_PRODUCT_PAGE;
    public string storeId { get; set; } = "";
    /// <summary>The customer-service address the publisher's page shows; "" when there is none.</summary>
    public string supportAddress { get; set; } = DEFAULT_SUPPORT_ADDRESS;
    /// <summary>The publisher's page of its other games, opened in the browser by "More games"; "" when there is none.</summary>
    public string moreGamesPage { get; set; } = DEFAULT_MORE_GAMES_PAGE;
    public string packageId { get; set; } = PACKAGE_ID;

    /// <summary>How long the desktop's rewarded video (the slime show) lasts, in seconds; 0 grants at once.</summary>
    public const float DEFAULT_VIDEO_SECONDS = 15f;
    public float videoSeconds { get; set; } = DEFAULT_VIDEO_SECONDS;

    /// <summary>The build's settings: the shipped values, those "My/build.json" names when the resources have one (a damaged file keeps the shipped values), and GLOOPA_GIFT_BASE.</summary>
    public static BuildSettings Load(ResourceStore resources)
    {
        var b = new BuildSettings();
        b.Read(resources);
        return b;
    }

    private void Read(ResourceStore resources)
    {
        var text = resources.LoadText("My/build");
        if (text != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                giftBase = Str(root, "giftBase") ?? giftBase;
                productPage = Str(root, "productPage") ?? productPage;
                storeId = Str(root, "storeId") ?? storeId;
                supportAddress = Str(root, "supportAddress") ?? supportAddress;
                moreGamesPage = Str(root, "moreGamesPage") ?? moreGamesPage;
                packageId = Str(root, "packageId") ?? packageId;
                if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("videoSeconds", out var vs) &&
                    vs.ValueKind == JsonValueKind.Number && vs.TryGetSingle(out var sec) && sec >= 0 && sec <= 600)
                    videoSeconds = sec;
            }
            catch (JsonException e)
            {
                Log.Warning("My/build.json is not valid JSON, using the shipped settings: " + e.Message);
            }
        }
        var env = Environment.GetEnvironmentVariable("GLOOPA_GIFT_BASE");
        if (!string.IsNullOrEmpty(env)) giftBase = env;
        giftBase = giftBase.TrimEnd('/');
    }

    private static string? Str(JsonElement e, string p) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(p, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The scheme of gift links ("gloopa" for "gloopa://gift"), which the desktop entry registers.</summary>
    public string giftScheme
    {
        get
        {
            int k = giftBase.IndexOf("://", StringComparison.Ordinal);
            return k > 0 ? giftBase[..k] : "gloopa";
        }
    }
}
