using System.Collections;
using System.Text;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// The wrapping screen: the player picks a box colour, then a ribbon colour, and gets the gift link
/// of the slime in the bowl, to copy, or the slime file to send as it is.
/// </summary>
public sealed class GiftCreator
{
    public const string PANEL_NAME = "GiftCreatePanel";
    /// <summary>Seconds the box takes to change to a newly picked colour.</summary>
    public const float COLOR_CHANGE_SECONDS = 0.35f;
    /// <summary>The file name of a gift without a label; a receiver who drops it gets no label from it.</summary>
    public const string UNNAMED_GIFT_FILE = "gloopa-gift";

    public static readonly ColorF DEFAULT_BOX_COLOR = ColorF.FromHex("#FFB7D5");
    public static readonly ColorF DEFAULT_RIBBON_COLOR = ColorF.FromHex("#FFC83D");

    private readonly Slimer _slimer;
    private readonly Dictionary<string, FrameTask> _colorChanges = new(StringComparer.Ordinal);

    public GiftCreator(Slimer slimer)
    {
        _slimer = slimer;
        slimer.RegisterActivityFinalization(OnFinalize);
    }

    public ColorF defaultBoxColor = DEFAULT_BOX_COLOR, defaultRibbonColor = DEFAULT_RIBBON_COLOR;
    public ColorF boxColor, ribbonColor;
    public bool isActive;
    public Node? MainPanel;
    /// <summary>The link made by the last wrapping, for the share panel's buttons.</summary>
    public string? giftLink;

    private Node? Panel => MainPanel ??= _slimer.canvas == null ? null : GameUtils.FindDeepChild(_slimer.canvas, PANEL_NAME);
    private Node? Child(string name) => GameUtils.FindDeepChild(Panel, name);

    /// <summary>
    /// Gifts are offered for slimes made on this device. In development mode the left Control key must
    /// be held as well, so a developer sees the game as players do unless they ask for the gift button.
    /// </summary>
    public bool IsGiftAvailable()
    {
        var e = _slimer.uiElement;
        if (e == null || !e.isUser || !e.isLocal) return false;
        return !_slimer.ctx.devMode || _slimer.ctx.input.GetKey(Key.LeftControl);
    }

    public void Init()
    {
        if (!IsGiftAvailable())
        {
            var e = _slimer.uiElement;
            throw new ArgumentException("Slime is not gift compatible. isLocal=" + (e?.isLocal ?? false) + ", isUser=" + (e?.isUser ?? false));
        }
        isActive = true;
        giftLink = null;
        _slimer.DisableMainUI();
        Panel?.SetActive(true);
        var icon = Child("SlimeImage")?.GetComponent<RawImage>();
        if (icon != null) icon.texture = _slimer.GetSlimeIconTexture();
        Child("BoxColorPanel")?.SetActive(true);
        Child("RibbonColorPanel")?.SetActive(false);
        Child("GiftSharePanel")?.SetActive(false);
        SetPressable("BoxColorNextButton", false);
        SetPressable("RibbonColorNextButton", false);
        foreach (var t in _colorChanges.Values) _slimer.ctx.tasks.Stop(t);
        _colorChanges.Clear();
        boxColor = defaultBoxColor;
        ribbonColor = defaultRibbonColor;
        GiftBoxLook.Paint(Panel, defaultBoxColor, defaultRibbonColor);
        MarkChosen(Child("BoxSwatches"), null);
        MarkChosen(Child("RibbonSwatches"), null);
    }

    /// <summary>How much larger the chosen swatch stands than its neighbours.</summary>
    public const float CHOSEN_SWATCH_SCALE = 1.2f;

    /// <summary>The chosen swatch of a row stands out (larger, over the others); the rest go back to size.</summary>
    private static void MarkChosen(Node? row, Node? chosen)
    {
        if (row == null) return;
        foreach (var n in row.children)
        {
            float s = ReferenceEquals(n, chosen) ? CHOSEN_SWATCH_SCALE : 1f;
            n.localScale = new System.Numerics.Vector3(s, s, 1);
        }
    }

