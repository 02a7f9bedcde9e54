using System.Globalization;
using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>Static helpers several parts of the game share: scene search, stored dates, names, masks, files.</summary>
public static partial class GameUtils
{
    // ---- scene-tree search ----

    /// <summary>
    /// The first node named <paramref name="name"/> in a depth-first pre-order walk that starts with
    /// <paramref name="node"/> itself; null for an empty name.
    /// </summary>
    public static Node? FindDeepChild(Node? node, string? name)
    {
        if (node == null || string.IsNullOrEmpty(name)) return null;
        if (node.name == name) return node;
        foreach (var child in node.children)
        {
            var found = FindDeepChild(child, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The same search from a component's node.</summary>
    public static Node? FindDeepChild(Component? owner, string? name) =>
        owner == null || !owner.isAttached ? null : FindDeepChild(owner.node, name);

    /// <summary>Every component of kind <typeparamref name="T"/> on the node and below, in pre-order.</summary>
    public static List<T> FindDeepChildren<T>(Node node) where T : class
    {
        var result = new List<T>();
        Collect(node, result);
        return result;

        static void Collect(Node n, List<T> into)
        {
            foreach (var c in n.components)
                if (c is T t) into.Add(t);
            foreach (var ch in n.children) Collect(ch, into);
        }
    }

    // ---- dates in stored settings ----

    /// <summary>
    /// The text form every stored date uses: the signed decimal of the date's 64-bit binary form
    /// (ticks in the low 62 bits, the kind in the top two), so a UTC date reads back as UTC.
    /// </summary>
    public static string DateToStr(DateTime date) => date.ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a date text back; a text that is not one fails with a format error naming it.</summary>
    public static DateTime StrToDate(string text)
    {
        if (TryStrToDate(text, out var date)) return date;
        throw new FormatException($"Not a stored date: \"{text}\"");
    }

    public static bool TryStrToDate(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(text)
            || !long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var bin))
            return false;
        try
        {
            date = DateTime.FromBinary(bin);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The stored date under <paramref name="key"/>, or the default when it is absent or damaged.</summary>
    public static DateTime GetPrefsDate(this ISettings prefs, string key, DateTime defaultValue)
    {
        if (!prefs.HasKey(key)) return defaultValue;
        var text = prefs.GetString(key);
        if (TryStrToDate(text, out var date)) return date;
        // A damaged date must not stop the game; it is kept as it is until the owner writes a new one.
        Log.Warning($"Stored date {key} is not a date (\"{text}\"); using the default");
        return defaultValue;
    }

    public static void SetPrefsDate(this ISettings prefs, string key, DateTime date) => prefs.SetString(key, DateToStr(date));

    // ---- vectors and names ----

    public static Vector3 SetV3xyz(Vector3 v, float? x = null, float? y = null, float? z = null) =>
        new(x ?? v.X, y ?? v.Y, z ?? v.Z);

    public static Vector2 SetV2xy(Vector2 v, float? x = null, float? y = null) => new(x ?? v.X, y ?? v.Y);

    /// <summary>The name before the first "(", trimmed: "CreateButton(Clone)" gives "CreateButton".</summary>
    public static string CleanObjName(string name)
    {
        int cut = name.IndexOf('(');
        return (cut < 0 ? name : name[..cut]).Trim();
    }

    // ---- screen tests ----

    /// <summary>Whether a world point lies inside the main camera's view (edges included).</summary>
    public static bool IsWorldVectorInScreen(EngineContext ctx, Vector3 world)
    {
        var cam = ctx.scene.mainCamera;
        if (cam == null) return false;
        var vp = cam.WorldToViewportPoint(world);
        return vp.X >= 0 && vp.X <= 1 && vp.Y >= 0 && vp.Y <= 1;
    }

    /// <summary>Whether a world point, seen through the main camera, lies over an interface control.</summary>
    public static bool IsWorldVectorOverGUI(EngineContext ctx, Vector3 world)
    {
        var ui = ctx.ui;
        var cam = ctx.scene.mainCamera;
        if (ui == null || cam == null) return false;
        var screen = cam.WorldToScreenPoint(world);
        return ui.IsOverUi(new Vector2(screen.X, screen.Y));
    }

    // ---- layers ----

    /// <summary>The scene's render layers by name. Unnamed indices are free.</summary>
    public static readonly IReadOnlyDictionary<string, int> Layers = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Default"] = 0,
        ["TransparentFX"] = 1,
        ["Ignore Raycast"] = 2,
        ["Water"] = 4,
        ["UI"] = 5,
        ["ChildAddIn"] = 8,
        ["Cutout"] = 9,
    };

    /// <summary>The layer's index, or -1 for a name that is not a layer.</summary>
    public static int NameToLayer(string name) => Layers.TryGetValue(name, out var i) ? i : -1;

    /// <summary>
    /// The OR of one bit per named layer. A name that is not a layer has index -1, and -1 &amp; 31 is 31,
    /// so it sets bit 31.
    /// </summary>
    public static int GetCullingMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames) mask |= 1 << (NameToLayer(n) & 31);
        return mask;
    }

    // ---- files ----

    /// <summary>
    /// Reads a whole file by name or address. A plain path is read as "File://" + path; "jar:" addresses
    /// name a file inside the game package ("jar:file://…!/assets/X" reads X from <paramref name="packageRoot"/>,
    /// the game's resources root; without one such addresses are refused).
    /// A file that cannot be read gives a load with its error text and no bytes.
    /// </summary>
    public static FileLoad ReadFromFile(string fileNameOrUrl, string? packageRoot = null)
    {
        string url = fileNameOrUrl.StartsWith("File:", StringComparison.Ordinal) || fileNameOrUrl.StartsWith("jar:", StringComparison.Ordinal)
            ? fileNameOrUrl
            : "File://" + fileNameOrUrl;
        string? path;
        if (url.StartsWith("jar:", StringComparison.Ordinal))
        {
            int bang = url.IndexOf("!/", StringComparison.Ordinal);
            var inner = bang < 0 ? "" : url[(bang + 2)..];
            if (inner.StartsWith("assets/", StringComparison.Ordinal)) inner = inner["assets/".Length..];
            path = packageRoot == null || inner.Length == 0 || inner.Contains("..") ? null : Path.Combine(packageRoot, inner);
            if (path == null) return new FileLoad(url, Array.Empty<byte>(), $"Cannot read {url}: not a file of the game package");
        }
        else
        {
            path = url["File:".Length..];
            if (path.StartsWith("//", StringComparison.Ordinal)) path = path[2..];
        }
        try
        {
            return new FileLoad(url, File.ReadAllBytes(path), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new FileLoad(url, Array.Empty<byte>(), $"Cannot read {url}: {e.Message}");
        }
    }

    // ---- arrays ----

    /// <summary>Shuffles in place: for i from 0 to n − 2, swap element i with a uniformly chosen j in i..n − 1.</summary>
    public static void Shuffle<T>(IList<T> items, GameRandom random)
    {
        for (int i = 0; i < items.Count - 1; i++)
        {
            int j = random.Range(i, items.Count);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}

/// <summary>A finished whole-file read: its bytes and text, or the error that stopped it.</summary>
public sealed class FileLoad
{
    public FileLoad(string url, byte[] bytes, string? error)
    {
        this.url = url;
        this.bytes = bytes;
        this.error = error;
    }

    public string url { get; }
    public byte[] bytes { get; }
    public string? error { get; }
    public bool isDone => true;
    public string text => System.Text.Encoding.UTF8.GetString(bytes);
}
