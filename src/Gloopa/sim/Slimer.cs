using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// The one controller: owns the slime grid, the recipe fields and every scene reference. Its
/// methods live in partial files beside the subsystem they belong to.
/// </summary>
public partial class Slimer : IGame
{
    public readonly EngineContext ctx;
    /// <summary>The settings store, analytics and the other outside pieces this game uses.</summary>
    public readonly GameServices services;

    /// <summary>The stored settings of this game.</summary>
    public ISettings prefs => services.settings;

    /// <summary>The publisher bridge of this game.</summary>
    public Constant publisher => services.publisher;

    /// <summary>The interface's two languages, stored in this game's settings.</summary>
    public readonly LocalizationManager localization;

    /// <summary>Settings of the build this game runs as.</summary>
    public BuildSettings build => services.build;

    /// <summary>The desktop's programs, clipboard and folders.</summary>
    public IDesktopTools desktop => services.desktop;

    /// <summary>The random numbers of this game.</summary>
    public GameRandom random => services.random;

    /// <summary>This player's slime files: their own saved slimes and icons, and the shipped ones.</summary>
    public readonly SlimeFiles slimeFiles;

    public Slimer(EngineContext ctx, GameServices? services = null)
    {
        this.ctx = ctx;
        this.services = services ?? new GameServices();
        slimeFiles = new SlimeFiles(this.services.places, ctx.resources, ctx.time.Clock);
        guideManager = new GuideManager(this.services);
        wallet = new Wallet(this.services);
        localization = new LocalizationManager(this.services.settings, this.services.publisher, ctx.resources.LoadText);
        ctx.texts = localization;
        appTimer = new AppTimer(() => ctx.time.realtimeSinceStartup);
        var root = ctx.scene.root;
        if (root.Find(SlimeScene.SlimeNodeName) == null) SlimeScene.Build(ctx);
        slimeNode = root.Find(SlimeScene.SlimeNodeName)!;
        slimeMeshHolder = slimeNode.FindDeepChild(SlimeScene.SlimeMeshName)!.GetComponent<MeshRenderer>()!;
        SlimeChildren = slimeNode.FindDeepChild(SlimeScene.SlimeChildrenName);
        slimelight = root.FindDeepChild(SlimeScene.SlimeLightName)?.GetComponent<Light>();
        var sources = new List<AudioSource>();
        foreach (var c in slimeNode.components) if (c is AudioSource a) sources.Add(a);
        if (sources.Count >= 7)
        {
            audioSlimeMove = sources[0]; audioSlimeStart = sources[1]; audioSlimeStop = sources[2];
            audioBubble = sources[3]; audioBubblePop = sources[4]; audioDrip = sources[5]; audioPour = sources[6];
        }
        slimeMoveClipName = audioSlimeMove?.clip?.name ?? "";
        lowPassFilterFactor = accelerometerUpdateInterval / lowPassKernelWidthInSeconds;
        lowPassValue = ctx.input.acceleration;
        OnCreated();
        // A scene that already has its screens is wired now; otherwise at the start.
        if (ctx.scene.root.FindDeepChild("Canvas") != null) WireScene();
    }

    // ---- scene references ----
    public Node slimeNode { get; }
    /// <summary>The node whose mesh shows the slime.</summary>
    public MeshRenderer slimeMeshHolder { get; }
    public Node? SlimeChildren;
    public Light? slimelight;
    /// <summary>
    /// The scene's camera, the one the slime is drawn and touched through. <see cref="MainCamera"/> is the
    /// same camera once start-up has found the "MainCamera" node; this one is there from the first frame.
    /// </summary>
    public Camera? sceneCamera => ctx.scene.mainCamera;

    /// <summary>
    /// The detail this game draws at: Low reads the reduced materials and textures and makes a third
    /// of the decorations. Saving built-in slimes needs High, since they are saved at full detail.
    /// </summary>
    public RenderQuality renderQuality = RenderQuality.High;

    /// <summary>Name of the slime now shown.</summary>
    public string slimeName = "_default";

    // ---- grid (Init) ----
    // Positions, velocities, finger reach and depths are in sheet units: the sheet is xSize × ySize of
    // them, centred on the slime node; velocities are sheet units per frame (the step has no dt).
    /// <summary>Vertices across and down the sheet, 41 × 41 (at least 3 each: a vertex's springs reach one row and column around it).</summary>
    public int xmax = 41, ymax = 41;
    /// <summary>The sheet's width and height in sheet units, 10 × 10; the camera fits the width to the window.</summary>
    public float xSize = 10, ySize = 10;
    /// <summary>The middle column and row (xmax / 2, ymax / 2), where the stretch pass starts and works outwards.</summary>
    public int xmid, ymid;
    public Vector3[] origPos = Array.Empty<Vector3>();
    public Vector3[] newPos1 = Array.Empty<Vector3>();
    public Vector3[] newPos2 = Array.Empty<Vector3>();
    public Vector3[] prevPos = Array.Empty<Vector3>();
    public Vector3[] newPos = Array.Empty<Vector3>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    /// <summary>The grid's own texture coordinates, which travel with the vertices.</summary>
    public Vector2[] staticUvs = Array.Empty<Vector2>();
    public ColorF[] colors = Array.Empty<ColorF>();
    public int[] tris = Array.Empty<int>();
    public Mesh? mesh;
    public VectorData[] vecData = Array.Empty<VectorData>();
    public bool applyInitialForces;

