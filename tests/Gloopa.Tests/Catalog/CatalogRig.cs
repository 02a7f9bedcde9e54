using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Catalog;

/// <summary>
/// The game headless on a 540 × 960 window: the shipped default slime, a slime list of the test's
/// own, a small selection screen built in code, settings in memory and folders of its own. A second
/// rig on the same folders and settings is the same player starting the game again.
/// </summary>
internal sealed class CatalogRig : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);

    public readonly string root, assets, privateFolder;
    public readonly ISettings prefs;
    public readonly RecordingAnalytics analytics = new();
    public readonly ManualClock clock;
    public EngineContext ctx = null!;
    public Slimer slimer = null!;
    public HeadlessHost host = null!;
    public UiSystem ui = null!;
    /// <summary>The publisher bridge stand-in: every host request it was given.</summary>
    public Constant bridge = null!;
    private readonly bool _ownsFolders;

    public CatalogRig(string slimeList = "", ISettings? prefs = null, CatalogRig? samePlayer = null, bool dev = false, string? lang = null, Func<string, ISettings>? storeIn = null)
    {
        if (samePlayer != null)
        {
            root = samePlayer.root; assets = samePlayer.assets; privateFolder = samePlayer.privateFolder;
            clock = samePlayer.clock;
        }
        else
        {
            root = TempFolder.Make("catalog");
            assets = Path.Combine(root, "assets");
            privateFolder = Path.Combine(root, "private");
            Directory.CreateDirectory(Path.Combine(assets, "Slimes"));
            CopyDir(Path.Combine(RepoAssets, "Materials"), Path.Combine(assets, "Materials"));
            File.Copy(Path.Combine(RepoAssets, "Slimes", "_default.slm"), Path.Combine(assets, "Slimes", "_default.slm"));
            // The game reads its texts from its own resources.
            Directory.CreateDirectory(Path.Combine(assets, "My"));
            File.Copy(Path.Combine(RepoAssets, "My", "lang"), Path.Combine(assets, "My", "lang"));
            clock = new ManualClock(Start);
            _ownsFolders = true;
        }
        File.WriteAllText(Path.Combine(assets, "SlimeList"), slimeList);
        // A store of the test's own may live in the rig's folder, so it is opened once the folder is there.
        this.prefs = prefs ?? samePlayer?.prefs ?? storeIn?.Invoke(root) ?? new MemorySettings();
        // A rig starts from the shipped texts and the language its settings name (Chinese when none,
        // as on a fresh start outside the overseas channel).
        if (lang != null) this.prefs.SetString("lang", lang);
        bridge = new Constant();
        Boot(dev);
    }

    private void Boot(bool dev)
    {
        ctx = new EngineContext(assets, clock) { screenWidth = 540, screenHeight = 960, devMode = dev };
        SlimeScene.Build(ctx);
        ui = TestScreens.Build(ctx);
        slimer = new Slimer(ctx, new GameServices(prefs) { places = new FolderStoragePlaces(privateFolder, assets), publisher = bridge, analytics = analytics, random = new GameRandom(7) });
        host = new HeadlessHost(ctx, slimer);
    }

    /// <summary>Start-up phase 2 and nothing else.</summary>
    public CatalogRig Started()
    {
        host.Start();
        return this;
    }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>A built-in recipe: the default slime, changed as the test needs.</summary>
    public void AddRecipe(string name, Action<SlimeData>? change = null)
    {
        var data = SlimeStorage.GetSlimeData("_default", new ResourceStore(assets));
        change?.Invoke(data);
        slimer.slimeFiles.SaveSlimeData(Path.Combine(assets, "Slimes", name + ".slm"), data);
    }

    public void AddDamagedRecipe(string name) =>
        File.WriteAllBytes(Path.Combine(assets, "Slimes", name + ".slm"), "not a slime file at all"u8.ToArray());

    public SlimeUIElement Entry(string name) => slimer.nameToSlimeDict[name];

    public IEnumerable<Dictionary<string, object>> Events(string name) => analytics.Named(name);

    /// <summary>The states reported to the host since the last call.</summary>
    public List<int> TakeHostStates()
    {
        var states = bridge.calls.Where(c => c.StartsWith("changeState:", StringComparison.Ordinal)).Select(c => int.Parse(c["changeState:".Length..])).ToList();
        bridge.calls.Clear();
        return states;
    }

    /// <summary>The rows of the grid and the names of the buttons in each (the create button as "+").</summary>
    public List<(bool visible, List<string> buttons)> Rows()
    {
        var rows = new List<(bool, List<string>)>();
        foreach (var n in slimer.SlimeGrid!.children)
        {
            if (!n.name.StartsWith("SelectionRow", StringComparison.Ordinal)) continue;
            rows.Add((n.activeSelf, n.children.Select(c => c.name.StartsWith("CreateButton", StringComparison.Ordinal) ? "+" : c.name).ToList()));
        }
        return rows;
    }

    /// <summary>The grid top to bottom: "# title" for a header, the row's buttons joined by " | " for a row.</summary>
    public List<string> Grid() => slimer.SlimeGrid!.children.Select(n =>
        n.name.StartsWith("SelectionHeader", StringComparison.Ordinal)
            ? "# " + n.GetComponentInChildren<Text>()!.text
            : string.Join(" | ", n.children.Select(c => c.name.StartsWith("CreateButton", StringComparison.Ordinal) ? "+" : c.name))).ToList();

    public static string RepoAssets => Repository.Assets;

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        if (!_ownsFolders) return;
        TempFolder.Remove(root);
    }
}

