using System.Collections;
using System.Numerics;
using System.Text;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// Start-up: wiring the scene's nodes by name, then restoring the player's state before the first frame.
public partial class Slimer
{
    /// <summary>The app's version as reported to analytics; "appVersion" in stored settings is its major number.</summary>
    public const string APP_VERSION_TEXT = "3.0.0";
    public const float APP_VERSION = 3f;

    public Camera? MainCamera, RecCamera;
    /// <summary>The main camera's orthographic size at start-up (half the visible height, in world units); going back to play restores it while the window keeps its size.</summary>
    public float initialCameraSize;
    private int initialScreenWidth, initialScreenHeight;
    public Node? CreatePanel, CoinSpeedPanel, MagicSlimePanel,
        NotificationPanel, RatePanel, ProgressBar, GuessUnavailableIndicator, GuessUnavailablePanel,
        GuessAwardedPanel, ElementUnavailablePanel, CreateLabelPanel, GreenScreenOnboardPanel, ShareOnboardPanel,
        CreateStirExamplePanel, SlimeLockedPanel, SlimeAvailablePanel, SlimeAwardedPanel, SlimeDeletePanel,
        TrainSelectSlimePanel, SlimeAvailBadge, GuessAvailBadge, Bowl, BowlBlockers;
    public Slider? StirSlider;
    public Text? GuessAvailableCounter, GuessTimerText, ProtoNewTimerText;

    /// <summary>Real time per section of the app, on this game's clock.</summary>
    public readonly AppTimer appTimer;
    public ProductTester? productTester;
    /// <summary>Workshop elements that unlock after waiting days, found in the workshop's trays.</summary>
    public List<UnavailableElementData> UnavailableElements = new();
    public DateTime firstRunTime;
    public FrameTask? initAppTask;

    /// <summary>Set once the scene's nodes are wired; the simulation-only rigs have no screens.</summary>
    public bool isSceneWired { get; private set; }

    /// <summary>Nodes start-up looked for and did not find; a complete scene has none.</summary>
    public readonly List<string> missingSceneNodes = new();

    /// <summary>
    /// The nodes the game needs outside the interface: the icon and recording cameras, the lights a
    /// recipe dresses, the bowl. Made here when the scene does not bring its own.
    /// </summary>
    public static void CompleteStage(EngineContext ctx)
    {
        var root = ctx.scene.root;
        var main = ctx.scene.mainCamera;
        Node Ensure(string name, Func<Node> make) => GameUtils.FindDeepChild(root, name) ?? make();
        Ensure("TxCamera", () =>
        {
            var n = new Node("TxCamera", root) { localPosition = main?.node.localPosition ?? new Vector3(0, 0, -10) };
            n.AddComponent(new Camera { orthographicSize = main?.orthographicSize ?? 5f, backgroundColor = new ColorF(1f, 0.965f, 0.925f, 1f) });
            return n;
        });
        Ensure("RecCamera", () =>
        {
            var n = new Node("RecCamera", root) { localPosition = main?.node.localPosition ?? new Vector3(0, 0, -10) };
            n.AddComponent(new Camera { orthographicSize = main?.orthographicSize ?? 5f });
            return n;
        });
        Ensure("PointLight", () =>
        {
            var n = new Node("PointLight", root) { localPosition = new Vector3(-3, 4, -6) };
            n.AddComponent(new Light { type = LightType.Point, intensity = 1f });
            return n;
        });
        Ensure("ChildrenDirectionalLight", () =>
        {
            var n = new Node("ChildrenDirectionalLight", root) { localRotation = MathUtil.LookRotation(new Vector3(0.3f, -0.4f, 0.85f)) };
            n.AddComponent(new Light { type = LightType.Directional, intensity = 0.9f });
            return n;
        });
        Ensure("Bowl", () => new Node("Bowl", root));
    }

    private Node? Global(string name)
    {
        var n = GameUtils.FindDeepChild(ctx.scene.root, name);
        if (n == null) ReportMissing(name);
        return n;
    }

    /// <summary>The one rule for a node the game looks for: a missing one is listed and logged once.</summary>
    private void ReportMissing(string name)
    {
        if (missingSceneNodes.Contains(name)) return;
        missingSceneNodes.Add(name);
        // Before the start-up's wiring ends its list is logged as a whole; after, each at once.
        if (_missingReported) Log.Error("Scene node missing: " + name);
    }

    private bool _missingReported;

    private Node? UnderCanvas(string name) => Under(canvas, name);

