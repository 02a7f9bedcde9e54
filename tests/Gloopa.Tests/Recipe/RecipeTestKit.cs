/*
 * Supplies the recipe tests with throwaway storage and ready-made recipe data. TempStorage lays
 * out its folders under one temp root, opens a ResourceStore on the asset side and a SlimeFiles
 * over both sides, and deletes the root on Dispose, so tests hold it in a using. Recipes.Typical
 * builds a filled-in SlimeData, and the PNG bytes from Recipes.Picture can be handed to it as the
 * user texture.
 */
using Gloopa.Engine;

namespace Gloopa.Tests.Recipe;

/// <summary>A temp folder pair for the private and the asset side of slime storage, removed afterwards.</summary>
internal sealed class TempStorage : IDisposable
{
    public TempStorage(IClock? clock = null)
    {
        root = TempFolder.Make("recipe");
        privateFolder = Path.Combine(root, "private");
        assetFolder = Path.Combine(root, "assets");
        // This constructor itself makes just the asset folder, and the missing parents with it; it
        // does not create the private one.
        Directory.CreateDirectory(assetFolder);
        resources = new ResourceStore(assetFolder);
        // The storage gets the same ResourceStore that the test sees as resources, and the clock
        // as given, null included.
        files = new SlimeFiles(new FolderStoragePlaces(privateFolder, assetFolder), resources, clock);
    }

    /// <summary>Slime files at these folders (made again by a test that starts the game's storage anew).</summary>
    public SlimeFiles files { get; }

    public string root { get; }
    public string privateFolder { get; }
    public string assetFolder { get; }
    public ResourceStore resources { get; }

    public string WriteAsset(string relative, byte[] bytes)
    {
        // The relative path may hold subfolders, so the parent directories are made first;
        // WriteAllBytes would throw without them. An existing file is overwritten.
        var path = Path.Combine(assetFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        TempFolder.Remove(root);
    }
}

internal static class Recipes
{
    /// <summary>A recipe with every member set to something other than its zero value.</summary>
    public static SlimeData Typical(byte[]? picture = null)
    {
        // The picture decides two members together: with one, mainTx holds the USER_TEXTURE marker
        // and userTexturePng the bytes; without one, mainTx names "Marble" and the bytes stay
        // null.
        var mat1 = new MaterialData
        {
            name = "SlimeGloss", color = new SerializableColor(0.2f, 0.7f, 0.4f, 1f), mainTx = picture != null ? SlimeStorage.USER_TEXTURE : "Marble",
            normalTx = "MarbleNormal", detailAlbedoTx = "", metallicTx = "Gloss", smoothness = 0.8f, smoothnessMetallic = 0.6f,
            metallic = 0.1f, normalScale = 0.5f, txOffset = new SerializableVector3(0.1f, 0.2f, 0), txScale = new SerializableVector3(2, 3, 0),
            isEmission = true, emissionColor = new SerializableColor(0.1f, 0.1f, 0.2f, 1), userTexturePng = picture,
        };
        // Kept in a variable because childMaterials uses this one object in slots 0 and 2, which
        // lets tests check that sharing survives a write and a read. Slot 1 has the same name but
        // is a separate object.
        var glitter = new MaterialData { name = "Glitter", color = new SerializableColor(1, 0.8f, 0, 1), mainTx = "", normalTx = "", detailAlbedoTx = "", metallicTx = "", txScale = new SerializableVector3(1, 1, 0) };
        // SlimeFileTests expects exact values from here, such as Point stored as 2, Med stored as
        // 75 and three child slots, so a change to them must be matched there.
        return new SlimeData
        {
            version = SlimeStorage.currentVersion,
            slimeUUID = "q3Zk1m0vS9i0c1xq2R4hXw",
            ambientLightColor = new SerializableColor(0.4f, 0.4f, 0.45f, 1),
            specialEffect = SpecialEffect.LightRotate,
            overrideTextureHue = true,
            textureOverrideColor = new SerializableColor(0.9f, 0.3f, 0.5f, 1),
            applyInitialForces = true,
            refractionLevel = 0.3f,
            velocityDecay = 0.01f,
            stretchFactor = 0.49f,
            tightnessFactor = 1.1f,
            physicsSpeed = 0.9f,
            materialStickiness = 0.05f,
            relativeMovementConstraint = 0.2f,
            fingerPressStrength = 0.5f,
            isFixedDuringSwipe = false,
            flipProtectionLevel = FlipProtectionLevel.Med,
            fingerRadius = 1.2f,
            fingerStrength = 0.8f,
            isStickyBubble = true,
            bubbleFrequency = 0.3f,
            audioMove = new AudioSourceData { clipName = "SquishLoop", pitch = 1, volume = 0.6f },
            audioStart = new AudioSourceData { clipName = "SquishStart", pitch = 1.1f, volume = 0.188f },
            audioStop = new AudioSourceData { clipName = "SquishStop", pitch = 0.9f, volume = 0.15f },
            movementSoundDecayDuration = 0.7f,
            isStartAudioPlaying = true,
            lightData = new LightData
            {
                isActive = true, lightType = LightType.Point, lightIntensity = 1.3f, lightColor = new SerializableColor(1, 0.95f, 0.9f, 1),
                lightLocalPos = new SerializableVector3(1, 2, -3), lightLocalRotation = new SerializableQuaternion(0, 0, 0, 1),
            },
            slimeMat1 = mat1,
            slimeMat2 = new MaterialData { name = "SlimeRim", color = new SerializableColor(1, 1, 1, 0.5f), mainTx = "", normalTx = "", detailAlbedoTx = "", metallicTx = "" },
            childObject = "Star",
            childMaterials = [glitter, new MaterialData { name = "Glitter", color = new SerializableColor(0, 1, 1, 1), mainTx = "", normalTx = "", detailAlbedoTx = "", metallicTx = "" }, glitter],
            childCount = 120,
            allowChild3dRotation = true,
            allowChildStretch = true,
            childScale = 0.7f,
            childHeight = 0.05f,
        };
    }

    /// <summary>A small valid PNG of w × h with distinct pixels.</summary>
    public static byte[] Picture(int w = 8, int h = 6)
    {
        var t = new Texture2D(w, h, SlimeStorage.USER_TEXTURE);
        // At the default 8 × 6 the channels peak at 210, 200 and 35. In larger pictures the byte
        // cast keeps the low eight bits: x = 9 gives 270, stored as 14.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, ColorF.FromBytes((byte)(x * 30), (byte)(y * 40), (byte)(x * y), 255));
        return RecipeTextures.EncodePng(t);
    }
}
