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
    /// <summary>The material folder for the global render quality.</summary>
    public static string MATERIAL_PATH => Slimer.renderQuality == RenderQuality.High ? MATERIAL_HIGH_PATH : MATERIAL_LOW_PATH;
    public const string TEXTURE_PATH = "Textures/";
    public const string TEXTURE_LOW_PATH = "Textures-Low/";
    public const string SLIME_PATH = "Slimes/";
    public const string ICON_PATH = "Icons/";
    public const string USER_TEXTURE = "__user";
    public const string USER_SLIME_PREFIX = "__user_";

    /// <summary>Sortable names count the seconds left until this moment, so newer names sort first.</summary>
    private static readonly DateTime SortEpoch = new(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static IStoragePlaces? _places;
    private static ResourceStore? _resources;

    /// <summary>Where slime files live; set once at start-up (tests give temp folders).</summary>
    public static IStoragePlaces places
    {
        get => _places ?? throw new InvalidOperationException("Slime storage places are not set");
        set => _places = value;
    }

    /// <summary>The game's resources, for the built-in recipes and what recipes name.</summary>
    public static ResourceStore resources
    {
        get => _resources ?? throw new InvalidOperationException("Slime resources are not set");
        set => _resources = value;
    }

    /// <summary>The UTC clock behind sortable names.</summary>
    public static IClock clock { get; set; } = new SystemClock();

    /// <summary>Points slime storage at its folders and creates the private ones that are missing.</summary>
    public static void Configure(IStoragePlaces storagePlaces, ResourceStore resourceStore, IClock? utcClock = null)
    {
        places = storagePlaces;
        resources = resourceStore;
        if (utcClock != null) clock = utcClock;
        StorageFiles.RemoveStaleTemps(GetPersistentFilePath());
        StorageFiles.RemoveStaleTemps(GetPersistentIconPath());
    }

    // ---------------------------------------------------------------- names

    public static string GetSortableFilename(string prefix, string suffix)
    {
        long s = (long)(SortEpoch - clock.UtcNow.ToUniversalTime()).TotalSeconds;
        return prefix + s.ToString(System.Globalization.CultureInfo.InvariantCulture) + (suffix == "" ? "" : suffix);
    }

    public static string CreateUserFname(string uuid, bool isLocal, string label)
    {
        string e = EncodeSlimeLabel(label);
        string pieces = string.Join("$", VerToStr(currentVersion, '-'), uuid, isLocal ? "1" : "0");
        return GetSortableFilename(USER_SLIME_PREFIX, "$" + pieces + "@" + e);
    }

    public static string EncodeSlimeLabel(string label) => GameUtils.Base64NoSlashEncode(label);

    public static string DecodeSlimeLabel(string encoded)
    {
        try
        {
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

    // ---------------------------------------------------------------- places

    public static string GetPersistentFilePath() => EnsureFolder(Path.Join(places.privateFolder, SLIME_PATH));

    public static string GetPersistentIconPath() => EnsureFolder(Path.Join(places.privateFolder, ICON_PATH));

    public static string GetPersistentFname(string name) => Path.Join(GetPersistentFilePath(), FileNameOf(name) + ".slm");

    public static string GetPersistentIconFname(string name) => Path.Join(GetPersistentIconPath(), FileNameOf(name) + ".jpg");

    public static string GetAssetFname(string name) => Path.Join(places.assetFolder, SLIME_PATH + FileNameOf(name) + ".slm");

    public static string GetAssetIconFname(string name) => Path.Join(places.assetFolder, ICON_PATH + FileNameOf(name) + ".jpg");

    /// <summary>
    /// A slime name as one file name. A received slime's uuid and label become part of its name, so a
    /// name that would reach another folder ("../../x") is refused before it becomes a path.
    /// </summary>
    private static string FileNameOf(string name) =>
        StorageFiles.IsPlainFileName(name) ? name : throw new ArgumentException("Not a slime name that can be a file name: " + name);

    /// <summary>The player's own file of that name when there is one, else the shipped one (not checked).</summary>
    public static string SolveSlimeFilename(string name)
    {
        var own = GetPersistentFname(name);
        return File.Exists(own) ? own : GetAssetFname(name);
    }

    // Saving into a missing folder would fail and lose the player's slime, so the private folders are
    // made on first use rather than assumed.
    private static string EnsureFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unusable data folder: the game plays on, and a save there fails with its own error.
            Log.Warning("Unable to create " + path + ": " + e.Message);
        }
        return path;
    }
}
