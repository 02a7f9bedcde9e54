/*
 * Describes the saved form of a recipe as data: each ClassDef names a class, its library and its
 * ordered members, and each Member pairs a name and a Kind with untyped get and set delegates.
 * SlimeDef is the root; its members lead by Kind to the material, light, audio, colour, vector and
 * rotation definitions. Field initialisers build the definitions first, then the static
 * constructor derives each definition's metadata from its members through MetadataOf. Structs and
 * enums are reached through a Box, so a setter changes the held value and not a temporary copy.
 */
using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// The recipe classes and their members in file order, with accessors. The binary writer and reader and
/// the readable text form all walk this one table, so they cannot disagree about a member.
/// </summary>
internal static class RecipeSchema
{
    // The library texts never change: files written by different builds must look alike.
    public const string GameLibrary = "Gloopa, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// Paired with EngineLib as GameLibrary is with GameLib. Of the definitions here, only the
    /// light kind belongs to this library.
    /// </summary>
    public const string EngineLibrary = "Gloopa.Engine, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// Used both as the name of LightKindDef and in the metadata of each LightKind member, so the
    /// declared class and the record's class cannot drift apart. It carries its namespace, unlike
    /// the game's own class names.
    /// </summary>
    public const string LightKindClass = "Gloopa.Engine.LightType";
    /// <summary>
    /// Numbers by which a ClassDef and the class-typed metadata refer to their library. Both sides
    /// must use the same constant, or a member would declare its class in one library while the
    /// definition places it in another.
    /// </summary>
    public const int GameLib = 2, EngineLib = 3;

    /// <summary>
    /// Decides how a member is declared in the metadata and which boxed type its accessors
    /// exchange: Enum and LightKind pass an int, Color a SerializableColor, MaterialArray an array.
    /// A new kind also needs a case in MetadataOf; without one, the first member using it makes the
    /// static constructor throw, and the whole schema becomes unusable.
    /// </summary>
    public enum Kind { Single, Boolean, Int32, String, Bytes, Color, Vector3, Quaternion, Enum, LightKind, Audio, Light, Material, MaterialArray }

    /// <summary>
    /// One field of a saved class. The delegates work on object so that members of different
    /// classes fit in one array; M wraps the typed lambdas and does the casts.
    /// </summary>
    public sealed class Member(string name, Kind kind, string? className, Func<object, object?> get, Action<object, object?> set)
    {
        /// <summary>
        /// The name as saved, a string independent of the C# field. Renaming the field leaves files
        /// alone, while changing this string changes the format.
        /// </summary>
        public readonly string name = name;
        /// <summary>
        /// Must agree with the type the accessors use, which the compiler cannot check because both
        /// pass through object.
        /// </summary>
        public readonly Kind kind = kind;
        /// <summary>Class of the value record for class-typed members.</summary>
        public readonly string? className = className;
        /// <summary>
        /// Takes the owning object, or a Box for value records, and returns the value boxed. For a
        /// struct member the result is therefore a copy, and changing it does not touch the owner.
        /// </summary>
        public readonly Func<object, object?> get = get;
        /// <summary>
        /// Takes the owner and a boxed value of exactly the member's type. A null given to a float,
        /// bool, int or struct member throws NullReferenceException, and a boxed double given to a
        /// float member throws InvalidCastException, since unboxing does not convert.
        /// </summary>
        public readonly Action<object, object?> set = set;
    }