    private Node? Under(Node? parent, string name)
    {
        var n = GameUtils.FindDeepChild(parent, name);
        if (n == null) ReportMissing(name);
        return n;
    }

    private Node? Hidden(Node? n)
    {
        n?.SetActive(false);
        return n;
    }

    /// <summary>
    /// Start-up phase 1: finds the cameras, panels, lights and controls by name and hides the panels.
    /// Runs when the controller is made in a scene that has its screens, else at the start.
    /// </summary>
    public void WireScene()
    {
        if (isSceneWired) return;
        isSceneWired = true;
        CompleteStage(ctx);

        productTester = new ProductTester(new[] { ProdTestType.IncreasedAds01 }, prefs, random);
        if (productTester.Test(ProdTestType.IncreasedAds01) == 1)
        {
            AD_CREATE_COUNTER_MAX = 2;
            AD_CHANGE_COUNTER_MAX = 3;
            AD_DELAY_MINUTES = 0.5f;
            AD_INITIAL_DELAY_MINUTES = 0.0025f;
        }
        // Recipes change the material's properties; the shared one must stay as shipped.
        if (slimeMat1 != null) slimeMat1 = new Material(slimeMat1);

        MainCamera = Global("MainCamera")?.GetComponent<Camera>();
        initialCameraSize = MainCamera?.orthographicSize ?? 0;
        initialScreenWidth = ctx.screenWidth;
        initialScreenHeight = ctx.screenHeight;
        TxCamera = Hidden(Global("TxCamera"))?.GetComponent<Camera>();
        RecCamera = Hidden(Global("RecCamera"))?.GetComponent<Camera>();

        canvas = Global("Canvas");
        SlimeChildren = GameUtils.FindDeepChild(slimeNode, "SlimeChildren");

        Hidden(UnderCanvas("Background>>>>>>>>>>>>>>>"));
        WireSlimeList();
        ProgressBar = UnderCanvas("ProgressBar");
        SharePanel = Hidden(UnderCanvas("SharePanel"));
        CreatePanel = Hidden(UnderCanvas("CreatePanel"));
        GuessUnavailableIndicator = Hidden(UnderCanvas("GuessUnavailableIndicator"));
        FunAreaPanel = Hidden(UnderCanvas("FunAreaPanel"));
        GuessUnavailablePanel = Hidden(UnderCanvas("GuessUnavailablePanel"));
        GuessAwardedPanel = Hidden(UnderCanvas("GuessAwardedPanel"));
        ElementUnavailablePanel = Hidden(UnderCanvas("ElementUnavailablePanel"));
        SettingPanel = Hidden(UnderCanvas("SettingPanel"));
        CoinSpeedPanel = Hidden(UnderCanvas("CoinSpeedPanel"));
        MagicSlimePanel = Hidden(UnderCanvas("MagicSlimePanel"));

        UnavailableElements = new List<UnavailableElementData>();
        CollectUnavailable(Under(Under(CreatePanel, "ProtosScrollRect"), "Protos"), "proto");
        CollectUnavailable(Under(Under(CreatePanel, "ChildrenScrollRect "), "Children"), "child");

        Hidden(UnderCanvas("GuessCancelPanel"));
        NotificationPanel = Hidden(UnderCanvas("NotificationPanel"));
        CreateLabelPanel = Under(CreatePanel, "CreateLabelPanel");
        GreenScreenOnboardPanel = Hidden(UnderCanvas("GreenScreenOnboardPanel"));
        ShareOnboardPanel = Hidden(UnderCanvas("ShareOnboardPanel"));
        CreateStirExamplePanel = UnderCanvas("CreateStirExamplePanel");
        RecButtonAnim = UnderCanvas("RecButton")?.GetComponent<Animator>();
        StirSlider = UnderCanvas("StirSlider")?.GetComponent<Slider>();

        Bowl = Hidden(Global("Bowl"));
        BowlBlockers = UnderCanvas("BowlBlockers");

        SlimeLockedPanel = Hidden(UnderCanvas("SlimeLockedPanel"));
        SlimeAvailablePanel = Hidden(UnderCanvas("SlimeAvailablePanel"));
        SlimeAwardedPanel = Hidden(UnderCanvas("SlimeAwardedPanel"));
        SlimeDeletePanel = Hidden(UnderCanvas("SlimeDeletePanel"));
        TrainSelectSlimePanel = Hidden(UnderCanvas("TrainSelectSlimePanel"));
        SlimeAvailBadge = Hidden(UnderCanvas("SlimeAvailBadge"));
        GuessAvailBadge = Hidden(UnderCanvas("GuessAvailBadge"));
        GuessAvailableCounter = UnderCanvas("GuessAvailableCounter")?.GetComponent<Text>();
        GuessTimerText = UnderCanvas("GuessTimer")?.GetComponent<Text>();
        ProtoNewTimerText = UnderCanvas("ProtoNewTimer")?.GetComponent<Text>();
        RatePanel = Hidden(UnderCanvas("RatePanel"));
        SlimeSelectPanel = Hidden(UnderCanvas("SlimeSelectPanel"));
        WaitPanel = Hidden(UnderCanvas("WaitPanel"));
        BusyPanel = Hidden(UnderCanvas("BusyPanel"));
        OnboardPanel = UnderCanvas("OnboardPanel");
        OnboardPanel?.SetActive(true);
        DemoFinger = UnderCanvas("DemoFinger");
        SavePanel = Hidden(UnderCanvas("SavePanel"));
        CreditText = UnderCanvas("CreditText")?.GetComponent<Text>();
        PlayPanel = UnderCanvas("RecPanel");
        InfoPanel = UnderCanvas("InfoPanel");
        InfoPanel?.SetActive(isCurrencyActive);
        InfoPanelAnim = InfoPanel?.GetComponent<Animator>();

        PointLight = Hidden(Global("PointLight"))?.GetComponent<Light>();
        var dirNode = Global("DirectionalLight");
        dirNode?.SetActive(true);
        DirectionalLight = dirNode?.GetComponent<Light>();
        childLight = Global("ChildrenDirectionalLight")?.GetComponent<Light>();
        slimelight = DirectionalLight;

        WireOnboarding();

        WirePublisher(canvas);
        guideManager.Wire(this, canvas);
        WireWorkshop();
        WireRecording();

        foreach (var name in missingSceneNodes) Log.Error("Scene node missing: " + name);
        _missingReported = true;
    }

