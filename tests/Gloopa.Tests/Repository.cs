namespace Gloopa.Tests;

/// <summary>The checkout the tests run from: the folder above them that holds Gloopa.slnx.</summary>
internal static class Repository
{
    private static string? _root;

    public static string Root => _root ??= FindRoot();

    /// <summary>The shipped resources: screens, slimes, materials, sounds.</summary>
    public static string Assets => Path.Combine(Root, "assets");

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gloopa.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository (Gloopa.slnx) was not found above the test folder");
    }
}
