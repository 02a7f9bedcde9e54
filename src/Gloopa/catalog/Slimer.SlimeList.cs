using System.Collections;
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// The selection screen: the grid of categories and slime buttons, built from the slime list.
public partial class Slimer
{
    public const string DEFAULT_SLIME_NAME = "_default";

    public List<SlimeUIElement> slimeListElems = new();
    public Dictionary<string, SlimeUIElement> nameToSlimeDict = new(StringComparer.Ordinal);
    public Dictionary<string, SlimeUIElement> uuidToSlimeDict = new(StringComparer.Ordinal);
    /// <summary>Category headers by their title in lower case.</summary>
    public Dictionary<string, Node> categories = new(StringComparer.Ordinal);
    public SlimeUIElement? trainSlime;
    public SlimeUIElement? magicSlime;

    /// <summary>The grid container: a vertical layout inside a scroll view (the scroll view is on its parent).</summary>
    public Node? SlimeGrid;
    /// <summary>Templates of a category header, a row, a slime button and the create button.</summary>
    public Node? SelectionHeader, SelectionRow, ListButton, CreateButton;
    /// <summary>The row of category tabs above the grid and the template of one tab.</summary>
    public Node? CategoryTabRow, CategoryTab;

    /// <summary>Finds the list's grid and its templates under the canvas; the templates start hidden.</summary>
    private void WireSlimeList()
    {
        ListButton = Hidden(UnderCanvas("ListButton"));
        CreateButton = Hidden(UnderCanvas("CreateButton"));
        SelectionRow = Hidden(UnderCanvas("SelectionRow"));
        SelectionHeader = Hidden(UnderCanvas("SelectionHeader"));
        SlimeGrid = UnderCanvas("SlimeGrid");
        CategoryTab = Hidden(GameUtils.FindDeepChild(canvas, "CategoryTab"));
        CategoryTabRow = GameUtils.FindDeepChild(canvas, "CategoryTabRow");
    }
    /// <summary>The tabs by category title in lower case; the chosen one is tinted.</summary>
    private readonly Dictionary<string, Node> _categoryTabs = new(StringComparer.Ordinal);
    private static readonly ColorF TabColor = ColorF.FromHex("#FFFFFF"), TabChosenColor = ColorF.FromHex("#D7C6FF");
    /// <summary>The list's icons, decoded off the main thread and put on their cards a few a frame.</summary>
    private IconDecoder? _iconDecoder;
    private readonly List<SlimeUIElement> _pendingIcons = new();
    private FrameTask? _iconLoading;
    public const int ICONS_PER_FRAME = 4;

    /// <summary>
    /// The cards whose icons wait for the list's first opening. Sixty decoded icons are 16 MB held for
    /// a list the player may never open in a session; once it has been open, a rebuilt list reads its
    /// icons at once.
    /// </summary>
    private List<SlimeUIElement>? _iconsUntilOpened;
    private bool _listOpened;

    /// <summary>Icons of the current list not on their cards yet.</summary>
    internal int iconsWaiting => (_iconDecoder?.waiting ?? 0) + (_iconsUntilOpened?.Count ?? 0);

    /// <summary>Waits for the worker to decode every icon of the current list (tools and tests; the game never waits).</summary>
    internal bool WaitForIconDecoding(TimeSpan timeout) => _iconDecoder?.WaitDecoded(timeout) ?? true;
    /// <summary>The running slide of the grid, stopped when another jump starts.</summary>
    private FrameTask? _gridSlide;

    /// <summary>Raised when the list has been built anew, so its first frame can be made ready while hidden.</summary>
    public event Action? SlimeListBuilt;

