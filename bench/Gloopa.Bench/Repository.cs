namespace Gloopa.Bench;

/// <summary>The checkout the benchmarks run from: the folder above them that holds Gloopa.slnx.</summary>
internal static class Repository
{
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Gloopa.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("the repository (Gloopa.slnx) was not found above the benchmark");
        }
    }

    public static string Assets => Path.Combine(Root, "assets");
}
