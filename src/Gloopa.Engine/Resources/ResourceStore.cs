namespace Gloopa.Engine;

/// <summary>
/// Resources addressed by path without extension ("Slimes/_default", "Textures/Spot"), read from
/// one root folder. Loaders for each kind of resource live with the code that needs them.
/// </summary>
/// <remarks>
/// Loaded resources are kept for the next ask, within <see cref="budgetBytes"/>: past it, the ones
/// asked for least recently go first. Pinned ones (the interface's, and whatever the slime in the
/// bowl asked for since <see cref="BeginPinnedScope"/>) never go; switching through every slime
/// must not keep every slime's textures.
/// </remarks>
public sealed class ResourceStore
{
    private sealed class Entry
    {
        public required string key;
        public object? value;
        public long bytes;
        public bool pinnedForever;
        public int scope;
        public LinkedListNode<Entry>? node;
        /// <summary>What its loader asked for (a material's textures): asked for with it, kept with it.</summary>
        public List<Entry>? parts;
    }

    /// <summary>The parts asked for by the loaders running on this thread, innermost last.</summary>
    [ThreadStatic] private static List<List<Entry>>? _loading;

    private readonly Dictionary<string, Entry> _cache = new();
    /// <summary>Most recently asked first.</summary>
    private readonly LinkedList<Entry> _lru = new();
    private int _scope;

    /// <summary>Bytes the cache may hold before it lets the least recently asked resources go.</summary>
    public long budgetBytes { get; set; } = DefaultBudgetBytes;

    /// <summary>Room for a few slimes' textures and sounds at four bytes a pixel.</summary>
    public const long DefaultBudgetBytes = 48L * 1024 * 1024;

    /// <summary>The estimated bytes of what the cache holds now.</summary>
    public long cachedBytes { get; private set; }

    /// <summary>How many resources the cache holds now.</summary>
    public int cachedCount => _cache.Count;

    /// <summary>
    /// The estimated bytes a loaded resource keeps alive: a texture at four bytes a pixel (on the CPU
    /// or the GPU), a sound's samples, a material the textures it holds (counted again even when the
    /// textures are cached on their own, so what the cache counts is never less than what it keeps).
    /// </summary>
    public static long EstimateBytes(object? value)
    {
        switch (value)
        {
            case null: return 0;
            case Texture2D t: return (long)t.width * t.height * 4;
            case AudioClip c: return (long)c.samples.Length * sizeof(float);
            case Material m:
                long sum = 1024;
                foreach (var t in m.textures.Values) if (t != null) sum += (long)t.width * t.height * 4;
                return sum;
            default: return 1024;
        }
    }

    /// <summary>
    /// From now on, what is asked for is pinned until the next call: the switch calls this before it
    /// loads a slime, so the slime in the bowl never loses its resources to the budget.
    /// </summary>
    public void BeginPinnedScope()
    {
        _scope++;
        Trim();
    }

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

    /// <summary>
    /// Loads once and caches by kind and path; null results are cached too. <paramref name="pinned"/>
    /// keeps the resource for the whole session (the interface's pictures).
    /// </summary>
    public T? Load<T>(string resourcePath, Func<string, T?> loader, bool pinned = false) where T : class
    {
        var key = typeof(T).Name + ":" + resourcePath;
        Entry? e;
        lock (_cache)
        {
            if (_cache.TryGetValue(key, out e))
            {
                Touch(e, pinned);
                NoteAsPart(e);
                return e.value as T;
            }
        }
        var f = FindFile(resourcePath);
        var parts = new List<Entry>();
        (_loading ??= new()).Add(parts);
        T? result;
        try
        {
            result = f == null ? null : loader(f);
        }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
        }
        lock (_cache)
        {
            // Another thread may have loaded it meanwhile; the first one kept wins, so both callers share it.
            if (_cache.TryGetValue(key, out e))
            {
                Touch(e, pinned);
                NoteAsPart(e);
                return e.value as T;
            }
            e = new Entry { key = key, value = result, bytes = EstimateBytes(result), pinnedForever = pinned, scope = _scope, parts = parts.Count > 0 ? parts : null };
            e.node = _lru.AddFirst(e);
            _cache[key] = e;
            cachedBytes += e.bytes;
            NoteAsPart(e);
            Trim();
        }
        return result;
    }

    private static void NoteAsPart(Entry e)
    {
        if (_loading is { Count: > 0 } l) l[^1].Add(e);
    }

    private void Touch(Entry e, bool pinned)
    {
        e.scope = _scope;
        e.pinnedForever |= pinned;
        if (e.node!.List != null)
        {
            _lru.Remove(e.node);
            _lru.AddFirst(e.node);
        }
        else
        {
            // A part let go while its whole stayed (the whole still holds it): it is back in the cache.
            _cache[e.key] = e;
            _lru.AddFirst(e.node);
            cachedBytes += e.bytes;
        }
        if (e.parts != null)
            foreach (var p in e.parts)
                if (!ReferenceEquals(p, e)) Touch(p, pinned);
    }

    private void Trim()
    {
        if (cachedBytes <= budgetBytes) return;
        for (var n = _lru.Last; n != null && cachedBytes > budgetBytes;)
        {
            var prev = n.Previous;
            var e = n.Value;
            if (!e.pinnedForever && e.scope != _scope && e.bytes > 0)
            {
                _lru.Remove(n);
                _cache.Remove(e.key);
                cachedBytes -= e.bytes;
            }
            n = prev;
        }
    }

    /// <summary>Whether a resource of that kind and path is in the cache now.</summary>
    public bool IsCached<T>(string resourcePath)
    {
        lock (_cache) return _cache.ContainsKey(typeof(T).Name + ":" + resourcePath);
    }

    public void ClearCache()
    {
        lock (_cache)
        {
            _cache.Clear();
            _lru.Clear();
            cachedBytes = 0;
        }
    }
}
