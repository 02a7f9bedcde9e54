using System.Collections;
using System.Globalization;
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// The creation workshop: a base poured into the bowl and stirred, a colour or a photo, decorations,
// a label, and the new slime kept as the player's own. The stirring itself is in Slimer.Stir.cs.
public partial class Slimer
{
    public const string GREENSCREEN_PROTO = "__greenscreen";
    /// <summary>Credits for finishing the decorations.</summary>
    public const int CREATE_CHILDREN_CREDITS = 200;
    /// <summary>The balance the tutorial's first creation tops the player up to.</summary>
    public const int TUTORIAL_CREATE_BALANCE = 1200;
    /// <summary>Where the slime waits, hidden behind the bowl, until the base is poured.</summary>
    public static readonly Vector3 CREATE_WAIT_POSITION = new(0, 0, 40);
    /// <summary>The slime's scale in the bowl: 15 world units across a bowl of 16.8.</summary>
    public const float CREATE_SLIME_SCALE = 1.5f;
    public const float BOWL_DEPTH_SCALE = 16f;

    /// <summary>The creation under way: whether one is open, its step, its choices, its running stir step.</summary>
    public readonly Creation creation = new();

    /// <summary>Whether the workshop holds a creation.</summary>
    public bool isCreateActive => creation.isCreateActive;

    // Nodes of the workshop screen, found once under CreatePanel.
    public Node? CreateProtoPanel, CreateColorPanel, CreateChildrenPanel, StirSlimePanel, CreateDonePanel, CreateSharePanel;
    public InputField? LabelInput;
    public Text? DisplayText;
    public RawImage? DoneSlimeImage;

    /// <summary>Stir-step length in seconds (a second in development mode).</summary>
    public float CreateStepDuration => ctx.devMode ? 1f : 10f;
    public const int CREATE_CHILDREN_FRAMES = 300;

    /// <summary>Finds the workshop's own nodes and points the guide at its first choices.</summary>
    public void WireWorkshop()
    {
        if (CreatePanel == null) return;
        CreateProtoPanel = Under(CreatePanel, "CreateProtoPanel");
        CreateColorPanel = Under(CreatePanel, "CreateColorPanel");
        CreateChildrenPanel = Under(CreatePanel, "CreateChildrenPanel");
        StirSlimePanel = Under(CreatePanel, "StirSlimePanel");
        CreateDonePanel = Under(CreatePanel, "CreateDonePanel");
        CreateSharePanel = Under(CreatePanel, "CreateSharePanel");
        LabelInput = Under(CreatePanel, "LabelInput")?.GetComponent<InputField>();
        DisplayText = Under(CreatePanel, "DisplayText")?.GetComponent<Text>();
        DoneSlimeImage = Under(CreatePanel, "DoneSlimeImage")?.GetComponent<RawImage>();
        PickImagePanel = GameUtils.FindDeepChild(canvas, "PickImagePanel");
        PickImagePanel?.SetActive(false);
        // Every bowl part sits on a layer of its own, so icons show the slime alone.
        if (Bowl != null) BuildBowl(Bowl);
        var hole = GameUtils.FindDeepChild(CreatePanel, "BowlHole");
        if (hole != null && hole.GetComponent<BowlMask>() == null) hole.AddComponent(new BowlMask());

        var rects = guideManager.guideRects;
        // The guide points at the third base, the second colour and the third decoration.
        rects.select_1 ??= GameUtils.FindDeepChild(CreateProtoPanel, "ProtoBtn (2)")?.GetComponent<RectTransform>();
        rects.select_2 ??= GameUtils.FindDeepChild(CreateColorPanel, "ColorBtn (1)")?.GetComponent<RectTransform>();
        rects.select_3 ??= GameUtils.FindDeepChild(CreateChildrenPanel, "ChildBtn (2)")?.GetComponent<RectTransform>();
        rects.done_Btn ??= GameUtils.FindDeepChild(CreateDonePanel, "CreateCompleteButton")?.GetComponent<RectTransform>();
        // The stir bar only shows progress: fingers pass through it, and it keeps its bright colours.
        var track = StirSlider?.node.GetComponent<Image>();
        if (track != null) track.raycastTarget = false;
        RegisterActivityFinalization(OnCreateFinalize);
    }

