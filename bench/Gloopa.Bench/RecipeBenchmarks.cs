/*
 * Measures writing and reading one fixed recipe in two forms, file bytes and compressed text.
 * Setup builds the recipe once and encodes it both ways, so the read benchmarks time decoding
 * alone and work on what the current writers produce. The write benchmarks encode the same recipe
 * again on each call. All four return their result, which BenchmarkDotNet consumes so that the
 * work cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;
using Gloopa.Engine;

namespace Gloopa.Bench;

/// <summary>A typical recipe (two slime materials, two decoration materials, no picture) through the slime file and the slime text.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RecipeBenchmarks
{
    /// <summary>
    /// Empty until Setup has run; the harness calls it before measuring, and a caller by hand must
    /// do the same.
    /// </summary>
    private SlimeData _recipe = null!;
    private byte[] _file = null!;
    private string _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        // The normal map's name is derived from the main texture's: "Marble" gives "MarbleNormal".
        MaterialData Mat(string name, string tx) => new()
        {
            name = name, color = new SerializableColor(0.2f, 0.7f, 0.4f, 1), mainTx = tx, normalTx = tx + "Normal", detailAlbedoTx = "",
            metallicTx = "", smoothness = 0.8f, smoothnessMetallic = 0.6f, normalScale = 0.5f, txScale = new SerializableVector3(1, 1, 0),
            emissionColor = new SerializableColor(0, 0, 0, 1),
        };
        // Every value is a constant, so runs can be compared with each other. The 300 decorations
        // are a single count beside two materials, not 300 entries.
        _recipe = new SlimeData
        {
            version = SlimeStorage.currentVersion, slimeUUID = "q3Zk1m0vS9i0c1xq2R4hXw", ambientLightColor = new SerializableColor(0.4f, 0.4f, 0.4f, 1),
            velocityDecay = 0.01f, stretchFactor = 0.49f, tightnessFactor = 1, physicsSpeed = 1, relativeMovementConstraint = 0.2f,
            fingerPressStrength = 0.5f, bubbleFrequency = 0.2f,
            audioMove = new AudioSourceData { clipName = "SlimeMove", pitch = 1, volume = 0 },
            audioStart = new AudioSourceData { clipName = "SlimeStart", pitch = 1, volume = 0.188f },
            audioStop = new AudioSourceData { clipName = "SlimeStop", pitch = 1, volume = 0.15f },
            movementSoundDecayDuration = 0.8f,
            lightData = new LightData { isActive = true, lightType = LightType.Directional, lightIntensity = 1, lightColor = new SerializableColor(1, 1, 1, 1), lightLocalRotation = new SerializableQuaternion(0, 0, 0, 1) },
            slimeMat1 = Mat("SlimeGloss", "Marble"), slimeMat2 = Mat("SlimeRim", ""),
            childObject = "Star", childMaterials = [Mat("Glitter", "Sparkle"), Mat("Glitter2", "Sparkle")], childCount = 300, childScale = 1,
        };
        // Both encodings come after the recipe is complete and from the same object, so the two
        // read figures describe the same content.
        _file = SlimeStorage.ToBytes(_recipe);
        _text = SlimeStorage.ToBase64Compressed(_recipe);
    }

    [Benchmark]
    public byte[] WriteRecipe() => SlimeStorage.ToBytes(_recipe);

    [Benchmark]
    public SlimeData ReadRecipe() => SlimeStorage.CreateSlimeDataFromBytes(_file, "bench");

    [Benchmark]
    public string MakeCompressedText() => SlimeStorage.ToBase64Compressed(_recipe);

    [Benchmark]
    public SlimeData ReadCompressedText() => SlimeStorage.ReadBase64Compressed(_text);
}
