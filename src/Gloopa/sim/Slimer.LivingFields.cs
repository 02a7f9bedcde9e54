using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

// Fields of the bubbles, sounds, shake, decorations and texture hue. Recipes set most of them.
public partial class Slimer
{
    // ---- bubbles ----
    /// <summary>How often a bubble rises, 0 to 1: a chance of 1 in (1 − this) × 250 each frame; 0 for none.</summary>
    public float bubbleFrequency;
    public bool isStickyBubble;

    // ---- sounds: the slime node's sources, in the order move, start, stop, bubble, pop, drip, pour ----
    /// <summary>
    /// Not a duration, despite the recipe's name for it: the share (0 to 1) of the gap between the move
    /// sound's volume and its target that is kept each frame while the volume falls. 0.8 (the default)
    /// fades over about twenty frames; nearer 1 lingers, 0 stops at once. Rising volume always uses 0.8.
    /// </summary>
    public float movementSoundDecayDuration = 0.8f;
    public AudioSource? audioSlimeMove, audioSlimeStart, audioSlimeStop, audioBubble, audioBubblePop, audioDrip, audioPour;
    /// <summary>The stop sound's own volume (0 to 1) and pitch (1 = as recorded); each lift plays it within ±20 % and ±15 % of them.</summary>
    public float audioSlimeStopVolume = 1, audioSlimeStopPitch = 1;

    // ---- shake ----
    /// <summary>Seconds between accelerometer readings (one frame at 60 per second).</summary>
    public float accelerometerUpdateInterval = 1f / 60f;
    /// <summary>Seconds the low-pass filter averages the accelerometer over: what it follows is gravity and slow tilting.</summary>
    public float lowPassKernelWidthInSeconds = 1f;
    /// <summary>
    /// The jolt that counts as a shake, in g (the accelerometer's unit). Squared once at creation, since
    /// every frame compares it with a squared length: after that it holds g².
    /// </summary>
    public float shakeDetectionThreshold = 2f;
    /// <summary>The low-pass filter's step per reading, 0 to 1: accelerometerUpdateInterval / lowPassKernelWidthInSeconds.</summary>
    public float lowPassFilterFactor;
    /// <summary>The low-passed acceleration, in g.</summary>
    public Vector3 lowPassValue;

    // ---- decorations ----
    public Node? childObject;
    public List<Material>? childMaterials;
    /// <summary>Decorations on the sheet at high quality (a third at low), 0 to <see cref="MAX_CHILD_COUNT"/>.</summary>
    public int childCount = 1000;
    /// <summary>A decoration's size as a multiple of its model's, before each gets its own random variation.</summary>
    public float childScale = 1;
    /// <summary>How far above the surface decorations ride, in sheet units (each adds up to 0.05 of its own).</summary>
    public float childHeight;
    public bool allowChild3dRotation;
    public bool allowChildStretch;
    public List<ChildSlime> children = new();
    public bool isChildCreationRunning;
    public Guid instanceGuid = Guid.NewGuid();

    /// <summary>The slime mesh's first and second materials.</summary>
    public Material? slimeMat1
    {
        get => slimeMeshHolder.material;
        set => slimeMeshHolder.material = value;
    }

    /// <summary>
    /// The second material is a second pass over the same mesh (a sparkle or glaze layer), drawn by a
    /// second renderer on the mesh node that follows the mesh through every rebuild.
    /// </summary>
    public Material? slimeMat2
    {
        get => _overlayRenderer?.material;
        set
        {
            if (value == null && _overlayRenderer == null) return;
            _overlayRenderer ??= slimeMeshHolder.node.AddComponent(new MeshRenderer());
            _overlayRenderer.material = value;
            _overlayRenderer.mesh = value == null ? null : slimeMeshHolder.mesh;
            _overlayRenderer.enabled = value != null;
        }
    }

    private MeshRenderer? _overlayRenderer;
}