    /// <summary>
    /// A saved class: its identity plus its members. Instances are shared static objects, so treat
    /// the arrays as read-only once the schema has been initialised.
    /// </summary>
    public sealed class ClassDef
    {
        /// <summary>
        /// Class name as saved. MetadataOf reads it from the definition for nested records, so a
        /// change here carries through to the members that refer to it, except for enums, whose
        /// names are repeated in SlimeDef.
        /// </summary>
        public required string name;
        /// <summary>
        /// Either GameLib or EngineLib.
        /// </summary>
        public required int library;
        /// <summary>
        /// Position matters: this is the file order, and the metadata is built from it index by
        /// index. Inserting or reordering an entry changes the layout of the class.
        /// </summary>
        public required Member[] members;
        /// <summary>
        /// Empty until the static constructor fills it, then parallel to members: metadata[i]
        /// describes members[i]. It is computed once, so a later change to members would leave it
        /// stale.
        /// </summary>
        public NrbfMember[] metadata = [];
    }

    /// <summary>
    /// Adapts lambdas typed on the owner T to the untyped delegates of Member. An owner of another
    /// type fails in the cast when the accessor is called, not when the table is built. The class
    /// name is needed only for Kind.Enum, where the kind alone does not tell which enum is meant.
    /// </summary>
    private static Member M<T>(string name, Kind kind, Func<T, object?> get, Action<T, object?> set, string? cls = null) =>
        new(name, kind, cls, o => get((T)o), (o, v) => set((T)o, v));

    /// <summary>
    /// The accessors expect a Box&lt;SerializableColor&gt;, not a bare boxed colour. Casting a
    /// boxed struct back yields a copy, so setting r on it would be lost; b.v is a field of a
    /// class, so the write stays.
    /// </summary>
    public static readonly ClassDef ColorDef = new()
    {
        name = "SerializableColor", library = GameLib, members =
        [
            M<Box<SerializableColor>>("r", Kind.Single, b => b.v.r, (b, v) => b.v.r = (float)v!),
            M<Box<SerializableColor>>("g", Kind.Single, b => b.v.g, (b, v) => b.v.g = (float)v!),
            M<Box<SerializableColor>>("b", Kind.Single, b => b.v.b, (b, v) => b.v.b = (float)v!),
            M<Box<SerializableColor>>("a", Kind.Single, b => b.v.a, (b, v) => b.v.a = (float)v!),
        ],
    };

    /// <summary>
    /// Also serves the texture offset and scale in MaterialDef, so those two are saved with three
    /// components.
    /// </summary>
    public static readonly ClassDef Vector3Def = new()
    {
        name = "SerializableVector3", library = GameLib, members =
        [
            M<Box<SerializableVector3>>("x", Kind.Single, b => b.v.x, (b, v) => b.v.x = (float)v!),
            M<Box<SerializableVector3>>("y", Kind.Single, b => b.v.y, (b, v) => b.v.y = (float)v!),
            M<Box<SerializableVector3>>("z", Kind.Single, b => b.v.z, (b, v) => b.v.z = (float)v!),
        ],
    };

    /// <summary>
    /// The scalar part w comes last, matching the order of the struct's constructor and of
    /// System.Numerics.Quaternion.
    /// </summary>
    public static readonly ClassDef QuaternionDef = new()
    {
        name = "SerializableQuaternion", library = GameLib, members =
        [
            M<Box<SerializableQuaternion>>("x", Kind.Single, b => b.v.x, (b, v) => b.v.x = (float)v!),
            M<Box<SerializableQuaternion>>("y", Kind.Single, b => b.v.y, (b, v) => b.v.y = (float)v!),
            M<Box<SerializableQuaternion>>("z", Kind.Single, b => b.v.z, (b, v) => b.v.z = (float)v!),
            M<Box<SerializableQuaternion>>("w", Kind.Single, b => b.v.w, (b, v) => b.v.w = (float)v!),
        ],
    };

    /// <summary>
    /// An enum is saved as a class with one Int32 member called value__, the name .NET gives the
    /// field that holds an enum's number. The owner is a Box&lt;int&gt;, so one shape serves every
    /// enum; casting to the real enum type happens in the member that holds it.
    /// </summary>
    private static ClassDef EnumDef(string name, int library) => new()
    {
        name = name, library = library,
        members = [M<Box<int>>("value__", Kind.Int32, b => b.v, (b, v) => b.v = (int)v!)],
    };

