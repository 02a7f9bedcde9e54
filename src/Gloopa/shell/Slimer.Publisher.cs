using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>What the information panel tells: the publisher's pages, which on the desktop the game shows itself.</summary>
public enum PublisherInfo { Privacy, AgeRating, CustomerService }

// The publisher's buttons on the settings panel and the information panel they open on the desktop.
public partial class Slimer
{
    public Node? PublisherInfoPanel;
    public List<ButtonMgr> publisherButtons = new();

    /// <summary>The information panel as last opened, for logs and tests.</summary>
    public PublisherInfo? publisherInfoShowing;

    private static string InfoKey(PublisherInfo kind) => kind switch
    {
        PublisherInfo.Privacy => "info.privacy",
        PublisherInfo.AgeRating => "info.age",
        _ => "info.kefu",
    };

    /// <summary>Finds the publisher buttons and the information panel; the buttons show by channel at once.</summary>
    private void WirePublisher(Node? root)
    {
        PublisherInfoPanel = GameUtils.FindDeepChild(root, "PublisherInfoPanel");
        PublisherInfoPanel?.SetActive(false);
        publisherButtons = ButtonMgr.AttachAll(root, LoadUiPicture, publisher, localization);
        RefreshPublisherButtons();
    }

    /// <summary>The channel and age are asked again each time the buttons are about to show.</summary>
    public void RefreshPublisherButtons()
    {
        foreach (var b in publisherButtons) b.Apply();
    }

    private Texture2D? LoadUiPicture(string path) =>
        ctx.resources.Exists(path) ? RecipeResources.LoadTextureFile(ctx.resources, path) : null;

    /// <summary>Opens the information panel with the page asked for; <paramref name="extra"/> is a line under it (an address).</summary>
    public void ShowPublisherInfo(PublisherInfo kind, string? extra = null)
    {
        Log.Message("Publisher info: " + kind);
        publisherInfoShowing = kind;
        if (PublisherInfoPanel == null) return;
        var key = InfoKey(kind);
        SetKey("PublisherInfoTitle", key + ".title");
        SetKey("PublisherInfoBody", key + ".body");
        publisherInfoExtra = extra;
        var extraNode = GameUtils.FindDeepChild(PublisherInfoPanel, "PublisherInfoExtra");
        if (extraNode != null)
        {
            var extraText = extraNode.GetComponentInChildren<Text>();
            if (extraText != null) extraText.text = extra ?? "";
            extraNode.SetActive(!string.IsNullOrEmpty(extra));
        }
        // A page with a line under it (the address) keeps the two together.
        var body = GameUtils.FindDeepChild(PublisherInfoPanel, "PublisherInfoBody");
        if (body != null)
        {
            var rt = RectTransform.Of(body);
            rt.sizeDelta = new System.Numerics.Vector2(rt.sizeDelta.X, string.IsNullOrEmpty(extra) ? 440 : 140);
        }
        PublisherInfoPanel.SetActive(true);
    }

    /// <summary>The line under the page, as last shown (the customer-service address).</summary>
    public string? publisherInfoExtra;

    /// <summary>
    /// The address under the customer-service page: written to in the desktop's mail program, or put on
    /// the clipboard where there is none, or at least shown again in a toast.
    /// </summary>
    public void OnPublisherInfoExtraClick()
    {
        var address = publisherInfoExtra;
        if (string.IsNullOrEmpty(address) || publisherInfoShowing != PublisherInfo.CustomerService) return;
        if (desktop.Open("mailto:" + Uri.EscapeDataString(address).Replace("%40", "@"))) return;
        var loc = localization;
        if (desktop.CopyText(address)) ShowToast(loc.GetValue("info.kefu.copied") ?? "Address copied");
        else ShowToast(address);
    }

    /// <summary>
    /// "More games" on the desktop: the publisher's page of them in the player's browser; without a
    /// browser the address shows in a toast, so the player can still find it.
    /// </summary>
    public void OpenMoreGamesPage()
    {
        var page = publisher.moreGamesPage;
        if (string.IsNullOrEmpty(page)) return;
        Log.Message("More games page: " + page);
        if (!desktop.Open(page)) ShowToast(page);
    }

    private void SetKey(string nodeName, string key)
    {
        var n = GameUtils.FindDeepChild(PublisherInfoPanel, nodeName);
        var loc = n?.GetComponent<LocalizationText>();
        if (loc == null) return;
        loc.key = key;
        loc.Refresh(localization);
    }

    public void OnPublisherInfoClose()
    {
        PublisherInfoPanel?.SetActive(false);
        publisherInfoShowing = null;
    }
}
