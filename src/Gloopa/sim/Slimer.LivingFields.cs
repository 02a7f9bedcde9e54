using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

// Fields of the bubbles, sounds, shake, decorations and texture hue. Recipes set most of them.
public partial class Slimer
{
    // ---- bubbles ----
    public float bubbleFrequency;
    public bool isStickyBubble;

    // ---- sounds: the slime node's sources, in the order move, start, stop, bubble, pop, drip, pour ----
    public float movementSoundDecayDuration = 0.8f;
    public AudioSource? audioSlimeMove, audioSlimeStart, audioSlimeStop, audioBubble, audioBubblePop, audioDrip, audioPour;
    public float audioSlimeStopVolume = 1, audioSlimeStopPitch = 1;

    // ---- shake ----
    public float accelerometerUpdateInterval = 1f / 60f;
    public float lowPassKernelWidthInSeconds = 1f;
    public float shakeDetectionThreshold = 2f;
    public float lowPassFilterFactor;
    public Vector3 lowPassValue;

    // ---- decorations ----
    public Node? childObject;
    public List<Material>? childMaterials;
    public int childCount = 1000;
    public float childScale = 1;
    public float childHeight;
    public bool allowChild3dRotation;
    public bool allowChildStretch;
    public List<ChildSlime> children = new();
    public bool isChildCreationRunning;
    public Guid instanceGuid = Guid.NewGuid();

    // ---- texture hue ----
    public bool overrideTextureHue;
    public ColorF textureOverrideColor;
    public HSV[] defaultHSVs = Array.Empty<HSV>();
    public Color32[] reusablePixels = Array.Empty<Color32>();
    public float defaultTextureHue;
    public float currentTextureHue;
    public bool lastOverrideTextureHue;
    public ColorF lastTextureOverrideColor;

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

    /// <summary>The renderer of the second material, once a slime has had one.</summary>
    public MeshRenderer? slimeOverlayRenderer => _overlayRenderer;
}

/// <summary>A decoration riding on the slime surface.</summary>
public partial class ChildSlime
{
    /// <summary>Rest cell width and height, set when the grid is built.</summary>
    public static float defXDist, defYDist;
}