    /// <summary>The bowl: a glossy dish and its soft shadow, drawn behind the slime during a creation.</summary>
    private void BuildBowl(Node bowl)
    {
        if (bowl.children.Count > 0) return;
        int layer = GameUtils.NameToLayer("TransparentFX");
        bowl.layer = layer;
        // The camera looks straight down without perspective, so depth only decides what hides what.
        // Deepened, the bowl's floor lies behind the slime all through the pour (from 6.5 in front of
        // the floor down to rest), while its wall still rises in front of the slime's edges and rounds
        // the square sheet into the bowl.
        bowl.localScale = new Vector3(1, 1, BOWL_DEPTH_SCALE);
        foreach (var (mesh, mat, z) in new[] { ("Bowl", "Bowl", 0f), ("BowlShadow", "BowlShadow", 1.2f) })
        {
            var model = RecipeResources.LoadModel(ctx.resources, SlimeStorage.MESH_PATH + mesh);
            var material = RecipeResources.LoadMaterial(ctx.resources, "Materials/" + mat, renderQuality);
            if (model == null || material == null)
            {
                Log.Warning("The workshop bowl is missing its " + mesh + " mesh or material");
                continue;
            }
            var part = new Node(mesh, bowl) { layer = layer, localPosition = new Vector3(0, 0, z) };
            var src = model.GetComponent<MeshRenderer>()!;
            part.AddComponent(new MeshRenderer { mesh = src.mesh, material = new Material(material) });
        }
    }

    private bool tutorialComplete => guideManager.guided;

    // ---- start ----

    /// <summary>The create button: the workshop opens with the default slime and the base choice.</summary>
    public void OnCreateStart()
    {
        DisableMainUI();
        if (tutorialComplete) OnChangeState(5);
        OnCreateAfterAd();
    }

    public void OnCreateAfterAd()
    {
        DisableMainUI();
        creation.Open(ctx.tasks);
        displayLabel = "";
        CreatePanel?.SetActive(true);
        Bowl?.SetActive(true);
        EnableSlimeGraphics();
        try
        {
            ChangeSlime(SlimeNameToElement(DEFAULT_SLIME_NAME));
        }
        catch (Exception e) when (e is FormatException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // Without the default slime there is nothing to pour into: close the workshop again.
            Log.Error("The workshop cannot start without the default slime: " + e.Message);
            ShowNotification(localization.Text("create.error.start", "The workshop could not open. Please try again."));
            creation.End();
            ctx.tasks.Start(CreateFinalizeCR(true), "CreateFinalizeCR");
            return;
        }
        CreateProtoPanel?.SetActive(true);
        CreateColorPanel?.SetActive(false);
        CreateChildrenPanel?.SetActive(false);
        CreateLabelPanel?.SetActive(false);
        ShowChild(CreateLabelPanel, "CreateLabelOkButton", false);
        ShowChild(CreateLabelPanel, "CreateLabelSkipButton", true);
        CreateDonePanel?.SetActive(false);
        CreateSharePanel?.SetActive(false);
        PickImagePanel?.SetActive(false);
        LabelInput?.SetTextWithoutNotify("");
        ShowLabelCount("");
        ShowChild(CreatePanel, "DiscardCreatePanel", false);
        if (DisplayText != null) DisplayText.text = "";
        ShowChild(CreateProtoPanel, "CloseBtn", tutorialComplete);
        if (CreatePanel != null) NewElementsInit(CreatePanel);
        // The timed elements are right on the first frame the trays show, not one frame later.
        UpdateNewProtoData();
        InitCreateStirPanel(false, "");
        slimeNode.localPosition = CREATE_WAIT_POSITION;
        // The slime fills the round bowl: a square sheet a little wider than the bowl's floor, its
        // corners hidden by the bowl's wall and the mask around it.
        slimeNode.localScale = new Vector3(CREATE_SLIME_SCALE, CREATE_SLIME_SCALE, 1);
        if (MainCamera != null) MainCamera.orthographicSize = 2 * PlayCameraSize();
        AnalyticsEvent("CreateStart", new Dictionary<string, object> { ["credits"] = GetCredits() });
        creation.At("ProtoSelect");
        appTimer.Start(TimerSection.createTime);
        if (!tutorialComplete) guideManager.SetGuideMask(guideManager.guideRects.select_1, new Vector3(0.5f, 1.1f, 0), false);
    }

