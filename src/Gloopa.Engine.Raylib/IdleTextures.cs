using RL = Raylib_cs.Raylib;

namespace Gloopa.Engine.Raylib;

/// <summary>Letting go of the GPU copies of pictures nobody has drawn for a while.</summary>
internal static class IdleTextures
{
    /// <summary>
    /// Unloads and forgets each texture of <paramref name="cache"/> last drawn more than
    /// <paramref name="idle"/> ticks before <paramref name="now"/>; <paramref name="stale"/> is scratch space.
    /// </summary>
    public static void Release<T>(Dictionary<Texture2D, T> cache, List<Texture2D> stale, int now, int idle,
        Func<T, (Raylib_cs.Texture2D tex, int used)> entry)
    {
        foreach (var (t, e) in cache)
            if (now - entry(e).used > idle) stale.Add(t);
        foreach (var t in stale)
        {
            RL.UnloadTexture(entry(cache[t]).tex);
            cache.Remove(t);
        }
        stale.Clear();
    }
}