    private void SetPressable(string name, bool on)
    {
        var b = Child(name)?.GetComponent<Button>();
        if (b != null) b.interactable = on;
    }

    public void OnChangeBoxColor(Image swatch)
    {
        boxColor = WithOpaque(swatch.color);
        MarkChosen(swatch.node.parent, swatch.node);
        StartColorChange("BoxImage", boxColor);
        SetPressable("BoxColorNextButton", true);
    }

    /// <summary>A swatch of the screen, by its node name.</summary>
    public void OnChangeBoxColor(string swatchName) => OnChangeBoxColor(Swatch(swatchName));

    public void OnChangeRibbonColor(Image swatch)
    {
        ribbonColor = WithOpaque(swatch.color);
        MarkChosen(swatch.node.parent, swatch.node);
        StartColorChange("RibbonImage", ribbonColor);
        SetPressable("RibbonColorNextButton", true);
    }

    public void OnChangeRibbonColor(string swatchName) => OnChangeRibbonColor(Swatch(swatchName));

    private Image Swatch(string name) =>
        Child(name)?.GetComponent<Image>() ?? throw new ArgumentException("The gift screen has no colour swatch " + name);

    private static ColorF WithOpaque(ColorF c) => new(c.r, c.g, c.b, 1f);

    private void StartColorChange(string prefix, ColorF target)
    {
        // A newer pick takes over from wherever the running change has got to.
        if (_colorChanges.TryGetValue(prefix, out var running)) _slimer.ctx.tasks.Stop(running);
        _colorChanges[prefix] = _slimer.ctx.tasks.Start(ChangeColorCR(prefix, target), "GiftColorChange");
    }

    /// <summary>Both images of the prefix blend from the top image's colour to the target over 0.35 s.</summary>
    public IEnumerator ChangeColorCR(string prefix, ColorF target)
    {
        var top = prefix + "Top";
        var bottom = prefix + "Bottom";
        var start = GiftBoxLook.GetColor(Panel, top);
        if (start == target) yield break;
        var time = _slimer.ctx.time;
        float t0 = time.time;
        while (time.time - t0 < COLOR_CHANGE_SECONDS)
        {
            var c = ColorF.Lerp(start, target, (time.time - t0) / COLOR_CHANGE_SECONDS);
            GiftBoxLook.SetColor(Panel, top, c);
            GiftBoxLook.SetColor(Panel, bottom, c);
            yield return null;
        }
        GiftBoxLook.SetColor(Panel, top, target);
        GiftBoxLook.SetColor(Panel, bottom, target);
    }

    public void OnChangeBoxColorNext()
    {
        Child("BoxColorPanel")?.SetActive(false);
        Child("RibbonColorPanel")?.SetActive(true);
    }

    public void OnChangeRibbonColorNext()
    {
        Child("RibbonColorPanel")?.SetActive(false);
        CreateGiftDynamicLink();
    }

    /// <summary>The gift link of the slime in the bowl with the chosen colours.</summary>
    public string CreateLongGiftLink() =>
        new GiftLinks(_slimer.build.giftBase).CreateLongGiftLink(_slimer.slimeFiles, _slimer.slimeName, _slimer.displayLabel, boxColor, ribbonColor);

    /// <summary>
    /// On the desktop there is no link service to shorten the link: the share panel shows the long
    /// link itself, to copy into a chat, and offers the slime file to send instead.
    /// </summary>
    public void CreateGiftDynamicLink()
    {
        Log.Message("CreateGiftDynamicLink");
        try
        {
            giftLink = CreateLongGiftLink();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Unable to wrap the gift: " + e.Message);
            _slimer.ShowNotification(Loc("gift.wrapFailed", "This slime could not be wrapped") + ":\n" + e.Message);
            OnFinalize();
            return;
        }
        Log.Message("Gift link: " + giftLink.Length + " characters");
        var text = Child("GiftLinkText")?.GetComponent<Text>();
        if (text != null) text.text = ShortLink(giftLink);
        Child("GiftSharePanel")?.SetActive(true);
    }