    /// <summary>The camera size of play mode in this window: the one from start-up unless the window changed.</summary>
    private float PlayCameraSize()
    {
        if (initialCameraSize > 0 && ctx.screenWidth == initialScreenWidth && ctx.screenHeight == initialScreenHeight) return initialCameraSize;
        float aspect = ctx.screenHeight > 0 ? ctx.screenWidth / (float)ctx.screenHeight : 1;
        return xSize / 2f / aspect;
    }

    private static void ShowChild(Node? parent, string name, bool show) => GameUtils.FindDeepChild(parent, name)?.SetActive(show);

    // ---- base ----

    public void OnCreateProto(CreateElement ce)
    {
        NewElementHide(ce);
        CreateProto(ce.elementName, true);
    }

    public void OnCreateProto(string slimename) => CreateProto(slimename, true);
    public void OnCreateProtoNoOverride(string slimename) => CreateProto(slimename, false);

    public void CreateProto(string slimename, bool allowChildOverride)
    {
        if (!isCreateActive || creation.stepRunning) return;
        creation.ChoseBase(allowChildOverride);
        creation.At("ProtoStir");
        creation.StepStarted(ctx.tasks.Start(CreateProtoWithAnimation(slimename, CreateStepDuration), "CreateProtoWithAnimation"));
    }

    // ---- colour ----

    /// <summary>A colour swatch: the colour of its picture becomes the slime's.</summary>
    public void OnCreateColor(Image swatch) => OnCreateColor(swatch.color);

    public void OnCreateColor(ColorF color)
    {
        if (!isCreateActive || creation.stepRunning) return;
        creation.ChoseColor(color);
        creation.At("ColorStir");
        creation.StepStarted(ctx.tasks.Start(CreateColorWithAnimation(color, CreateStepDuration), "CreateColorWithAnimation"));
    }

    // ---- decorations ----

    public void OnCreateChildren(CreateElement ce)
    {
        NewElementHide(ce);
        OnCreateChildren(ce.elementName, ce.childAutoColor, ce.childOverrideSound);
    }

    public void OnCreateChildren(string childname) => OnCreateChildren(childname, false, false);
    public void OnCreateChildrenAutoColor(string childname) => OnCreateChildren(childname, true, false);

    public void OnCreateChildren(string childname, bool autoColor, bool overrideSound)
    {
        if (!isCreateActive || creation.stepRunning) return;
        creation.At("ChildrenStir");
        creation.StepStarted(ctx.tasks.Start(CreateChildObjectsWithAnimation(childname, CREATE_CHILDREN_FRAMES, autoColor, overrideSound), "CreateChildObjectsWithAnimation"));
    }

    public void InitCreateStirPanel(bool isActive, string titleObjName)
    {
        StirSlimePanel?.SetActive(isActive);
        ShowChild(StirSlimePanel, "CloseBtn", tutorialComplete);
        var titles = GameUtils.FindDeepChild(StirSlimePanel, "Titles");
        if (titles == null) return;
        foreach (var t in titles.children) t.SetActive(t.name == titleObjName);
    }

    // ---- label ----

    public void OnChangeLabelText(string label)
    {
        if (DisplayText != null) DisplayText.text = "";
        bool has = label.Trim().Length > 0;
        ShowChild(CreateLabelPanel, "CreateLabelOkButton", has);
        ShowChild(CreateLabelPanel, "CreateLabelSkipButton", !has);
        ShowLabelCount(label);
    }

    private static readonly ColorF LabelCountColor = ColorF.FromHex("#8A7A90"), LabelCountFullColor = ColorF.FromHex("#FF6F61");