    /// <summary>(Re)builds the grid, the entries and the lookups from the slime list.</summary>
    public void CreateSlimeList()
    {
        slimeListElems = new List<SlimeUIElement>(60);
        categories = new Dictionary<string, Node>(StringComparer.Ordinal);
        uuidToSlimeDict = new Dictionary<string, SlimeUIElement>(StringComparer.Ordinal);
        nameToSlimeDict = new Dictionary<string, SlimeUIElement>(StringComparer.Ordinal);
        trainSlime = null;
        magicSlime = null;
        _pendingIcons.Clear();
        if (SlimeGrid != null)
            foreach (var child in SlimeGrid.children.ToArray()) child.Destroy();
        if (CategoryTabRow != null)
            foreach (var child in CategoryTabRow.children.ToArray()) child.Destroy();
        _categoryTabs.Clear();

        var text = ctx.resources.LoadText(SlimeList.RESOURCE_PATH);
        if (text == null) Log.Error("Missing slime list resource: " + SlimeList.RESOURCE_PATH);
        var lines = SlimeList.ArrangeLines(SlimeList.SplitLines(text));
        var userSlimes = ListPrivateSlimes();

        bool dev = ctx.devMode;
        Node? row = null;
        int fill = 0;
        int credit = GetCredits();
        for (int k = 0; k < lines.Count; k++)
        {
            var item = SlimeList.ReadLine(lines[k], isCurrencyActive);
            if (item is SlimeListHeader header)
            {
                if (header.authoringOnly && !dev) continue;
                var h = NewChild(SelectionHeader, SlimeGrid, "SelectionHeader");
                h.SetActive(true);
                var title = h.GetComponentInChildren<Text>();
                if (title != null)
                {
                    title.text = header.title;
                    // Titles are keys of the language table; a title without an entry shows as written.
                    var loc = title.node.GetComponent<LocalizationText>();
                    if (loc != null)
                    {
                        loc.key = header.title;
                        // In the player's language already while hidden: the list is laid out ahead.
                        loc.Refresh(localization);
                    }
                }
                if (header.icon.Length > 0)
                {
                    var icon = GameUtils.FindDeepChild(h, "Icon")?.GetComponent<RawImage>();
                    if (icon != null) icon.texture = RecipeResources.LoadTextureFile(ctx.resources, "UI/" + header.icon);
                }
                categories[header.title.ToLowerInvariant()] = h;
                AddCategoryTab(header.title);
                fill = 0;
                if (header.title == SlimeList.USER_CATEGORY)
                {
                    row = NewChild(SelectionRow, SlimeGrid, "SelectionRow");
                    row.SetActive(true);
                    var create = NewChild(CreateButton, row, "CreateButton");
                    create.SetActive(true);
                    if (!guideManager.guided) guideManager.guideRects.create_Btn = create.GetComponent<RectTransform>();
                    fill = 1;
                    // The player's own slimes follow the create button, newest first, free.
                    foreach (var user in userSlimes)
                        AddSlimeButton(new SlimeListSlime(user, 0, "", false), ref row, ref fill, dev, credit);
                }
            }
            else if (item is SlimeListSlime slime)
            {
                AddSlimeButton(slime, ref row, ref fill, dev, credit);
            }
        }
        ctx.tasks.Stop(_iconLoading);
        _iconLoading = null;
        _iconDecoder ??= new IconDecoder(LoadIcon);
        if (_listOpened)
        {
            _iconsUntilOpened = null;
            StartIconDecoding(_pendingIcons);
        }
        else
        {
            // A round still running for an older list stops; its cards are gone.
            _iconDecoder.Start([]);
            _iconsUntilOpened = [.. _pendingIcons];
        }
        _pendingIcons.Clear();
        SlimeListBuilt?.Invoke();
    }

    private void StartIconDecoding(IReadOnlyList<SlimeUIElement> entries)
    {
        _iconDecoder!.Start(entries);
        _iconLoading = _iconDecoder.waiting > 0 ? ctx.tasks.Start(ShowIconsCR(), "LoadIcons") : null;
    }

    /// <summary>Puts decoded icons on their cards, a few per frame, until every one has come.</summary>
    private IEnumerator ShowIconsCR()
    {
        var decoder = _iconDecoder!;
        while (decoder.waiting > 0)
        {
            yield return null;
            decoder.Deliver(ICONS_PER_FRAME, static (e, icon) => e.ShowIcon(icon), waitForWorker: ctx.fixedStep);
        }
    }