    // ---- physics (frame step) ----
    /// <summary>
    /// How lively the slime is, 0.3 to 1.12 (<see cref="MIN_PHYSICS_SPEED"/>, <see cref="MAX_PHYSICS_SPEED"/>;
    /// the squish slider and recipes are clamped to it): the springs pull with its fourth power, and the
    /// sheet's depth eases back to rest by physicsSpeed² × 2 % a frame.
    /// </summary>
    public float physicsSpeed = 1;
    /// <summary>The physics speed this frame: eases towards <see cref="physicsSpeed"/> every frame; a shake sets it to 1.</summary>
    public float currentPhysicsSpeed = 1;
    /// <summary>The springs' gain this frame, currentPhysicsSpeed⁴; worked out by the step, not set.</summary>
    public float physicsStrength;
    /// <summary>
    /// The share of every vertex's velocity lost per frame, 0 to 1 (0.01: a wobble rings for seconds).
    /// While a shake's speed is still above 1.1 × <see cref="physicsSpeed"/> the step uses 0.3 instead.
    /// </summary>
    public float velocityDecay = 0.01f;
    /// <summary>Seconds per frame, smoothed (each frame 95 % the latest frame's, 5 % the value before); the frame-rate report reads it.</summary>
    public float avgFrameDuration;
    /// <summary>The volume the move sound heads for this frame, 0 to 1: up to 1 with a fast finger, 0.4 on a shake, 0 at rest.</summary>
    public float targetSlimeMoveAudioVol;
    public bool isFingerActive;
    public bool isFirstRun;
    public ColorF ambientLightColor = new(0.4f, 0.4f, 0.4f, 1);
    public string slimeMoveClipName = "";

    // ---- fingers ----
    /// <summary>How far a finger reaches, in sheet units (the sheet is <see cref="xSize"/> wide).</summary>
    public float fingerRadius = 1;
    /// <summary>
    /// How much of its reach a finger holds firmly, 0 or more (1 by default): a vertex's pull falls off
    /// with distance along an S-curve whose shoulder moves outwards as this grows.
    /// </summary>
    public float fingerStrength = 1;
    /// <summary>How deep a finger presses: the vertices under it sink towards up to 3.4 × this sheet units (negative lifts them); 0.5 by default.</summary>
    public float fingerPressStrength = 0.5f;
    public bool isFixedDuringSwipe = true;
    /// <summary>
    /// How far a dragged vertex may get from its neighbours before the drag lets go of it: the squared
    /// distance to each neighbour may not pass this × <see cref="xSize"/> (or <see cref="ySize"/>); 0.2 by default.
    /// </summary>
    public float relativeMovementConstraint = 0.2f;
    /// <summary>How the slime clings as a finger lifts: the vertices it leaves get a kick of 2 × currentPhysicsSpeed × this sheet units per frame towards the viewer; 0 lets go cleanly.</summary>
    public float materialStickiness;
    public FlipProtectionLevel flipProtectionLevel = FlipProtectionLevel.None;
    public bool isStartAudioPlaying;
    public const int DEMO_FINGER_INDEX = 99;

    // ---- stretch and shading ----
    /// <summary>The springs' stiffness: the share of each spring's stretch corrected per frame, times <see cref="physicsStrength"/>; 0.49 by default (near 0.5, more overshoots).</summary>
    public float stretchFactor = 0.49f;
    /// <summary>How taut the sheet rests: springs rest at (2 − this) × their built length, so 1 keeps the built sheet, above 1 draws it in, below 1 lets it sag.</summary>
    public float tightnessFactor = 1;
    /// <summary>How far the picture shifts with the surface's slope: texture widths per sheet unit of depth between neighbours; 0 for none, 0.15 on the glassy demo slime.</summary>
    public float refractionLevel;
    public SpecialEffect specialEffect = SpecialEffect.None;
    public bool isRefractionChanged;

    public GuideManager guideManager;

    public void Start()
    {
        // The game restores the player's slime (shell/Slimer.Startup.cs). The simulation's own rigs
        // have no screens and no recipes: they show the built-in look.
        if (!StartGame() && mesh == null)
        {
            slimeMat1 ??= DefaultSlimeLook.CreateMaterial();
            Init();
        }
    }

    public void Update()
    {
        UpdateVideoShow();
        FitBowlView();
        RefitPlayView();
        KeepTextureAspect();
        KeepChildViewScale();
        FrameStep();
    }

    /// <summary>The stored squishiness the player chose with the settings' slider.</summary>
    public const string SQUISH_KEY = "squish";

    /// <summary>Sets the resting liveliness; bound to the squish slider. Kept, so it holds after a restart.</summary>
    public void OnSquishChange(float v)
    {
        physicsSpeed = StablePhysicsSpeed(v);
        prefs.SetFloat(SQUISH_KEY, physicsSpeed);
    }

    /// <summary>The player's squishiness, once they have chosen one; it holds for every slime they play.</summary>
    public float? squishSetting => prefs.HasKey(SQUISH_KEY) ? StablePhysicsSpeed(prefs.GetFloat(SQUISH_KEY, 1f)) : null;

    public int vi(int x, int y) => x + y * xmax;
}
