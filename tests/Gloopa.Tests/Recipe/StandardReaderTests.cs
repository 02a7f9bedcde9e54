/*
 * Checks the recipe reader against an independent one, once for each .slm file in the Slimes asset
 * folder. A file is read by SlimeStorage and by BinaryFormatter, whose binder turns record names
 * into the Std types at the end. Compare then walks the schema's member lists, fetching one value
 * through the schema and the other by reflection on the same name, and goes through Sub for nested
 * records. A change to the schema therefore has to be matched in the binder table and the Std
 * types.
 */
#pragma warning disable SYSLIB0011, SYSLIB0050 // the runtime's binary formatter, as a peer would read our files
using System.Reflection;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Gloopa.Tests.Slimes;
using static Gloopa.RecipeSchema;

namespace Gloopa.Tests.Recipe;

/// <summary>
/// Every shipped recipe read with the runtime's own binary formatter, the reader a peer of another
/// build would use, compared member by member with what our reader makes of it. The formatter is given
/// a binder that knows only the plain classes below: it loads no type of the game, or any other.
/// </summary>
public sealed class StandardReaderTests
{
    public static TheoryData<string> ShippedRecipes()
    {
        var data = new TheoryData<string>();
        // Only the file name is passed on, which keeps test names short and free of local paths;
        // sorting keeps their order steady, since the file system promises none.
        foreach (var f in Directory.GetFiles(Path.Combine(BuiltInSlimes.Assets, "Slimes"), "*.slm").Order()) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedRecipes))]
    public void TheRuntimesReaderSeesEveryMemberAsOursDoes(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(BuiltInSlimes.Assets, "Slimes", file));
        var ours = SlimeStorage.CreateSlimeDataFromBytes(bytes, file);
        object theirs;
        // The formatter's stream starts after the 11 header bytes, which belong to the recipe file
        // and not to the serialization format. Our reader gets the whole file, header included.
        using (var body = new MemoryStream(bytes, 11, bytes.Length - 11, writable: false))
            theirs = new BinaryFormatter { Binder = new RecipeBinder() }.Deserialize(body);
        var root = Assert.IsType<StdSlimeData>(theirs);
        // The fault this guards: the root's version read back as null when its array was written inline.
        Assert.Equal(ours.version, root.version);
        // Compare looks at contents only, so whether two members share one object needs the
        // separate check after it.
        Compare(SlimeDef, ours, theirs, "SlimeData");
        // One object in the file is one object to both readers.
        if (root.slimeMat1 != null) Assert.Same(root.version, root.slimeMat1.version);
    }

    /// <summary>
    /// The schema decides what is compared, and the path names the exact member in a failure. A new
    /// Kind needs its own case here, as the switch has no default.
    /// </summary>
    private static void Compare(ClassDef def, object ours, object theirs, string path)
    {
        foreach (var m in def.members)
        {
            // GetField with only a name finds public fields, so the Std types must keep theirs
            // public and spelled as in the schema. A missing one stops the test with its name.
            var field = theirs.GetType().GetField(m.name) ?? throw new InvalidOperationException("no field " + m.name);
            var a = m.get(ours);
            var b = field.GetValue(theirs);
            var at = path + "." + m.name;
            switch (m.kind)
            {
                // Comparing bits tells 0 from -0 and lets a NaN match an identical NaN, neither of
                // which a plain float comparison does.
                case Kind.Single: Assert.True(BitConverter.SingleToInt32Bits((float)a!) == BitConverter.SingleToInt32Bits((float)b!), at); break;
                case Kind.Boolean or Kind.Int32 or Kind.String: Assert.True(Equals(a, b), $"{at}: {a} vs {b}"); break;
                // Arrays are compared by content, since Equals on two arrays only asks whether
                // they are the same object.
                case Kind.Bytes: Assert.True(a == null ? b == null : ((byte[])a).AsSpan().SequenceEqual((byte[])b!), at); break;
                // The two sides are different enum types, so they can only be compared by their
                // numbers.
                case Kind.Enum or Kind.LightKind: Assert.True((int)a! == Convert.ToInt32(b), $"{at}: {a} vs {b}"); break;
                case Kind.Color or Kind.Vector3 or Kind.Quaternion:
                    // Our struct and its Std twin are also different types, so they are matched
                    // field by field, by name.
                    foreach (var f in a!.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                        Assert.True(Equals(f.GetValue(a), b!.GetType().GetField(f.Name)!.GetValue(b)), at + "." + f.Name);
                    break;
                case Kind.Audio: Sub(AudioDef, a, b, at); break;
                case Kind.Light: Sub(LightDef, a, b, at); break;
                case Kind.Material: Sub(MaterialDef, a, b, at); break;
                case Kind.MaterialArray:
                    // A null array must be null to both readers. Otherwise the lengths are checked
                    // first, which keeps the loop inside both arrays, and a null element is left
                    // to Sub.
                    if (a == null) { Assert.Null(b); break; }
                    var x = (MaterialData?[])a;
                    var y = (StdMaterialData?[])b!;
                    Assert.Equal(x.Length, y.Length);
                    for (int i = 0; i < x.Length; i++) Sub(MaterialDef, x[i], y[i], $"{at}[{i}]");
                    break;
            }
        }
    }

    /// <summary>
    /// Null on both sides counts as equal and ends the descent; null on one side fails with the
    /// path. Otherwise Compare runs again one level down, with a path such as
    /// SlimeData.childMaterials[0].
    /// </summary>
    private static void Sub(ClassDef def, object? a, object? b, string path)
    {
        Assert.True((a == null) == (b == null), path + " present in one reader only");
        if (a != null) Compare(def, a, b!, path);
    }

    /// <summary>Our record names, whatever library the file names, to the plain classes here; nothing else.</summary>
    private sealed class RecipeBinder : SerializationBinder
    {
        /// <summary>
        /// The keys are the type names as they stand in the file. A record type added to the
        /// recipes needs an entry here and a Std type of its own.
        /// </summary>
        private static readonly Dictionary<string, Type> Known = new()
        {
            ["SlimeData"] = typeof(StdSlimeData), ["MaterialData"] = typeof(StdMaterialData), ["LightData"] = typeof(StdLightData),
            ["AudioSourceData"] = typeof(StdAudioSourceData), ["SerializableColor"] = typeof(StdColor), ["SerializableVector3"] = typeof(StdVector3),
            ["SerializableQuaternion"] = typeof(StdQuaternion), ["SpecialEffect"] = typeof(StdSpecialEffect),
            ["FlipProtectionLevel"] = typeof(StdFlipProtectionLevel), [LightKindClass] = typeof(StdLightType),
        };

        /// <summary>
        /// Throwing matters for an unknown name: if a binder returns null, the formatter falls back
        /// to looking up the type itself.
        /// </summary>
        public override Type BindToType(string assemblyName, string typeName) =>
            Known.TryGetValue(typeName, out var t) ? t : throw new SerializationException("Not a recipe record: " + typeName + " in " + assemblyName);
    }
}

