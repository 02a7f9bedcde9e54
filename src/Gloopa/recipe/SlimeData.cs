using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// The recipe of one slime. The field order is the member order of the slime file body, so it is
/// part of the file format: add nothing in between, and append new fields only with a new version.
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
    public float refractionLevel;
    public float velocityDecay;
    public float stretchFactor;
    public float tightnessFactor;
    public float physicsSpeed;
    public float materialStickiness;
    public float relativeMovementConstraint;
    public float fingerPressStrength;
    public bool isFixedDuringSwipe;
    public FlipProtectionLevel flipProtectionLevel;
    public float fingerRadius;
    public float fingerStrength;
    public bool isStickyBubble;
    public float bubbleFrequency;
    public AudioSourceData? audioMove;
    public AudioSourceData? audioStart;
    public AudioSourceData? audioStop;
    /// <summary>Seconds; 0 means the built-in 0.8.</summary>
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
    public int childCount;
    public bool allowChild3dRotation;
    public bool allowChildStretch;
    /// <summary>0 means the built-in 1.0.</summary>
    public float childScale;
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
