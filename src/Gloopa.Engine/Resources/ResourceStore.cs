namespace Gloopa.Engine;

/// <summary>
/// Resources addressed by path without extension ("Slimes/_default", "Textures/Spot"), read from
/// one root folder. Loaders for each kind of resource live with the code that needs them.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, object?> _cache = new();

    public ResourceStore(string root) => this.root = Path.GetFullPath(root);

    public string root { get; }

    /// <summary>The file for a resource path: an exact name first, then the name with any extension.</summary>
    public string? FindFile(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath) || resourcePath.Contains("..") || Path.IsPathRooted(resourcePath)) return null;
        var full = Path.Combine(root, resourcePath.Replace('\\', '/'));
        if (File.Exists(full)) return full;
        var dir = Path.GetDirectoryName(full);
        var stem = Path.GetFileName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        foreach (var f in Directory.EnumerateFiles(dir))
        {
            var name = Path.GetFileName(f);
            if (name.Length > stem.Length && name.StartsWith(stem, StringComparison.Ordinal) && name[stem.Length] == '.'
                && name.IndexOf('.', stem.Length + 1) < 0)
                return f;
        }
        return null;
    }

    public bool Exists(string resourcePath) => FindFile(resourcePath) != null;

    public byte[]? LoadBytes(string resourcePath)
    {
        var f = FindFile(resourcePath);
        return f == null ? null : File.ReadAllBytes(f);
    }

    public string? LoadText(string resourcePath)
    {
        var f = FindFile(resourcePath);
        return f == null ? null : File.ReadAllText(f);
    }

    /// <summary>Loads once and caches by kind and path; null results are cached too.</summary>
    public T? Load<T>(string resourcePath, Func<string, T?> loader) where T : class
    {
        var key = typeof(T).Name + ":" + resourcePath;
        if (_cache.TryGetValue(key, out var v)) return v as T;
        var f = FindFile(resourcePath);
        T? result = f == null ? null : loader(f);
        _cache[key] = result;
        return result;
    }

    public void ClearCache() => _cache.Clear();
}