    /// <summary>
    /// The name must match the class name given to the specialEffect member of SlimeDef; the two
    /// strings are not linked by the compiler.
    /// </summary>
    public static readonly ClassDef SpecialEffectDef = EnumDef("SpecialEffect", GameLib);
    /// <summary>
    /// Tied in the same way to the flipProtectionLevel member of SlimeDef.
    /// </summary>
    public static readonly ClassDef FlipProtectionDef = EnumDef("FlipProtectionLevel", GameLib);
    /// <summary>
    /// Has its own Kind instead of sharing Kind.Enum, because MetadataOf places each Kind.Enum
    /// class in GameLib and this one lives in EngineLib.
    /// </summary>
    public static readonly ClassDef LightKindDef = EnumDef(LightKindClass, EngineLib);

    /// <summary>
    /// The clip is held by name, not as samples. clipName and version may be null; pitch and volume
    /// may not.
    /// </summary>
    public static readonly ClassDef AudioDef = new()
    {
        name = "AudioSourceData", library = GameLib, members =
        [
            M<AudioSourceData>("clipName", Kind.String, d => d.clipName, (d, v) => d.clipName = (string?)v),
            M<AudioSourceData>("pitch", Kind.Single, d => d.pitch, (d, v) => d.pitch = (float)v!),
            M<AudioSourceData>("volume", Kind.Single, d => d.volume, (d, v) => d.volume = (float)v!),
            M<AudioSourceData>("version", Kind.Bytes, d => d.version, (d, v) => d.version = (byte[]?)v),
        ],
    };

    /// <summary>
    /// lightType crosses the accessors as an int and is cast back on set. The cast does not check
    /// the range, so a number with no matching LightType is stored as it is.
    /// </summary>
    public static readonly ClassDef LightDef = new()
    {
        name = "LightData", library = GameLib, members =
        [
            M<LightData>("isActive", Kind.Boolean, d => d.isActive, (d, v) => d.isActive = (bool)v!),
            M<LightData>("lightType", Kind.LightKind, d => (int)d.lightType, (d, v) => d.lightType = (LightType)(int)v!),
            M<LightData>("lightIntensity", Kind.Single, d => d.lightIntensity, (d, v) => d.lightIntensity = (float)v!),
            M<LightData>("lightColor", Kind.Color, d => d.lightColor, (d, v) => d.lightColor = (SerializableColor)v!),
            M<LightData>("lightLocalPos", Kind.Vector3, d => d.lightLocalPos, (d, v) => d.lightLocalPos = (SerializableVector3)v!),
            M<LightData>("lightLocalRotation", Kind.Quaternion, d => d.lightLocalRotation, (d, v) => d.lightLocalRotation = (SerializableQuaternion)v!),
            M<LightData>("version", Kind.Bytes, d => d.version, (d, v) => d.version = (byte[]?)v),
        ],
    };

