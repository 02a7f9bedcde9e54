using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// The recipe of one slime. The field order is the member order of the slime file body, so it is
/// part of the file format: add nothing in between, and append new fields only with a new version.
/// The physics, finger, bubble, sound and decoration fields mean what the <see cref="Slimer"/> fields of
/// the same name mean, in the same units (sheet units, per frame); every number must be finite
/// (<see cref="RecipeLimits"/> refuses the file otherwise), and ranges are noted where applying clamps.
/// </summary>
public sealed partial class SlimeData
{
    public byte[]? version;
    public string? slimeUUID;
    public SerializableColor ambientLightColor;
    public SpecialEffect specialEffect;
    public bool overrideTextureHue;
    /// <summary>Hue of slimes from before 1.7.0; only the upgrade reads it.</summary>
    public float textureHue;
    public SerializableColor textureOverrideColor;
    public bool applyInitialForces;
    /// <summary>Texture widths per sheet unit of depth between neighbours; 0 for none (<see cref="Slimer.refractionLevel"/>).</summary>
    public float refractionLevel;
    /// <summary>Share of velocity lost per frame, 0 to 1 (<see cref="Slimer.velocityDecay"/>).</summary>
    public float velocityDecay;
    /// <summary>Spring stiffness: the share of a spring's stretch corrected per frame (<see cref="Slimer.stretchFactor"/>).</summary>
    public float stretchFactor;
    /// <summary>Springs rest at (2 − this) × their built length (<see cref="Slimer.tightnessFactor"/>).</summary>
    public float tightnessFactor;
    /// <summary>Liveliness; applying clamps it to 0.3 to 1.12 (<see cref="Slimer.physicsSpeed"/>).</summary>
    public float physicsSpeed;
    /// <summary>Lift kick towards the viewer, 2 × speed × this sheet units per frame (<see cref="Slimer.materialStickiness"/>).</summary>
    public float materialStickiness;
    /// <summary>A dragged vertex's squared reach to its neighbours, as a multiple of the sheet's size (<see cref="Slimer.relativeMovementConstraint"/>).</summary>
    public float relativeMovementConstraint;
    /// <summary>Press depth, up to 3.4 × this sheet units; negative lifts (<see cref="Slimer.fingerPressStrength"/>).</summary>
    public float fingerPressStrength;
    public bool isFixedDuringSwipe;
    public FlipProtectionLevel flipProtectionLevel;
    /// <summary>A finger's reach in sheet units (<see cref="Slimer.fingerRadius"/>).</summary>
    public float fingerRadius;
    /// <summary>How much of its reach a finger holds firmly, 0 or more (<see cref="Slimer.fingerStrength"/>).</summary>
    public float fingerStrength;
    public bool isStickyBubble;
    /// <summary>0 to 1: a bubble's chance of 1 in (1 − this) × 250 per frame; 0 for none (<see cref="Slimer.bubbleFrequency"/>).</summary>
    public float bubbleFrequency;
    public AudioSourceData? audioMove;
    public AudioSourceData? audioStart;
    public AudioSourceData? audioStop;
    /// <summary>
    /// The share of the move sound's fading volume kept per frame, 0 to 1 (see
    /// <see cref="Slimer.movementSoundDecayDuration"/>; not seconds, whatever the name says); 0 means the built-in 0.8.
    /// </summary>
    public float movementSoundDecayDuration;
    public bool isStartAudioPlaying;
    public LightData? lightData;
    // The legacy light of slimes from before 1.6.0. Stored as zeros today; only the upgrade reads them.
    public bool hasLightData;
    public LightType lightType;
    public float lightIntensity;
    public SerializableColor lightColor;
    public SerializableVector3 lightLocalPos;
    public SerializableQuaternion lightLocalRotation;
    public MaterialData? slimeMat1;
    public MaterialData? slimeMat2;
    public string? childObject;
    public MaterialData?[]? childMaterials;
    /// <summary>Decorations at high quality (a third at low); the game draws at most <see cref="Slimer.MAX_CHILD_COUNT"/>.</summary>
    public int childCount;
    public bool allowChild3dRotation;
    public bool allowChildStretch;
    /// <summary>A decoration's size as a multiple of its model's; 0 means the built-in 1.0.</summary>
    public float childScale;
    /// <summary>How far above the surface decorations ride, in sheet units.</summary>
    public float childHeight;

    /// <summary>A fresh record with the creation defaults a capture starts from.</summary>
    public SlimeData()
    {
        isFixedDuringSwipe = true;
        fingerRadius = 1f;
        fingerStrength = 1f;
    }

    private SlimeData(bool blank) { }

    /// <summary>A record with every field zero, as the file reader fills it: members a file lacks stay zero.</summary>
    internal static SlimeData CreateBlank() => new(blank: true);

    public bool IsBeforeVersion(byte major, byte minor, byte patch) =>
        SlimeStorage.VerToNum(version) < SlimeStorage.VerToNum(major, minor, patch);

    /// <summary>
    /// Fills in what older writers did not store. Runs once, after the whole graph has been read, so the
    /// nested records it touches are complete.
    /// </summary>
    public void OnDeserializingMethod()
    {
        if (IsBeforeVersion(1, 4, 0))
            Log.Error("Illegal version: " + SlimeStorage.VerToStr(version, '.'));
        if (IsBeforeVersion(1, 5, 0))
            lightType = LightType.Point;
        if (IsBeforeVersion(1, 6, 0))
        {
            lightData = new LightData
            {
                isActive = true,
                lightType = lightType,
                lightIntensity = lightIntensity,
                lightColor = lightColor,
                lightLocalPos = lightLocalPos,
                lightLocalRotation = lightLocalRotation,
            };
        }
        if (IsBeforeVersion(1, 7, 0))
            textureOverrideColor = new SerializableColor(GameUtils.HSVToRGB(textureHue, 0.5f, 0.5f));
        if (IsBeforeVersion(2, 1, 0))
        {
            // Before 2.1.0 the volumes in the files were not the ones the game played at.
            if (audioMove != null) audioMove.volume = 0f;
            if (audioStart != null) audioStart.volume = 0.188f;
            if (audioStop != null) audioStop.volume = 0.15f;
        }
    }
}

/// <summary>One sound of a recipe: the clip by resource name, with pitch and volume.</summary>
public sealed partial class AudioSourceData
{
    public string? clipName;
    public float pitch;
    public float volume;
    public byte[]? version;

    public AudioSourceData() => version = SlimeStorage.currentVersion;

    private AudioSourceData(bool blank) { }

    internal static AudioSourceData CreateBlank() => new(blank: true);

    public static AudioSourceData Capture(AudioSource source) => new()
    {
        clipName = source.clip?.name ?? "",
        pitch = source.pitch,
        volume = source.volume,
    };
}

/// <summary>The slime's light as a recipe stores it.</summary>
public sealed partial class LightData
{
    public bool isActive;
    public LightType lightType;
    public float lightIntensity;
    public SerializableColor lightColor;
    public SerializableVector3 lightLocalPos;
    public SerializableQuaternion lightLocalRotation;
    public byte[]? version;

    public LightData() => version = SlimeStorage.currentVersion;

    private LightData(bool blank) { }

    internal static LightData CreateBlank() => new(blank: true);

    public static LightData Capture(Light light) => new()
    {
        isActive = light.node.activeSelf,
        lightType = light.type,
        lightIntensity = light.intensity,
        lightColor = light.color,
        lightLocalPos = light.node.localPosition,
        lightLocalRotation = light.node.localRotation,
    };
}
