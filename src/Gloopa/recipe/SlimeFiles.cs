using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// One player's slime files: the private folder their own slimes and icons are saved in, the shipped
/// folder beside it, the game's resources for built-in recipes, and the clock their sortable names
/// count from. Each game has its own, so two games (or two tests) never write into each other's folders.
/// </summary>
public sealed class SlimeFiles
{
    /// <summary>Sortable names count the seconds left until this moment, so newer names sort first.</summary>
    private static readonly DateTime SortEpoch = new(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly IStoragePlaces? _places;

    /// <summary>
    /// Slime files at those places; the private folders are made and the temporary files a crash left
    /// there removed. Without places (a game that never saves) only built-in recipes can be read.
    /// </summary>
    public SlimeFiles(IStoragePlaces? places, ResourceStore resources, IClock? utcClock = null)
    {
        _places = places;
        this.resources = resources;
        clock = utcClock ?? new SystemClock();
        if (places == null) return;
        StorageFiles.RemoveStaleTemps(GetPersistentFilePath());
        StorageFiles.RemoveStaleTemps(GetPersistentIconPath());
    }

    /// <summary>Where slime files live.</summary>
    public IStoragePlaces places => _places ?? throw new InvalidOperationException("Slime storage places are not set");

    /// <summary>Whether there are places at all (a game that never saves has none).</summary>
    public bool hasPlaces => _places != null;

    /// <summary>The game's resources, for the built-in recipes and what recipes name.</summary>
    public ResourceStore resources { get; }

    /// <summary>The UTC clock behind sortable names.</summary>
    public IClock clock { get; }

    // ---------------------------------------------------------------- names

    public string GetSortableFilename(string prefix, string suffix)
    {
        long s = (long)(SortEpoch - clock.UtcNow.ToUniversalTime()).TotalSeconds;
        return prefix + s.ToString(System.Globalization.CultureInfo.InvariantCulture) + (suffix == "" ? "" : suffix);
    }

    public string CreateUserFname(string uuid, bool isLocal, string label)
    {
        string e = SlimeStorage.EncodeSlimeLabel(label);
        string pieces = string.Join("$", SlimeStorage.VerToStr(SlimeStorage.currentVersion, '-'), uuid, isLocal ? "1" : "0");
        return GetSortableFilename(SlimeStorage.USER_SLIME_PREFIX, "$" + pieces + "@" + e);
    }

    // ---------------------------------------------------------------- places

    public string GetPersistentFilePath() => EnsureFolder(Path.Join(places.privateFolder, SlimeStorage.SLIME_PATH));

    public string GetPersistentIconPath() => EnsureFolder(Path.Join(places.privateFolder, SlimeStorage.ICON_PATH));

    public string GetPersistentFname(string name) => Path.Join(GetPersistentFilePath(), FileNameOf(name) + ".slm");

    public string GetPersistentIconFname(string name) => Path.Join(GetPersistentIconPath(), FileNameOf(name) + ".jpg");

    public string GetAssetFname(string name) => Path.Join(places.assetFolder, SlimeStorage.SLIME_PATH + FileNameOf(name) + ".slm");

    public string GetAssetIconFname(string name) => Path.Join(places.assetFolder, SlimeStorage.ICON_PATH + FileNameOf(name) + ".jpg");

    /// <summary>
    /// A slime name as one file name. A received slime's uuid and label become part of its name, so a
    /// name that would reach another folder ("../../x") is refused before it becomes a path.
    /// </summary>
    private static string FileNameOf(string name) =>
        StorageFiles.IsPlainFileName(name) ? name : throw new ArgumentException("Not a slime name that can be a file name: " + name);

    /// <summary>The player's own file of that name when there is one, else the shipped one (not checked).</summary>
    public string SolveSlimeFilename(string name)
    {
        var own = GetPersistentFname(name);
        return File.Exists(own) ? own : GetAssetFname(name);
    }

    /// <summary>
    /// The full path of a slime or icon file the game opens, refused unless it lies in the private or
    /// the shipped folder: names carry uuids and labels that come from gifts.
    /// </summary>
    public string InsidePlaces(string path)
    {
        if (_places == null) return Path.GetFullPath(path);
        try
        {
            return StorageFiles.Inside(_places.privateFolder, path);
        }
        catch (UnauthorizedAccessException)
        {
            return StorageFiles.Inside(_places.assetFolder, path);
        }
    }

    // ---------------------------------------------------------------- files

    /// <summary>Writes a recipe as a slime file at a path inside the places.</summary>
    public void SaveSlimeData(string path, SlimeData data)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("Missing file name");
            return;
        }
        SlimeStorage.WriteSlimeFile(InsidePlaces(path), data, path);
    }

    /// <summary>Captures the live slime and writes it as a slime file.</summary>
    public void Save(string path, Slimer slimer) => SaveSlimeData(path, SlimeData.Capture(slimer));

    /// <summary>Reads the built-in recipe "Slimes/" + name from the game's resources.</summary>
    public SlimeData GetSlimeData(string name) => SlimeStorage.GetSlimeData(name, resources);

    /// <summary>The compressed slime text of a stored slime: its file, raw DEFLATE level 6, URL-safe Base64.</summary>
    public string GetBase64CompressedSlimeData(string name)
    {
        var path = SolveSlimeFilename(name);
        var load = GameUtils.ReadFromFile(path, resources.root);
        if (load.error != null) throw new FileNotFoundException("Unable to open file: " + name, path);
        var compressed = SlimeStorage.Deflate(load.bytes);
        Log.Message("Compressed slime data: " + compressed.Length + " bytes");
        return GameUtils.Base64UriSafeEncode(compressed);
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