    /// <summary>
    /// Textures are held by name and may be null, while userTexturePng carries bytes inside the
    /// record itself. The colour and vector setters unbox to the Serializable structs exactly: a
    /// boxed ColorF or Vector3 fails, because unboxing does not run their implicit conversions.
    /// </summary>
    public static readonly ClassDef MaterialDef = new()
    {
        name = "MaterialData", library = GameLib, members =
        [
            M<MaterialData>("name", Kind.String, d => d.name, (d, v) => d.name = (string?)v),
            M<MaterialData>("color", Kind.Color, d => d.color, (d, v) => d.color = (SerializableColor)v!),
            M<MaterialData>("mainTx", Kind.String, d => d.mainTx, (d, v) => d.mainTx = (string?)v),
            M<MaterialData>("normalTx", Kind.String, d => d.normalTx, (d, v) => d.normalTx = (string?)v),
            M<MaterialData>("detailAlbedoTx", Kind.String, d => d.detailAlbedoTx, (d, v) => d.detailAlbedoTx = (string?)v),
            M<MaterialData>("metallicTx", Kind.String, d => d.metallicTx, (d, v) => d.metallicTx = (string?)v),
            M<MaterialData>("smoothness", Kind.Single, d => d.smoothness, (d, v) => d.smoothness = (float)v!),
            M<MaterialData>("smoothnessMetallic", Kind.Single, d => d.smoothnessMetallic, (d, v) => d.smoothnessMetallic = (float)v!),
            M<MaterialData>("metallic", Kind.Single, d => d.metallic, (d, v) => d.metallic = (float)v!),
            M<MaterialData>("normalScale", Kind.Single, d => d.normalScale, (d, v) => d.normalScale = (float)v!),
            M<MaterialData>("txOffset", Kind.Vector3, d => d.txOffset, (d, v) => d.txOffset = (SerializableVector3)v!),
            M<MaterialData>("txScale", Kind.Vector3, d => d.txScale, (d, v) => d.txScale = (SerializableVector3)v!),
            M<MaterialData>("isEmission", Kind.Boolean, d => d.isEmission, (d, v) => d.isEmission = (bool)v!),
            M<MaterialData>("emissionColor", Kind.Color, d => d.emissionColor, (d, v) => d.emissionColor = (SerializableColor)v!),
            M<MaterialData>("userTexturePng", Kind.Bytes, d => d.userTexturePng, (d, v) => d.userTexturePng = (byte[]?)v),
            M<MaterialData>("version", Kind.Bytes, d => d.version, (d, v) => d.version = (byte[]?)v),
        ],
    };