    private void AddSlimeButton(SlimeListSlime slime, ref Node? row, ref int fill, bool dev, int credit)
    {
        bool rowVisible = !slime.authoringOnly || dev;
        if (fill == 0 || row == null)
        {
            row = NewChild(SelectionRow, SlimeGrid, "SelectionRow");
            row.SetActive(rowVisible);
        }
        fill = (fill + 1) % 2;

        var button = NewChild(ListButton, row, "ListButton");
        button.SetActive(true);
        var e = new SlimeUIElement(prefs, slime.name, button, null, slime.price, slime.labelSuffix);
        e.ShowIconComing();
        _pendingIcons.Add(e);
        slimeListElems.Add(e);
        e.AddSelectAction(() => OnSlimeCardClick(e));
        // A press on a card the click will switch to starts reading that slime on a worker.
        e.AddPressAction(() => { if (e.IsPurchased && !isChangeInProgress) PrepareSlime(e.name); });
        if (e.Video) e.AddLockedAction(() => OnAwardedVideoBuyClick(e));
        else e.AddLockedAction(() => OnLockedSlimeClick(e));
        e.AddAvailableAction(() => OnAvailableSlimeClick(e));
        e.SetDeletionAllowed(false);
        e.SetDisplay(credit);
        ShowCardName(e, button);
        if (slime.name == "sticky-blue") trainSlime = e;
        else if (slime.name == "magicat") magicSlime = e;
        else if (slime.name == "green-slow") guideManager.guideRects.get_Btn = button.GetComponent<RectTransform>();
        nameToSlimeDict[e.name] = e;
        if (e.uuid.Length > 0) uuidToSlimeDict[e.uuid] = e;
    }

    /// <summary>
    /// A built-in slime's card shows its name from the language table ("slime." + name); a slime with a
    /// label of its own shows the label instead.
    /// </summary>
    private void ShowCardName(SlimeUIElement e, Node button)
    {
        var nameNode = GameUtils.FindDeepChild(button, "CardName");
        if (nameNode == null) return;
        nameNode.SetActive(e.shownLabel.Length == 0 && !e.isUser);
        var text = nameNode.GetComponent<Text>();
        if (text != null) text.text = e.name;
        var loc = nameNode.GetComponent<LocalizationText>();
        if (loc != null)
        {
            loc.key = "slime." + e.name;
            loc.Refresh(localization);
        }
    }

    /// <summary>A tab for the category in the row above the grid; the second one is where the guide points.</summary>
    private void AddCategoryTab(string title)
    {
        if (CategoryTab == null || CategoryTabRow == null) return;
        int index = CategoryTabRow.children.Count;
        var tab = GameUtils.Instantiate(CategoryTab, CategoryTabRow);
        tab.name = "CategoryBtn (" + index + ")";
        tab.SetActive(true);
        var text = tab.GetComponentInChildren<Text>();
        if (text != null)
        {
            text.text = title;
            var loc = text.node.GetComponent<LocalizationText>();
            if (loc != null)
            {
                loc.key = title;
                loc.Refresh(localization);
            }
        }
        tab.GetComponent<Button>()?.onClick.AddListener(() => OnChangeCategory(title));
        _categoryTabs[title.ToLowerInvariant()] = tab;
        if (index == 1) guideManager.guideRects.category_Btn = tab.GetComponent<RectTransform>();
    }

    /// <summary>The generated slimes of the private folder, when the game has one.</summary>
    private List<string> ListPrivateSlimes()
    {
        if (!HasPrivateFolder()) return new List<string>();
        return SlimeList.FindUserSlimes(slimeFiles.GetPersistentFilePath());
    }

    /// <summary>A copy of the template as the last child of the parent; a bare node when the screen lacks it.</summary>
    private static Node NewChild(Node? template, Node? parent, string what)
    {
        parent ??= new Node("SlimeGrid");
        if (template == null)
        {
            Log.Error("The selection screen has no template " + what);
            var n = new Node(what, parent);
            n.AddComponent(new RectTransform());
            return n;
        }
        return GameUtils.Instantiate(template, parent);
    }

    /// <summary>The entry of a slime, falling back to the default slime for names not listed.</summary>
    public SlimeUIElement SlimeNameToElement(string name)
    {
        while (!nameToSlimeDict.ContainsKey(name))
        {
            if (name == DEFAULT_SLIME_NAME) throw new InvalidOperationException("Unable to load default slime: " + DEFAULT_SLIME_NAME);
            Log.Error("Unable to change slime: " + name);
            name = DEFAULT_SLIME_NAME;
        }
        return nameToSlimeDict[name];
    }

