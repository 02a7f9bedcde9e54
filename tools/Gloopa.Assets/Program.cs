/*
 * Runs one command on a repository's assets and turns its outcome into the process exit code. Main
 * first takes `--root DIR` out of the arguments, wherever it stands, so that the command is the
 * first word of what is left. It then settles the root and hands over to the class that does the
 * work. A missing root or an unknown command gives 2, and an exception caught here gives 1.
 */
namespace Gloopa.Assets;

/// <summary>
/// Authoring tool. `bake` turns the readable sources under assets-src/ into the game's resources under
/// assets/; `check` bakes in memory and fails when a committed resource differs from its source.
/// Both find the repository from the working folder upwards, or take `--root DIR`.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var rest = args.ToList();
        string? root = null;
        int r = rest.IndexOf("--root");
        if (r >= 0 && r + 1 < rest.Count)
        {
            root = rest[r + 1];
            // Both the option and its value go, so `--root X bake` leaves `bake` at index 0, where
            // the switch looks.
            rest.RemoveRange(r, 2);
        }
        root ??= FindRoot(Directory.GetCurrentDirectory());
        if (root == null)
        {
            Console.Error.WriteLine("gloopa-assets: cannot find the repository (no Gloopa.slnx above the working folder); pass --root DIR");
            return 2;
        }
        try
        {
            switch (rest.FirstOrDefault())
            {
                case "bake":
                    return RecipeBaker.Bake(root, write: true, Console.Out, Console.Error) ? 0 : 1;
                case "check":
                    return RecipeBaker.Bake(root, write: false, Console.Out, Console.Error) ? 0 : 1;
                // The writing form and its check twin share one call and differ only in the
                // comparison with rest[0], so the two strings must change together. A missing
                // second word is passed on as null.
                case "slimes" or "check-slimes":
                    return Slimes.SlimeAssets.Run(root, rest[0] == "slimes", rest.ElementAtOrDefault(1), Console.Out, Console.Error);
                case "screens" or "check-screens":
                    return ScreenFormat.Run(root, rest[0] == "screens", Console.Out, Console.Error);
                case "gen-textures":
                    return Generators.TextureGenerator.Run(Path.Combine(root, "assets", "Textures"));
                case "gen-audio":
                    return Generators.AudioGenerator.Run(rest.Count > 1 ? new[] { rest[1] } : new[] { Path.Combine(root, "assets", "Audio") });
                default:
                    Console.Error.WriteLine("usage: gloopa-assets bake|check|slimes|check-slimes|screens|check-screens|gen-audio|gen-textures [--root DIR]");
                    return 2;
            }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or YamlDotNet.Core.YamlException)
        {
            // Other exception types are not caught, so they end the process with their stack
            // trace.
            Console.Error.WriteLine("gloopa-assets: " + e.Message);
            return 1;
        }
    }

    private static string? FindRoot(string start)
    {
        // The search begins with the start folder itself, and the nearest match wins. Parent is
        // null at the top of the drive, which ends the loop.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gloopa.slnx"))) return dir.FullName;
        return null;
    }
}