/// <summary>A small interface with the nodes the catalog and start-up look for, built in code.</summary>
internal static class TestScreens
{
    public static UiSystem Build(EngineContext ctx)
    {
        var canvas = new Node("Canvas", ctx.scene.root);
        var ui = new UiSystem(ctx, canvas);

        var play = Panel("RecPanel", canvas);
        Button("SelectButton", play);
        var info = Panel("InfoPanel", canvas);
        info.AddComponent(new Animator());
        Add("CreditText", info).AddComponent(new Text());
        var onboard = Panel("OnboardPanel", canvas);
        Add("DemoFinger", onboard);
        Button("GiftButton", play);

        var select = Panel("SlimeSelectPanel", canvas);
        var view = Add("SlimeScrollView", select);
        RectTransform.Of(view).SetStretch(0, 200, 0, 0);
        var grid = Add("SlimeGrid", view);
        var gridRt = RectTransform.Of(grid);
        gridRt.anchorMin = new Vector2(0, 0);
        gridRt.anchorMax = new Vector2(1, 0);
        gridRt.pivot = new Vector2(0.5f, 0);
        gridRt.sizeDelta = new Vector2(0, 100);
        grid.AddComponent(new VerticalLayoutGroup { padding = new RectOffset(20, 20, 30, 30), spacing = 20, fitContent = true });
        view.AddComponent(new ScrollRect { content = gridRt });

        var header = Add("SelectionHeader", canvas, 120);
        Add("Title", header).AddComponent(new Text());
        Add("Icon", header).AddComponent(new RawImage());
        var row = Add("SelectionRow", canvas, 420);
        row.AddComponent(new HorizontalLayoutGroup { spacing = 20 });
        var create = Button("CreateButton", row);
        create.name = "CreateButton";
        create.SetParent(canvas);

        var lb = Button("ListButton", canvas);
        lb.AddComponent(new RawImage());
        var locked = Button("LockedPanel", lb);
        Add("LockArea", locked);
        Add("VideoArea", locked);
        Add("CreditSlider", locked).AddComponent(new Slider());
        Add("PriceText", locked).AddComponent(new Text());
        var avail = Button("AvailablePanel", lb);
        Add("PriceText", avail).AddComponent(new Text());
        Button("DeleteButton", lb);
        Add("NewPanel", lb);
        Add("GiftIcon", lb);
        Add("LabelBackground", lb);
        Add("SlimeLabel", lb).AddComponent(new Text());

        foreach (var name in new[] { "BusyPanel", "WaitPanel", "SharePanel", "SavePanel", "FunAreaPanel", "SettingPanel", "BowlBlockers" })
            Panel(name, canvas);
        return ui;
    }

    private static Node Panel(string name, Node parent)
    {
        var n = new Node(name, parent);
        RectTransform.Of(n).SetStretch();
        return n;
    }

    private static Node Add(string name, Node parent, float height = 100)
    {
        var n = new Node(name, parent);
        RectTransform.Of(n).SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, height));
        return n;
    }

    private static Node Button(string name, Node parent)
    {
        var n = Add(name, parent, 400);
        n.AddComponent(new Image());
        n.AddComponent(new Button());
        return n;
    }
}
