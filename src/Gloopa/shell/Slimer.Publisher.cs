using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>What the information panel tells: the publisher's pages, which on the desktop the game shows itself.</summary>
public enum PublisherInfo { Privacy, AgeRating, CustomerService, MoreGames }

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
        PublisherInfo.CustomerService => "info.kefu",
        _ => "info.more",
    };

    /// <summary>Finds the publisher buttons and the information panel; the buttons show by channel at once.</summary>
    private void WirePublisher(Node? root)
    {
        PublisherInfoPanel = GameUtils.FindDeepChild(root, "PublisherInfoPanel");
        PublisherInfoPanel?.SetActive(false);
        publisherButtons = ButtonMgr.AttachAll(root, LoadUiPicture);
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
        var extraText = GameUtils.FindDeepChild(PublisherInfoPanel, "PublisherInfoExtra")?.GetComponent<Text>();
        if (extraText != null)
        {
            extraText.text = extra ?? "";
            extraText.node.SetActive(!string.IsNullOrEmpty(extra));
        }
        PublisherInfoPanel.SetActive(true);
    }

    private void SetKey(string nodeName, string key)
    {
        var n = GameUtils.FindDeepChild(PublisherInfoPanel, nodeName);
        var loc = n?.GetComponent<LocalizationText>();
        if (loc == null) return;
        loc.key = key;
        loc.Refresh();
    }

    public void OnPublisherInfoClose()
    {
        PublisherInfoPanel?.SetActive(false);
        publisherInfoShowing = null;
    }
}
