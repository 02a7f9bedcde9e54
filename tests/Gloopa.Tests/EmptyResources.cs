namespace Gloopa.Tests;

/// <summary>
/// An empty resources folder for rigs that must find no resources at all. The temp folder itself
/// won't do: whatever else lies there ("SlimeList.bak", say) would be found as a resource.
/// </summary>
internal static class EmptyResources
{
    private static readonly Lazy<string> Dir = new(() =>
    {
        // One for the whole run: nothing is ever written into it.
        return TempFolder.Make("empty-resources");
    });

    public static string Root => Dir.Value;
}