    /// <summary>
    /// How much of the name's room is used ("7/20"), in coral once it is full: the field takes no more,
    /// and the player sees why rather than finding their name cut.
    /// </summary>
    private void ShowLabelCount(string label)
    {
        var count = Under(CreateLabelPanel, "LabelCount")?.GetComponent<Text>();
        if (count == null || LabelInput == null || LabelInput.characterLimit <= 0) return;
        int used = new System.Globalization.StringInfo(label).LengthInTextElements;
        count.text = used + "/" + LabelInput.characterLimit;
        count.color = used >= LabelInput.characterLimit ? LabelCountFullColor : LabelCountColor;
    }

    public void OnChangeCreateLabel(string label)
    {
        displayLabel = label.Trim();
        if (DisplayText != null) DisplayText.text = GameUtils.ToVisualOrder(displayLabel);
    }

    /// <summary>Opens the label entry from the done screen, the field ready for typing.</summary>
    public void OnCreateLabelOpen()
    {
        CreateLabelPanel?.SetActive(true);
        if (LabelInput != null)
        {
            LabelInput.SetTextWithoutNotify(displayLabel);
            OnChangeLabelText(displayLabel);
            ctx.ui?.Focus(LabelInput);
        }
    }

    public void OnCreateLabelComplete()
    {
        // The label button may be pressed while the field still has the keyboard: take its text now.
        if (LabelInput != null && ctx.ui?.focused == LabelInput) ctx.ui.Focus(null);
        CreateLabelPanel?.SetActive(false);
        CreateDonePanel?.SetActive(true);
    }

    /// <summary>The finished slime's picture as the creation's share sends it, in the private folder.</summary>
    public const string SHARE_CREATE_NAME = "share-create.png";

