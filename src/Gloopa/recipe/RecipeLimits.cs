using System.Buffers.Binary;
using static Gloopa.RecipeSchema;

namespace Gloopa;

/// <summary>
/// What a recipe must be before anything applies it. Slime files and gift links come from anyone, and
/// the reader only knows the format: a file can be well formed and still carry NaN where the physics
/// expects a number, an effect the game does not have, or one picture referred to by
/// thousands of decorations. All of that is refused here, once, with a message naming the member, so
/// the simulation never sees it and no caller has to guard against it.
/// </summary>
public static class RecipeLimits
{
    /// <summary>
    /// Pixels of all the distinct pictures of one recipe together. The workshop fits a player's photo to
    /// the slime's own texture (512 × 512 for every shipped slime), so this leaves four times that. A
    /// decoded pixel costs about a hundred bytes before the slime shows it (the texture, its recoloured
    /// copy and its hues, on the CPU and the GPU): a 2048 × 2048 picture was half a gigabyte.
    /// </summary>
    public const long MaxDecodedPixels = 1024L * 1024;

    /// <summary>Resource names, labels and uuids are short; a longer text is not one of ours.</summary>
    public const int MaxTextLength = 1024;

    /// <summary>
    /// Refuses what the game cannot apply, with a <see cref="FormatException"/>. Runs after the upgrade
    /// step, so the light built from legacy fields is checked too.
    /// </summary>
    public static void Check(SlimeData d)
    {
        var walk = new Walk();
        walk.Class(SlimeDef, d, "SlimeData");
        if (walk.pixels > MaxDecodedPixels)
            throw new FormatException($"The slime's pictures are too large in all ({walk.pixels} pixels, at most {MaxDecodedPixels})");
    }

    private sealed class Walk
    {
        // Each record and picture counts once, however often the file refers to it: that is how it is
        // decoded and applied too.
        private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<byte[]> _pictures = new(RecipeJson.ByteContent.Instance);
        public long pixels;

        public void Class(ClassDef def, object obj, string path)
        {
            foreach (var m in def.members)
            {
                var v = m.get(obj);
                string at = path + "." + m.name;
                switch (m.kind)
                {
                    case Kind.Single:
                        float f = (float)v!;
                        if (!float.IsFinite(f)) throw new FormatException($"Member {at} is not a finite number ({f})");
                        break;
                    case Kind.String:
                        if (v is string s && s.Length > MaxTextLength)
                            throw new FormatException($"Member {at} is too long ({s.Length} characters, at most {MaxTextLength})");
                        break;
                    case Kind.Bytes:
                        if (v is byte[] b && m.name != "version" && _pictures.Add(b)) pixels += PicturePixels(b, at);
                        break;
                    case Kind.Color: Class(ColorDef, new Box<SerializableColor>((SerializableColor)v!), at); break;
                    case Kind.Vector3: Class(Vector3Def, new Box<SerializableVector3>((SerializableVector3)v!), at); break;
                    case Kind.Quaternion: Class(QuaternionDef, new Box<SerializableQuaternion>((SerializableQuaternion)v!), at); break;
                    case Kind.Enum:
                        int e = (int)v!;
                        bool known = m.className == SpecialEffectDef.name
                            ? Enum.IsDefined(typeof(SpecialEffect), e)
                            : Enum.IsDefined(typeof(FlipProtectionLevel), e);
                        if (!known) throw new FormatException($"Member {at} holds {e}, which is not a {m.className}");
                        break;
                    case Kind.LightKind:
                        int k = (int)v!;
                        if (!Enum.IsDefined(typeof(Engine.LightType), k)) throw new FormatException($"Member {at} holds {k}, which is not a light kind");
                        break;
                    case Kind.Audio: Sub(AudioDef, v, at); break;
                    case Kind.Light: Sub(LightDef, v, at); break;
                    case Kind.Material: Sub(MaterialDef, v, at); break;
                    case Kind.MaterialArray:
                        if (v is MaterialData?[] arr)
                            for (int i = 0; i < arr.Length; i++) Sub(MaterialDef, arr[i], $"{at}[{i}]");
                        break;
                }
            }
        }

        private void Sub(ClassDef def, object? v, string path)
        {
            if (v != null && _seen.Add(v)) Class(def, v, path);
        }
    }

    /// <summary>
    /// The size a picture claims in its header, which is what decoding it will cost. Bytes that are not
    /// a PNG count nothing here; applying refuses them with its own message.
    /// </summary>
    internal static long PicturePixels(byte[] png, string path)
    {
        if (png.Length < 24 || png[12] != (byte)'I' || png[13] != (byte)'H' || png[14] != (byte)'D' || png[15] != (byte)'R') return 0;
        long w = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
        long h = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
        if (w > RecipeTextures.MaxPictureSide || h > RecipeTextures.MaxPictureSide)
            throw new FormatException($"Member {path} is a picture too large ({w}x{h}, at most {RecipeTextures.MaxPictureSide}x{RecipeTextures.MaxPictureSide})");
        return w * h;
    }
}
