/*
 * Holds the resource folder prefixes and the stateless helpers that turn slime labels into encoded
 * text and back, make random identities and hash text. The folder constants end in a slash because
 * callers append a name directly, as GetSlimeData does with SLIME_PATH. Label decoding absorbs
 * malformed text instead of passing the format error on.
 */
using System.Security.Cryptography;
using System.Text;
using Gloopa.Engine;

namespace Gloopa;

public static partial class SlimeStorage
{
    public const string AUDIO_PATH = "Audio/";
    public const string MATERIAL_HIGH_PATH = "Materials/";
    public const string MATERIAL_LOW_PATH = "Materials-Low/";
    public const string MESH_PATH = "Meshes/";
    public const string TEXTURE_PATH = "Textures/";
    public const string TEXTURE_LOW_PATH = "Textures-Low/";
    public const string SLIME_PATH = "Slimes/";
    public const string ICON_PATH = "Icons/";
    public const string USER_TEXTURE = "__user";
    /// <summary>
    /// Begins with USER_TEXTURE, so a prefix test against that shorter constant matches these names
    /// too.
    /// </summary>
    public const string USER_SLIME_PREFIX = "__user_";

    /// <summary>The material folder for a render quality.</summary>
    public static string MaterialPath(RenderQuality quality) => quality == RenderQuality.High ? MATERIAL_HIGH_PATH : MATERIAL_LOW_PATH;

    public static string EncodeSlimeLabel(string label) => GameUtils.Base64NoSlashEncode(label);

    public static string DecodeSlimeLabel(string encoded)
    {
        try
        {
            // A slash selects the plain Base64 decoder; plain Base64 that happens to contain none
            // goes to the no-slash decoder.
            return encoded.Contains('/') ? GameUtils.Base64Decode(encoded) : GameUtils.Base64NoSlashDecode(encoded);
        }
        catch (FormatException)
        {
            Log.Warning("Invalid label format: " + encoded);
            return "";
        }
    }

    /// <summary>A new slime identity: a random GUID as 22 characters of URL-safe Base64.</summary>
    internal static string NewSlimeUUID() => GameUtils.Base64UriSafeEncode(Guid.NewGuid().ToByteArray());

    /// <summary>SHA-1 of the UTF-8 text as 40 lowercase hex digits.</summary>
    internal static string HashStr(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
}
