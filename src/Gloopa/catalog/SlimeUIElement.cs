using System.Globalization;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// One slime of the selection screen: its name, price and list button. Every field is fixed when
/// the entry is made, and everything that changes (bought, played) lives in stored settings under
/// the slime's name or in the shared button nodes, so copies handed around stay in step.
/// </summary>
public sealed class SlimeUIElement
{
    public const string PURCHASE_KEY_PREFIX = "SlimePurchase-";

    /// <summary>Slimes never sold for credits: their locked overlay always offers a video.</summary>
    private static readonly HashSet<string> VideoSlimes = new(StringComparer.Ordinal) { "dark-orange", "Glitter", "transpar-02", "boken" };

    public readonly string name;
    public readonly int cost;
    public readonly bool isUser;
    public readonly byte[]? version;
    public readonly string uuid = "";
    public readonly bool isLocal = true;
    public readonly string label = "";
    /// <summary>The label as the button shows it (with the authoring suffix), in logical order.</summary>
    public readonly string shownLabel;

    public readonly Node? ListButton, LockedPanel, AvailablePanel, DeleteButton, NewPanel, LockArea, VideoArea;
    /// <summary>The locked overlay's price: a video slime is never sold for credits, so it shows none.</summary>
    public readonly Node? LockedPriceRow;
    public readonly Slider? CreditSlider;
    /// <summary>The slime's icon. It may arrive after the entry is made (icons load over the first frames); every copy sees it.</summary>
    public Texture2D? texture => _icon.texture;
    private readonly IconSlot _icon = new();
    private readonly RawImage? _picture;
    private readonly ColorF _pictureColor;

    private sealed class IconSlot
    {
        public Texture2D? texture;
    }

    /// <summary>Where the entry's purchase and plays are stored.</summary>
    private readonly ISettings _prefs;

    public SlimeUIElement(ISettings prefs, string name, Node? listButton, Texture2D? texture, int cost, string extraLabel)
    {
        _prefs = prefs;
        this.name = name;
        this.cost = cost;
        ListButton = listButton;
        if (listButton != null) listButton.name = name;
        isUser = name.StartsWith(SlimeStorage.USER_SLIME_PREFIX, StringComparison.Ordinal);

        // The card's picture: a raw image on the button itself, or its "SlimeIcon" when the card frames it.
        _picture = listButton?.GetComponent<RawImage>() ?? GameUtils.FindDeepChild(listButton, "SlimeIcon")?.GetComponent<RawImage>();
        _pictureColor = _picture?.color ?? ColorF.White;
        ShowIcon(texture);

        LockedPanel = GameUtils.FindDeepChild(listButton, "LockedPanel");
        AvailablePanel = GameUtils.FindDeepChild(listButton, "AvailablePanel");
        DeleteButton = GameUtils.FindDeepChild(listButton, "DeleteButton");
        NewPanel = GameUtils.FindDeepChild(listButton, "NewPanel");
        LockArea = GameUtils.FindDeepChild(LockedPanel, "LockArea");
        VideoArea = GameUtils.FindDeepChild(LockedPanel, "VideoArea");
        LockedPriceRow = GameUtils.FindDeepChild(LockedPanel, "PriceRow");

        ParseName(name, out version, out uuid, out isLocal, out label);

        shownLabel = string.IsNullOrEmpty(extraLabel) ? label : label + extraLabel;
        GameUtils.FindDeepChild(listButton, "GiftIcon")?.SetActive(!isLocal);
        GameUtils.FindDeepChild(listButton, "LabelBackground")?.SetActive(shownLabel.Length > 0);
        var labelText = GameUtils.FindDeepChild(listButton, "SlimeLabel")?.GetComponent<Text>();
        if (labelText != null) labelText.text = GameUtils.ToVisualOrder(shownLabel);

        CreditSlider = GameUtils.FindDeepChild(LockedPanel, "CreditSlider")?.GetComponent<Slider>();
        var price = Slimer.FormatCredit(cost);
        SetText(GameUtils.FindDeepChild(LockedPanel, "PriceText"), price);
        SetText(GameUtils.FindDeepChild(AvailablePanel, "PriceText"), price);
    }

    /// <summary>
    /// The card's picture while its icon is on its way: the picture's rounded place, tinted a shade
    /// deeper than the card's frame, so a card waiting for its icon never reads as a hole.
    /// </summary>
    public static readonly ColorF IconComingColor = ColorF.FromHex("#E2D6FA");

    /// <summary>Shows the icon's place tinted until <see cref="ShowIcon"/> brings the icon (or says there is none).</summary>
    public void ShowIconComing()
    {
        // A picture that is the button itself keeps the button's own face.
        if (_picture == null || _picture.node == ListButton || _icon.texture != null) return;
        _picture.texture = null;
        _picture.color = IconComingColor;
        _picture.placeholderColor = IconComingColor;
        _picture.node.SetActive(true);
    }