#pragma warning disable CS0649, CS8618 // filled by the formatter
/// <summary>
/// The formatter fills fields by the names stored in the file, so these short lower-case names are
/// part of the format and cannot be tidied up.
/// </summary>
[Serializable] internal struct StdColor { public float r, g, b, a; }
[Serializable] internal struct StdVector3 { public float x, y, z; }
[Serializable] internal struct StdQuaternion { public float x, y, z, w; }
internal enum StdSpecialEffect { None = 0, LightRotate = 1 }
/// <summary>
/// Compare uses the numbers, not the names, so these uneven steps must equal the values of the
/// game's own enum.
/// </summary>
internal enum StdFlipProtectionLevel { None = 0, Low = 50, Med = 75, High = 100 }
internal enum StdLightType { Spot = 0, Directional = 1, Point = 2, Area = 3 }

[Serializable]
internal sealed class StdAudioSourceData { public string clipName; public float pitch, volume; public byte[] version; }

/// <summary>
/// The lightType field reaches StdLightType through the LightKindClass entry of the binder table,
/// the one key that is taken from the schema.
/// </summary>
[Serializable]
internal sealed class StdLightData
{
    public bool isActive; public StdLightType lightType; public float lightIntensity; public StdColor lightColor;
    public StdVector3 lightLocalPos; public StdQuaternion lightLocalRotation; public byte[] version;
}

/// <summary>
/// The version array may be the same object as the root's: for slimeMat1 the test demands exactly
/// that.
/// </summary>
[Serializable]
internal sealed class StdMaterialData
{
    public string name; public StdColor color; public string mainTx, normalTx, detailAlbedoTx, metallicTx;
    public float smoothness, smoothnessMetallic, metallic, normalScale; public StdVector3 txOffset, txScale;
    public bool isEmission; public StdColor emissionColor; public byte[] userTexturePng; public byte[] version;
}

/// <summary>
/// The root record, to which the binder maps SlimeData. Reference fields may stay null, and Compare
/// then expects null from our reader as well.
/// </summary>
[Serializable]
internal sealed class StdSlimeData
{
    public byte[] version; public string slimeUUID; public StdColor ambientLightColor; public StdSpecialEffect specialEffect;
    public bool overrideTextureHue; public float textureHue; public StdColor textureOverrideColor; public bool applyInitialForces;
    public float refractionLevel, velocityDecay, stretchFactor, tightnessFactor, physicsSpeed, materialStickiness, relativeMovementConstraint, fingerPressStrength;
    public bool isFixedDuringSwipe; public StdFlipProtectionLevel flipProtectionLevel; public float fingerRadius, fingerStrength;
    public bool isStickyBubble; public float bubbleFrequency; public StdAudioSourceData audioMove, audioStart, audioStop;
    public float movementSoundDecayDuration; public bool isStartAudioPlaying; public StdLightData lightData; public bool hasLightData;
    public StdLightType lightType; public float lightIntensity; public StdColor lightColor; public StdVector3 lightLocalPos;
    public StdQuaternion lightLocalRotation; public StdMaterialData slimeMat1, slimeMat2; public string childObject;
    public StdMaterialData[] childMaterials; public int childCount; public bool allowChild3dRotation, allowChildStretch;
    public float childScale, childHeight;
}