    /// <summary>The start of a long link, so the panel shows what it is without a wall of letters.</summary>
    public static string ShortLink(string link) => link.Length <= 96 ? link : link[..93] + "…";

    /// <summary>Puts the link on the clipboard; without a clipboard it is written to a file the player can open.</summary>
    public void OnCopyGiftLink()
    {
        if (giftLink == null) return;
        // A link this long is cut off or refused by chats, mail and the desktop's own link handler.
        bool tooLong = giftLink.Length > GiftLinks.MAX_LINK_LENGTH;
        if (_slimer.desktop.CopyText(giftLink))
        {
            if (tooLong)
                _slimer.ShowNotification(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    Loc("gift.copiedTooLong", "Gift link copied, but it is {0} KB: too long for many chats to pass on. Save the gift file and send that instead."),
                    giftLink.Length / 1024));
            else _slimer.ShowToast(Loc("gift.copied", "Gift link copied"));
            return;
        }
        var path = WriteBeside(UNNAMED_GIFT_FILE + ".txt", Encoding.UTF8.GetBytes(giftLink + "\n"));
        if (path != null) _slimer.ShowToast(Loc("gift.noClipboard", "No clipboard here; the link is in") + " " + path);
    }

    /// <summary>Writes the slime's own file where the player keeps downloads, to send as an attachment.</summary>
    public void OnSaveGiftFile()
    {
        var src = _slimer.slimeFiles.SolveSlimeFilename(_slimer.slimeName);
        byte[] bytes;
        try
        {
            bytes = SlimeStorage.ReadBounded(src);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            _slimer.ShowNotification(Loc("gift.saveFailed", "The gift file could not be saved") + ":\n" + e.Message);
            return;
        }
        var stem = SafeFileStem(_slimer.displayLabel);
        var path = WriteBeside((stem.Length > 0 ? stem : UNNAMED_GIFT_FILE) + ".slm", bytes);
        if (path != null) _slimer.ShowToast(Loc("gift.saved", "Gift file saved:") + " " + path);
    }

    /// <summary>A new file in the downloads folder, never replacing one; null (and the reason shown) when it fails.</summary>
    private string? WriteBeside(string fileName, byte[] bytes)
    {
        try
        {
            var dir = _slimer.desktop.DownloadFolder();
            Directory.CreateDirectory(dir);
            var stem = Path.GetFileNameWithoutExtension(fileName);
            var ext = Path.GetExtension(fileName);
            var path = Path.Join(dir, fileName);
            for (int k = 2; File.Exists(path); k++) path = Path.Join(dir, $"{stem} ({k}){ext}");
            using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                fs.Write(bytes);
            Log.Message("Gift written to " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Unable to write the gift: " + e.Message);
            _slimer.ShowNotification(Loc("gift.saveFailed", "The gift file could not be saved") + ":\n" + e.Message);
            return null;
        }
    }

    /// <summary>A label as a file name: letters, digits, blanks and a few marks; nothing that names another folder.</summary>
    public static string SafeFileStem(string label)
    {
        var sb = new StringBuilder();
        foreach (var r in label.EnumerateRunes())
        {
            if (Rune.IsLetterOrDigit(r) || r.Value is ' ' or '-' or '_') sb.Append(r.ToString());
            if (sb.Length >= 60) break;
        }
        return sb.ToString().Trim().TrimStart('.');
    }

    private string Loc(string key, string fallback) => _slimer.localization.Text(key, fallback).Replace("@@", "\n");

    public void OnCancel() => OnFinalize();

    public bool OnFinalize()
    {
        if (!isActive) return false;
        isActive = false;
        foreach (var t in _colorChanges.Values) _slimer.ctx.tasks.Stop(t);
        _colorChanges.Clear();
        Panel?.SetActive(false);
        // A slime switch that closes the screen brings its own slime; only the player's own leaving goes back.
        if (!_slimer.IsChangeInProgress) _slimer.RevertToPreviousState();
        return true;
    }
}