    /// <summary>Puts the icon on the card (and in every copy of the entry).</summary>
    public void ShowIcon(Texture2D? icon)
    {
        _icon.texture = icon;
        if (_picture == null) return;
        _picture.texture = icon;
        if (_picture.placeholderColor != null) _picture.color = _pictureColor;
        // Without an icon the card shows no picture rather than an empty white square.
        if (_picture.node != ListButton) _picture.node.SetActive(icon != null);
    }

    private static void SetText(Node? n, string text)
    {
        var t = n?.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    // ---- stored state ----

    public string purchaseKey => PURCHASE_KEY_PREFIX + name;

    /// <summary>-1 never bought nor played; 0 bought (paid) or played once (free); n counts plays after that.</summary>
    public int UsageValue => _prefs.GetInt(purchaseKey, -1);

    public bool IsPurchased => cost == 0 || UsageValue >= 0;

    public bool IsAvailable(int credits) => cost != 0 && UsageValue < 0 && credits >= cost;

    /// <summary>Never played: a locked slime counts as new, a bought one until its first play.</summary>
    public bool IsNew
    {
        get
        {
            int v = UsageValue;
            if (cost == 0) return v < 0;
            if (v < 0) return true;
            return cost > 0 && v == 0;
        }
    }

    public bool Video => VideoSlimes.Contains(name);

    public void Purchase()
    {
        if (cost != 0 && UsageValue < 0) _prefs.SetInt(purchaseKey, 0);
    }

    /// <summary>Counts one switch to the slime; a paid slime that was never bought is not counted.</summary>
    public void Use()
    {
        int v = UsageValue;
        if (cost != 0 && v < 0) return;
        _prefs.SetInt(purchaseKey, v + 1);
    }

    // ---- button ----

    public void AddSelectAction(Action action) => ClickOf(ListButton)?.onClick.AddListener(action);
    /// <summary>Runs when the card is pressed, before the click that selects it.</summary>
    public void AddPressAction(Action action) => ClickOf(ListButton)?.onPress.AddListener(action);
    public void AddAvailableAction(Action action) => ClickOf(AvailablePanel)?.onClick.AddListener(action);
    public void AddLockedAction(Action action) => ClickOf(LockedPanel)?.onClick.AddListener(action);

    /// <summary>The button of an overlay: on the node itself, else the first one inside it.</summary>
    private static Button? ClickOf(Node? n) => n == null ? null : n.GetComponent<Button>() ?? n.GetComponentInChildren<Button>();

    /// <summary>Slimes are never deleted from the catalog, whatever is asked.</summary>
    public void SetDeletionAllowed(bool isAllowed) => DeleteButton?.SetActive(false);

    /// <summary>Badge and overlays for the given balance.</summary>
    public void SetDisplay(int credits)
    {
        NewPanel?.SetActive(IsNew);
        if (IsPurchased)
        {
            LockedPanel?.SetActive(false);
            AvailablePanel?.SetActive(false);
        }
        else if (Video)
        {
            LockedPanel?.SetActive(true);
            AvailablePanel?.SetActive(false);
            LockArea?.SetActive(false);
            VideoArea?.SetActive(true);
            CreditSlider?.node.SetActive(false);
            LockedPriceRow?.SetActive(false);
        }
        else if (credits < cost)
        {
            LockedPanel?.SetActive(true);
            AvailablePanel?.SetActive(false);
            LockArea?.SetActive(false);
            VideoArea?.SetActive(true);
            LockedPriceRow?.SetActive(true);
            if (CreditSlider != null)
            {
                CreditSlider.node.SetActive(true);
                CreditSlider.value = credits / (float)cost;
            }
        }
        else
        {
            LockedPanel?.SetActive(false);
            AvailablePanel?.SetActive(true);
            LockArea?.SetActive(true);
            VideoArea?.SetActive(false);
            CreditSlider?.node.SetActive(true);
        }
    }

    // ---- names ----

    /// <summary>
    /// Reads the metadata a generated name carries: version, uuid, whether it was made here, label.
    /// A name that cannot be read logs an error and keeps what was read until then.
    /// </summary>
    public static void ParseName(string name, out byte[]? version, out string uuid, out bool isLocal, out string label)
    {
        version = null;
        uuid = "";
        isLocal = true;
        label = "";
        try
        {
            string proper = name;
            int at = name.IndexOf('@');
            if (at >= 0)
            {
                var pieces = name.Split('@');
                proper = pieces[0];
                label = SlimeStorage.DecodeSlimeLabel(pieces[1]);
            }
            if (!proper.Contains('$')) return;
            var fields = proper.Split('$');
            version = SlimeStorage.StrToVer(fields[1], '-');
            long num = SlimeStorage.VerToNum(version);
            if (num >= SlimeStorage.VerToNum(2, 0, 0) && num <= SlimeStorage.VerToNum(SlimeStorage.currentVersion))
            {
                uuid = fields[2];
                isLocal = int.Parse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture) == 1;
            }
            else
            {
                throw new FormatException("Invalid version:" + SlimeStorage.VerToStr(version, '.'));
            }
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            Log.Error("Metadata error: " + name + ", error: " + e.Message);
        }
    }

    public override string ToString() => $"SlimeUIElement({name}, {cost})";
}