    /// <summary>
    /// The done screen's share: the finished slime's picture goes to a PNG that the share buttons hand
    /// on, with the recording's message. Without that file there is nothing to share, so the panel stays
    /// shut and the player is told why.
    /// </summary>
    public void OnCreateShare()
    {
        var texture = DoneSlimeImage?.texture;
        try
        {
            if (texture == null) throw new InvalidOperationException("the finished slime has no picture");
            var png = RecipeTextures.EncodePng(texture);
            Directory.CreateDirectory(slimeFiles.places.privateFolder);
            StorageFiles.WriteAtomic(Path.Join(slimeFiles.places.privateFolder, SHARE_CREATE_NAME), png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("Could not write the picture to share: " + e.Message);
            ShowNotification(string.Format(System.Globalization.CultureInfo.InvariantCulture, localization.Text("create.share.failed", "Could not prepare the picture to share: {0}"), e.Message));
            return;
        }
        InitShare(SHARE_CREATE_NAME, "ShareCreate", shareRecordingMessage);
        // The same file name holds every creation's picture: the next Save is a new copy.
        shareSheet?.NewRecording();
        var picture = GameUtils.FindDeepChild(CreateSharePanel, "CreateShareImage")?.GetComponent<RawImage>();
        if (picture != null) picture.texture = texture;
        CreateSharePanel?.SetActive(true);
        AnalyticsEvent("ShareCreateInit", CreateRecord(false));
    }

    /// <summary>The creation as the reports describe it; with the state first for a cancel.</summary>
    public Dictionary<string, object> CreateRecord(bool withState)
    {
        var r = new Dictionary<string, object>();
        if (withState) r["state"] = creation.createState;
        r["proto"] = creation.createProto;
        r["color"] = ColorHex(creation.createColor);
        r["child"] = creation.createChild;
        r["hasLabel"] = displayLabel.Length > 0;
        r["label"] = displayLabel;
        return r;
    }

    public static string ColorHex(ColorF c)
    {
        static int B(float f) => Math.Clamp((int)MathF.Round(f * 255f, MidpointRounding.AwayFromZero), 0, 255);
        return string.Create(CultureInfo.InvariantCulture, $"{B(c.r):X2}{B(c.g):X2}{B(c.b):X2}");
    }

    // ---- endings ----

    /// <summary>Keeps the new slime: saved as the player's own, listed, and put into play.</summary>
    public void OnCreateDone()
    {
        if (!creation.End()) return;
        var (keptName, keptUuid) = (slimeName, slimeUUID);
        try
        {
            InitSlimeAndSave(true, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The slime stays in the bowl and the done screen stays open: nothing is lost, the
            // player can try again once there is room, or leave.
            (slimeName, slimeUUID) = (keptName, keptUuid);
            creation.Resume();
            Log.Error("Could not keep the new slime: " + e.Message);
            ShowNotification(localization.Text("create.error.save", "Your slime could not be saved. Is the disk full?") + "\n" + e.Message);
            return;
        }
        CreatePanel?.SetActive(false);
        Bowl?.SetActive(false);
        AnalyticsEvent("CreateDone", CreateRecord(false));
        if (MainCamera != null) MainCamera.orthographicSize = PlayCameraSize();
        OnChangeSlime(SlimeNameToElement(slimeName));
    }

    /// <summary>
    /// The tutorial's ending: the balance is topped up once, and the slime the player stirred is kept in
    /// "My slimes" as "My first slime" (or the label they gave it), so their first creation is never lost.
    /// The tour then goes on from the screen it came from, as it always did.
    /// </summary>
    public void OnCreateComplete()
    {
        if (!tutorialComplete && GetCredits() < TUTORIAL_CREATE_BALANCE) AddCredits(TUTORIAL_CREATE_BALANCE - GetCredits());
        if (isCreateActive) KeepTourSlime();
        creation.End();
        ctx.tasks.Start(CreateFinalizeCR(true), "CreateFinalizeCR");
        UpdateSlimeElems();
    }

    /// <summary>Saves the slime in the bowl as a kept slime, without making it the current one.</summary>
    private void KeepTourSlime()
    {
        var (keptName, keptUuid, keptLabel) = (slimeName, slimeUUID, displayLabel);
        if (string.IsNullOrWhiteSpace(displayLabel)) displayLabel = localization.Text("create.firstSlime", "My first slime");
        try
        {
            InitSlimeAndSave(true, true);
            Log.Message("The tour's slime is kept as " + slimeName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The tour goes on either way (a dialog here would stand between the player and its next
            // step); a toast says why their slime is not in the list.
            Log.Error("Could not keep the tour's slime: " + e.Message);
            ShowToast(localization.Text("create.error.save", "Your slime could not be saved. Is the disk full?"), 4f);
        }
        finally
        {
            (slimeName, slimeUUID, displayLabel) = (keptName, keptUuid, keptLabel);
        }
    }

    /// <summary>
    /// A close of the workshop. Before anything is poured there is nothing to lose and it leaves at
    /// once; after that it asks first, since leaving throws the slime away.
    /// </summary>
    public void OnCreateCloseClick()
    {
        var ask = Under(CreatePanel, "DiscardCreatePanel");
        if (creation.createState == "ProtoSelect" || ask == null)
        {
            OnCreateCancel();
            return;
        }
        ask.SetActive(true);
    }

    /// <summary>The confirmation's "Throw away".</summary>
    public void OnCreateDiscard()
    {
        Under(CreatePanel, "DiscardCreatePanel")?.SetActive(false);
        OnCreateCancel();
    }

    public void OnCreateCancel()
    {
        creation.End();
        ctx.tasks.Start(CreateFinalizeCR(true), "CreateFinalizeCR");
    }

    /// <summary>Ends a running creation for a slime switch; false when none runs.</summary>
    public bool OnCreateFinalize()
    {
        if (!creation.End()) return false;
        ctx.tasks.Start(CreateFinalizeCR(false), "CreateFinalizeCR");
        return true;
    }

    public IEnumerator CreateFinalizeCR(bool shouldRevertState)
    {
        GreenScreenOnboardPanel?.SetActive(false);
        PickImagePanel?.SetActive(false);
        CancelImagePick();
        CreatePanel?.SetActive(false);
        if (appState == AppState.Play)
        {
            DisableSlimeGraphics();
            int until = ctx.time.frameCount + 3;
            while (ctx.time.frameCount < until) yield return null;
        }
        Bowl?.SetActive(false);
        prefs.SetInt("AdCreateCounter", prefs.GetInt("AdCreateCounter", 0) - 1);
        AnalyticsEvent("CreateCancel", CreateRecord(true));
        if (shouldRevertState) RevertToPreviousState();
    }
}