    /// <summary>Every direct child of a workshop tray whose name says it is not yet available.</summary>
    private void CollectUnavailable(Node? container, string type)
    {
        if (container == null) return;
        foreach (var child in container.children.ToArray())
        {
            if (!child.name.Contains("Unavailable", StringComparison.Ordinal)) continue;
            child.SetActive(false);
            UnavailableElements.Add(CreateUnavailableElementData(child, type));
        }
    }

    /// <summary>
    /// Start-up phase 2, just before the first frame: the slime list, the stored slime, the balance,
    /// the settings of older versions, and the play-time section. Gives false in a scene without
    /// screens or without a slime list (the simulation's own rigs), where nothing is restored.
    /// </summary>
    public bool StartGame()
    {
        if (!isSceneWired)
        {
            if (GameUtils.FindDeepChild(ctx.scene.root, "Canvas") == null) return false;
            WireScene();
        }
        if (!ctx.resources.Exists(SlimeList.RESOURCE_PATH))
        {
            // Without its slime list nothing can be restored; the built-in look still gives a slime to play with.
            Log.Error("Missing slime list resource: " + SlimeList.RESOURCE_PATH + "; showing the built-in slime");
            return false;
        }
        WatchStorage();
        StartFunComponents();

        CreateSlimeList();

        lastAdTime = ctx.time.UtcNow.AddMinutes(AD_INITIAL_DELAY_MINUTES - AD_DELAY_MINUTES);
        if (ctx.devMode) lastAdTime = lastAdTime.AddMinutes(-5);

        RestoreStoredSlime();
        appState = AppState.Play;

        wallet.Load();
        if (CreditText != null) CreditText.text = FormatCredit(credits);

        UpgradeSettings();

        if (BowlBlockers != null && ctx.screenWidth > 0 && ctx.screenHeight > 0)
        {
            float s = 0.563f / (ctx.screenWidth / (float)ctx.screenHeight);
            BowlBlockers.localScale = new Vector3(s, s, 1);
        }

        appTimer.Start(TimerSection.playTime);
        OnChangeState(5);
        // The first-launch routine runs at every start: it keeps "FirstRunTime", which the timed
        // unlocks, the rating offer and the first frame-rate report read.
        initAppTask = ctx.tasks.Start(InitApp(), "InitApp");
        return true;
    }