    /// <summary>
    /// The root record. Light settings occur twice, as the nested lightData and as flat members
    /// beside hasLightData; they are separate fields, and setting one form does not update the
    /// other. The nested audio, light and material values may be null, as may the childMaterials
    /// array and its single entries.
    /// </summary>
    public static readonly ClassDef SlimeDef = new()
    {
        name = "SlimeData", library = GameLib, members =
        [
            M<SlimeData>("version", Kind.Bytes, d => d.version, (d, v) => d.version = (byte[]?)v),
            M<SlimeData>("slimeUUID", Kind.String, d => d.slimeUUID, (d, v) => d.slimeUUID = (string?)v),
            M<SlimeData>("ambientLightColor", Kind.Color, d => d.ambientLightColor, (d, v) => d.ambientLightColor = (SerializableColor)v!),
            M<SlimeData>("specialEffect", Kind.Enum, d => (int)d.specialEffect, (d, v) => d.specialEffect = (SpecialEffect)(int)v!, "SpecialEffect"),
            M<SlimeData>("overrideTextureHue", Kind.Boolean, d => d.overrideTextureHue, (d, v) => d.overrideTextureHue = (bool)v!),
            M<SlimeData>("textureHue", Kind.Single, d => d.textureHue, (d, v) => d.textureHue = (float)v!),
            M<SlimeData>("textureOverrideColor", Kind.Color, d => d.textureOverrideColor, (d, v) => d.textureOverrideColor = (SerializableColor)v!),
            M<SlimeData>("applyInitialForces", Kind.Boolean, d => d.applyInitialForces, (d, v) => d.applyInitialForces = (bool)v!),
            M<SlimeData>("refractionLevel", Kind.Single, d => d.refractionLevel, (d, v) => d.refractionLevel = (float)v!),
            M<SlimeData>("velocityDecay", Kind.Single, d => d.velocityDecay, (d, v) => d.velocityDecay = (float)v!),
            M<SlimeData>("stretchFactor", Kind.Single, d => d.stretchFactor, (d, v) => d.stretchFactor = (float)v!),
            M<SlimeData>("tightnessFactor", Kind.Single, d => d.tightnessFactor, (d, v) => d.tightnessFactor = (float)v!),
            M<SlimeData>("physicsSpeed", Kind.Single, d => d.physicsSpeed, (d, v) => d.physicsSpeed = (float)v!),
            M<SlimeData>("materialStickiness", Kind.Single, d => d.materialStickiness, (d, v) => d.materialStickiness = (float)v!),
            M<SlimeData>("relativeMovementConstraint", Kind.Single, d => d.relativeMovementConstraint, (d, v) => d.relativeMovementConstraint = (float)v!),
            M<SlimeData>("fingerPressStrength", Kind.Single, d => d.fingerPressStrength, (d, v) => d.fingerPressStrength = (float)v!),
            M<SlimeData>("isFixedDuringSwipe", Kind.Boolean, d => d.isFixedDuringSwipe, (d, v) => d.isFixedDuringSwipe = (bool)v!),
            M<SlimeData>("flipProtectionLevel", Kind.Enum, d => (int)d.flipProtectionLevel, (d, v) => d.flipProtectionLevel = (FlipProtectionLevel)(int)v!, "FlipProtectionLevel"),
            M<SlimeData>("fingerRadius", Kind.Single, d => d.fingerRadius, (d, v) => d.fingerRadius = (float)v!),
            M<SlimeData>("fingerStrength", Kind.Single, d => d.fingerStrength, (d, v) => d.fingerStrength = (float)v!),
            M<SlimeData>("isStickyBubble", Kind.Boolean, d => d.isStickyBubble, (d, v) => d.isStickyBubble = (bool)v!),
            M<SlimeData>("bubbleFrequency", Kind.Single, d => d.bubbleFrequency, (d, v) => d.bubbleFrequency = (float)v!),
            M<SlimeData>("audioMove", Kind.Audio, d => d.audioMove, (d, v) => d.audioMove = (AudioSourceData?)v),
            M<SlimeData>("audioStart", Kind.Audio, d => d.audioStart, (d, v) => d.audioStart = (AudioSourceData?)v),
            M<SlimeData>("audioStop", Kind.Audio, d => d.audioStop, (d, v) => d.audioStop = (AudioSourceData?)v),
            M<SlimeData>("movementSoundDecayDuration", Kind.Single, d => d.movementSoundDecayDuration, (d, v) => d.movementSoundDecayDuration = (float)v!),
            M<SlimeData>("isStartAudioPlaying", Kind.Boolean, d => d.isStartAudioPlaying, (d, v) => d.isStartAudioPlaying = (bool)v!),
            M<SlimeData>("lightData", Kind.Light, d => d.lightData, (d, v) => d.lightData = (LightData?)v),
            M<SlimeData>("hasLightData", Kind.Boolean, d => d.hasLightData, (d, v) => d.hasLightData = (bool)v!),
            M<SlimeData>("lightType", Kind.LightKind, d => (int)d.lightType, (d, v) => d.lightType = (LightType)(int)v!),
            M<SlimeData>("lightIntensity", Kind.Single, d => d.lightIntensity, (d, v) => d.lightIntensity = (float)v!),
            M<SlimeData>("lightColor", Kind.Color, d => d.lightColor, (d, v) => d.lightColor = (SerializableColor)v!),
            M<SlimeData>("lightLocalPos", Kind.Vector3, d => d.lightLocalPos, (d, v) => d.lightLocalPos = (SerializableVector3)v!),
            M<SlimeData>("lightLocalRotation", Kind.Quaternion, d => d.lightLocalRotation, (d, v) => d.lightLocalRotation = (SerializableQuaternion)v!),
            M<SlimeData>("slimeMat1", Kind.Material, d => d.slimeMat1, (d, v) => d.slimeMat1 = (MaterialData?)v),
            M<SlimeData>("slimeMat2", Kind.Material, d => d.slimeMat2, (d, v) => d.slimeMat2 = (MaterialData?)v),
            M<SlimeData>("childObject", Kind.String, d => d.childObject, (d, v) => d.childObject = (string?)v),
            M<SlimeData>("childMaterials", Kind.MaterialArray, d => d.childMaterials, (d, v) => d.childMaterials = (MaterialData?[]?)v),
            M<SlimeData>("childCount", Kind.Int32, d => d.childCount, (d, v) => d.childCount = (int)v!),
            M<SlimeData>("allowChild3dRotation", Kind.Boolean, d => d.allowChild3dRotation, (d, v) => d.allowChild3dRotation = (bool)v!),
            M<SlimeData>("allowChildStretch", Kind.Boolean, d => d.allowChildStretch, (d, v) => d.allowChildStretch = (bool)v!),
            M<SlimeData>("childScale", Kind.Single, d => d.childScale, (d, v) => d.childScale = (float)v!),
            M<SlimeData>("childHeight", Kind.Single, d => d.childHeight, (d, v) => d.childHeight = (float)v!),
        ],
    };

