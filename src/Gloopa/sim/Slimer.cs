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

    public Slimer(EngineContext ctx, GameServices? services = null)
    {
        this.ctx = ctx;
        this.services = services ?? new GameServices();
        guideManager = new GuideManager(this.services);
        LocalizationManager.UseSettings(this.services.settings, this.services.publisher);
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
    public Camera? mainCamera => ctx.scene.mainCamera;

    /// <summary>Panels that take the slime out of play while they are shown.</summary>
    public Node? WaitPanel, SlimeSelectPanel, SharePanel, SavePanel, OnboardPanel;
    /// <summary>The onboarding hand; it presses while its depth scale is below 0.9.</summary>
    public Node? DemoFinger;

    // ---- process-wide settings ----
    public static RenderQuality renderQuality = RenderQuality.High;

    /// <summary>Name of the slime now shown.</summary>
    public string slimeName = "_default";

    // ---- grid (Init) ----
    public int xmax = 41, ymax = 41;
    public float xSize = 10, ySize = 10;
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
    public float physicsSpeed = 1;
    public float currentPhysicsSpeed = 1;
    public float physicsStrength;
    public float velocityDecay = 0.01f;
    public float avgFrameDuration;
    public float targetSlimeMoveAudioVol;
    public bool isFingerActive;
    public bool isFirstRun;
    public float slimeMoveTime;
    public ColorF ambientLightColor = new(0.4f, 0.4f, 0.4f, 1);
    public string slimeMoveClipName = "";
    public float lastShareImageSwapTime;
    public Queue<Texture2D> shareImages = new();
    /// <summary>The image view that shows the share preview.</summary>
    public Action<Texture2D>? ShareImage;

    // ---- fingers ----
    public float fingerRadius = 1;
    public float fingerStrength = 1;
    public float fingerPressStrength = 0.5f;
    public bool isFixedDuringSwipe = true;
    public float relativeMovementConstraint = 0.2f;
    public float materialStickiness;
    public FlipProtectionLevel flipProtectionLevel = FlipProtectionLevel.None;
    public bool isStartAudioPlaying;
    public float lastFingerUpCreditTime;
    public TouchFinger? demoFinger;
    public const int DEMO_FINGER_INDEX = 99;

    // ---- stretch and shading ----
    public float stretchFactor = 0.49f;
    public float tightnessFactor = 1;
    public float refractionLevel;
    public SpecialEffect specialEffect = SpecialEffect.None;
    public bool isRefractionChanged;

    // ---- states owned by the shell and the workshop ----
    public bool FunState;
    public bool isCreateActive;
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
        FrameStep();
    }

    /// <summary>Sets the resting liveliness; bound to the squish slider.</summary>
    public void OnSquishChange(float v) => physicsSpeed = StablePhysicsSpeed(v);

    public int vi(int x, int y) => x + y * xmax;

    partial void OnCreated();
}