    /// <summary>Scrolls the grid so that the category's header comes to the top.</summary>
    public void OnChangeCategory(string category)
    {
        if (!categories.TryGetValue(category.ToLowerInvariant(), out var header))
        {
            Log.Warning("Unable to locate category: " + category);
            return;
        }
        var grid = SlimeGrid?.GetComponent<RectTransform>();
        var hrt = header.GetComponent<RectTransform>();
        if (grid == null || hrt == null) return;
        ctx.ui?.Layout(force: true);
        float padBottom = SlimeGrid!.GetComponent<LinearLayoutGroup>()?.padding.bottom ?? 0f;
        // Canvas y grows downwards: the grid moves up (negative y) by the header's depth in it.
        float headerDepth = hrt.localRect.y - grid.localRect.y;
        var target = new Vector2(grid.anchoredPosition.X, -(headerDepth - padBottom));
        float height = grid.localRect.height;
        float ratio = height <= 0 ? float.PositiveInfinity : MathF.Abs(grid.anchoredPosition.Y - target.Y) / height;
        if (ratio > 1)
        {
            Log.Warning("Invalid scroll dimensions. height=" + height);
            return;
        }
        var scroll = SlimeGrid.parent?.GetComponent<ScrollRect>();
        if (scroll != null) scroll.velocity = Vector2.Zero;
        foreach (var (key, tab) in _categoryTabs)
        {
            var img = tab.GetComponent<Image>();
            if (img != null) img.color = key == category.ToLowerInvariant() ? TabChosenColor : TabColor;
        }
        ctx.tasks.Stop(_gridSlide);
        _gridSlide = ctx.tasks.Start(SlideToAnchoredPos(grid, target, MathF.Min(1f, ratio * 0.5f)), "SlideToAnchoredPos");
    }

    /// <summary>Slides the rectangle's anchored position linearly to the target over the duration (game seconds).</summary>
    public IEnumerator SlideToAnchoredPos(RectTransform rect, Vector2 to, float duration)
    {
        var from = rect.anchoredPosition;
        float start = ctx.time.time;
        while (ctx.time.time < start + duration)
        {
            rect.anchoredPosition = Vector2.Lerp(from, to, (ctx.time.time - start) / duration);
            yield return null;
        }
        rect.anchoredPosition = to;
    }

    /// <summary>Badges and overlays of every entry for the current balance.</summary>
    public void UpdateSlimeElems()
    {
        int c = GetCredits();
        foreach (var e in slimeListElems) e.SetDisplay(c);
        UpdateMagicSlimeButton();
    }

    /// <summary>Opens the selection screen.</summary>
    public void OnShowSlimeSelection()
    {
        prefs.Save();
        if (isCurrencyActive) InfoPanelAnim?.SetBool("IsActive", false);
        // Icons still on their way keep arriving a few a frame (a card shows its picture's place tinted until
        // then): reading all of them now made opening the list the slowest frame of a session. The first
        // opening sets the worker going, in list order, so the cards in sight come first.
        _listOpened = true;
        if (_iconsUntilOpened is { } waitingIcons && _iconDecoder != null)
        {
            _iconsUntilOpened = null;
            StartIconDecoding(waitingIcons);
        }
        UpdateSlimeElems();
        DisableSlimeGraphics();
        if (ShouldOfferRating())
        {
            slimeMoveTime = 0;
            OfferRating();
        }
        appState = AppState.Select;
        SlimeSelectPanel?.SetActive(true);
        // The sheet slides up as it opens, when the screen gives it the motion.
        var sheet = SlimeSelectPanel?.GetComponent<Animator>();
        if (sheet?.FindState("Show") != null) sheet.Play("Show");
        InfoPanel?.SetActive(isCurrencyActive);
        appTimer.Start(TimerSection.selectTime);
        if (!guideManager.guiding) OnChangeState(5);
    }

    private bool ShouldOfferRating()
    {
        if (ctx.devMode && ctx.input.GetKey(Key.LeftShift)) return true;
        if (slimeMoveTime <= 180 || prefs.GetInt("Rating", 0) != 0) return false;
        // Without a first-run date nobody knows how long the player has had the game; ask later.
        if (!prefs.HasKey("FirstRunTime")) return false;
        var first = prefs.GetPrefsDate("FirstRunTime", ctx.time.UtcNow);
        return ctx.time.UtcNow - AsUtc(first) > TimeSpan.FromDays(1);
    }

    /// <summary>Asks for a rating (the selection screen's trigger holds).</summary>
    public void OfferRating() => OpenRatingDialog();
}