    /// <summary>The member names of each record class in file order, for tests and tools.</summary>
    public static IReadOnlyDictionary<string, string[]> MemberNames { get; } = new[] { SlimeDef, MaterialDef, LightDef, AudioDef, ColorDef, Vector3Def, QuaternionDef }
        .ToDictionary(d => d.name, d => d.members.Select(m => m.name).ToArray());

    /// <summary>
    /// Runs after the static field initialisers, so each definition exists by now. MetadataOf reads
    /// the names of other definitions, which would still be null references if metadata were built
    /// inside the earlier initialisers.
    /// </summary>
    static RecipeSchema()
    {
        // A definition left out of this list keeps its empty metadata without an error, so a new
        // ClassDef must be added here as well.
        foreach (var def in new[] { ColorDef, Vector3Def, QuaternionDef, SpecialEffectDef, FlipProtectionDef, LightKindDef, AudioDef, LightDef, MaterialDef, SlimeDef })
            def.metadata = def.members.Select(MetadataOf).ToArray();
    }

    /// <summary>
    /// Turns a member into its type declaration. Primitives, strings and byte arrays need just a
    /// name, while nested values also name their class and library: lightColor becomes class
    /// SerializableColor in library 2, and childMaterials becomes class MaterialData[] there.
    /// </summary>
    private static NrbfMember MetadataOf(Member m) => m.kind switch
    {
        Kind.Single => NrbfMember.Prim(m.name, NrbfPrimitive.Single),
        Kind.Boolean => NrbfMember.Prim(m.name, NrbfPrimitive.Boolean),
        Kind.Int32 => NrbfMember.Prim(m.name, NrbfPrimitive.Int32),
        Kind.String => NrbfMember.Str(m.name),
        Kind.Bytes => NrbfMember.Bytes(m.name),
        Kind.Color => NrbfMember.Class(m.name, ColorDef.name, GameLib),
        Kind.Vector3 => NrbfMember.Class(m.name, Vector3Def.name, GameLib),
        Kind.Quaternion => NrbfMember.Class(m.name, QuaternionDef.name, GameLib),
        Kind.Enum => NrbfMember.Class(m.name, m.className!, GameLib),
        Kind.LightKind => NrbfMember.Class(m.name, LightKindClass, EngineLib),
        Kind.Audio => NrbfMember.Class(m.name, AudioDef.name, GameLib),
        Kind.Light => NrbfMember.Class(m.name, LightDef.name, GameLib),
        Kind.Material => NrbfMember.Class(m.name, MaterialDef.name, GameLib),
        Kind.MaterialArray => NrbfMember.Class(m.name, MaterialDef.name + "[]", GameLib),
        _ => throw new InvalidOperationException(m.kind.ToString()),
    };

    /// <summary>A mutable holder, so value records and enums go through the same member table as classes.</summary>
    public sealed class Box<T>(T v) { public T v = v; }
}