    /// <summary>The last slime, except the magic slime, whose trial ends with the session.</summary>
    private void RestoreStoredSlime()
    {
        var name = prefs.GetString("slimeName", DEFAULT_SLIME_NAME);
        // A slime that is not the player's (the magic slime's trial, or one an older version let through
        // without paying) is not played again at the next start.
        if (name == "magicat" || (nameToSlimeDict.TryGetValue(name, out var stored) && !stored.IsPurchased))
        {
            ChangeSlime(SlimeNameToElement(DEFAULT_SLIME_NAME));
            prefs.SetString("slimeName", DEFAULT_SLIME_NAME);
            return;
        }
        try
        {
            ChangeSlime(SlimeNameToElement(name));
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            Log.Warning("Unable to load slime: " + name + " (" + e.Message + "). Loading default...");
            ChangeSlime(SlimeNameToElement(DEFAULT_SLIME_NAME));
            // A slime of the player's own that cannot be read would fail at every start: its file is
            // moved out of the list (kept, not deleted) and the default slime is remembered instead.
            // A built-in slime keeps its stored name: the game's own files may be mended by an update.
            var what = StoredSlimeText(name) + ": " + e.Message;
            var aside = SetAsideSlimeFile(name);
            if (aside != null)
            {
                prefs.SetString("slimeName", DEFAULT_SLIME_NAME);
                CreateSlimeList();
                NotifyFault(FaultText.SlimeSetAside, what, aside);
            }
            else NotifyFault(FaultText.SlimeFailed, what);
        }
    }

    private string StoredSlimeText(string name) =>
        nameToSlimeDict.TryGetValue(name, out var entry) && !string.IsNullOrEmpty(entry.label) ? entry.label : name;

    /// <summary>
    /// Renames the player's own file of a slime to "....slm.damaged" beside it, where the list no longer
    /// finds it. Gives the new path, or null when the slime has no file of the player's own.
    /// </summary>
    private string? SetAsideSlimeFile(string name)
    {
        if (!name.StartsWith(SlimeStorage.USER_SLIME_PREFIX, StringComparison.Ordinal)) return null;
        try
        {
            var path = slimeFiles.GetPersistentFname(name);
            if (!File.Exists(path)) return null;
            var aside = path + ".damaged";
            for (int n = 1; File.Exists(aside); n++) aside = path + ".damaged." + n;
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Unable to set the slime file aside: " + e.Message);
            return null;
        }
    }

    /// <summary>Settings written by older versions, brought up to this one.</summary>
    public void UpgradeSettings()
    {
        if (!prefs.HasKey("appVersion") && prefs.HasKey("slimeName"))
        {
            // Players of the versions before "appVersion" existed: they have had the game a long time.
            prefs.SetFloat("appVersion", 1.4f);
            prefs.SetPrefsDate("FirstRunTime", new DateTime(2018, 5, 1));
        }
        if (prefs.GetFloat("appVersion", APP_VERSION) < 3f)
            prefs.SetInt("NewProtoIsUsed01", prefs.GetInt("NewProtoIsUsed", 0));
        prefs.SetFloat("appVersion", APP_VERSION);
        prefs.Save();
    }

    /// <summary>
    /// The first-launch routine: reports the start, and on the very first start records the first-run
    /// date and the device; then every later part that reads the first-run date finds it.
    /// </summary>
    public IEnumerator InitApp()
    {
        yield return null;
        var tester = productTester ?? new ProductTester(new[] { ProdTestType.IncreasedAds01 }, prefs, random);
        AnalyticsEvent("AppInit", new Dictionary<string, object>
        {
            ["shareCount"] = prefs.GetInt("ShareCount", 0),
            ["shareExCount"] = prefs.GetInt("ShareExCount", 0),
            ["version"] = APP_VERSION_TEXT,
            ["tests"] = tester.GetTestSummaryString(),
        });
        foreach (var t in tester.ActiveTests)
            AnalyticsEvent("AppInitTest" + t + tester.Test(t), new Dictionary<string, object>());

        var record = WithDeviceInfo(new Dictionary<string, object>());
        Log.Message("DeviceInfo - " + FormatRecord(record));
        if (!prefs.HasKey("FirstRunTime"))
        {
            isFirstRun = true;
            prefs.SetPrefsDate("FirstRunTime", ctx.time.UtcNow);
            record["tests"] = tester.GetTestSummaryString();
            AnalyticsEvent("FirstInit", record);
        }
        firstRunTime = prefs.GetPrefsDate("FirstRunTime", ctx.time.UtcNow);
        AddCredits(0);
    }

    private static string FormatRecord(Dictionary<string, object> record)
    {
        var sb = new StringBuilder("{");
        foreach (var kv in record)
        {
            if (sb.Length > 1) sb.Append(", ");
            sb.Append(kv.Key).Append(": ").Append(kv.Value);
        }
        return sb.Append('}').ToString();
    }
}
