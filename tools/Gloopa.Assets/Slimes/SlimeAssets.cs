using System.Collections.Concurrent;
using Gloopa.Assets.Generators;

namespace Gloopa.Assets.Slimes;

/// <summary>
/// Makes every resource of the built-in slimes: textures, materials, decoration models, voices,
/// recipe sources, the slime list and its texts. `slimes` writes what differs and then bakes the
/// recipes; `check-slimes` makes everything in memory and fails when a committed file differs, so a
/// hand edit of a generated file, or a generator change that was not run, is caught.
/// </summary>
public static class SlimeAssets
{
    /// <summary>Every generated file: its path under the repository and its bytes.</summary>
    public static IReadOnlyDictionary<string, byte[]> Generate(string root, string? only = null)
    {
        var files = new ConcurrentDictionary<string, byte[]>();
        var jobs = new List<(string path, Func<byte[]> make)>();

        foreach (var (name, make, low) in SlimeTextures.All())
        {
            jobs.Add(($"assets/Textures/{name}.png", () =>
            {
                var img = make();
                if (low) files[$"assets/Textures-Low/{name}.png"] = img.Downscale(img.w / 2).ToPng();
                return img.ToPng();
            }));
        }
        foreach (var (name, make) in MapTextures.All())
            jobs.Add(($"assets/Textures/{name}.png", () => make().ToPng()));
        foreach (var (name, make) in UiIcons.All())
            jobs.Add(($"assets/UI/{name}.png", () => make().ToPng(forceAlpha: true)));
        foreach (var (name, text) in DecorationMeshes.All())
            jobs.Add(($"assets/Meshes/{name}.obj", () => System.Text.Encoding.UTF8.GetBytes(text)));
        foreach (var (path, text) in SlimeMaterials.All())
            jobs.Add((path, () => System.Text.Encoding.UTF8.GetBytes(text)));
        foreach (var (name, make) in Voices.All())
            jobs.Add(($"assets/Audio/{name}.wav", make));
        foreach (var (name, make) in MonsterSounds.All())
            jobs.Add(($"assets/Audio/{name}.wav", make));
        foreach (var (path, text) in SlimeBook.Sources())
            jobs.Add((path, () => System.Text.Encoding.UTF8.GetBytes(text)));
        foreach (var (path, text) in SlimeListWriter.Files())
            jobs.Add((path, () => System.Text.Encoding.UTF8.GetBytes(text)));
        // The language table is shared with the interface's texts: only the catalog's block is ours.
        jobs.Add((SlimeListWriter.LangPath, () =>
        {
            var file = Path.Combine(root, SlimeListWriter.LangPath);
            return System.Text.Encoding.UTF8.GetBytes(SlimeListWriter.SpliceLang(File.Exists(file) ? File.ReadAllText(file) : null));
        }));

        if (only != null) jobs = jobs.Where(j => j.path.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
        Parallel.ForEach(jobs, j => files[j.path] = j.make());
        return new SortedDictionary<string, byte[]>(files, StringComparer.Ordinal);
    }

    /// <summary>
    /// Files of the generated kinds that the generators no longer make: recipe sources and their
    /// baked files, icons of slimes no longer listed, textures, models, materials and voices. The
    /// lead's default slime, the default look's textures and the other sounds are not ours and stay.
    /// </summary>
    public static IEnumerable<string> Stale(string root, IReadOnlyDictionary<string, byte[]> made)
    {
        var names = SlimeBook.Catalog().Select(e => e.recipe.name).Concat(SlimeBook.Hidden().Select(r => r.name))
            .Append(SlimeListWriter.DefaultSlime.name).ToHashSet(StringComparer.Ordinal);
        bool Ours(string rel) => made.ContainsKey(rel);
        IEnumerable<string> Files(string folder, string pattern)
        {
            var dir = Path.Combine(root, folder);
            return Directory.Exists(dir)
                ? Directory.EnumerateFiles(dir, pattern).Select(f => folder + "/" + Path.GetFileName(f)).OrderBy(f => f, StringComparer.Ordinal)
                : [];
        }
        string Stem(string rel) => Path.GetFileNameWithoutExtension(rel);
        foreach (var f in Files("assets-src/slimes", "*.yaml")) if (!Ours(f) && Stem(f) != "_default") yield return f;
        foreach (var f in Files("assets/Slimes", "*.slm")) if (!names.Contains(Stem(f))) yield return f;
        foreach (var f in Files("assets/Icons", "*.jpg")) if (!names.Contains(Stem(f))) yield return f;
        foreach (var folder in new[] { "assets/Textures", "assets/Textures-Low", "assets/Meshes", "assets/Materials", "assets/Materials-Low", "assets/UI" })
            foreach (var f in Files(folder, "*")) if (!Ours(f) && !DefaultLook.Contains(Path.GetFileName(f))) yield return f;
        foreach (var f in Files("assets/Audio", "Voice-*")) if (!Ours(f)) yield return f;
    }

    /// <summary>The default look's textures: the texture generator makes them from the game's own code.</summary>
    private static readonly HashSet<string> DefaultLook = ["DefaultSwirl.png", "DefaultRipples.png"];

    public static int Run(string root, bool write, string? only, TextWriter stdout, TextWriter stderr)
    {
        var files = Generate(root, only);
        int changed = 0, wrong = 0;
        foreach (var (rel, bytes) in files)
        {
            var path = Path.Combine(root, rel);
            bool same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
            if (same) continue;
            if (write)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                stdout.WriteLine($"wrote {rel} ({bytes.Length} bytes)");
                changed++;
            }
            else
            {
                stderr.WriteLine($"{rel} is not what the slime generators make; run `gloopa-assets slimes`");
                wrong++;
            }
        }
        // Files in the generated folders that nothing makes any more (a renamed slime, a dropped texture).
        if (only == null)
            foreach (var rel in Stale(root, files))
            {
                if (write)
                {
                    File.Delete(Path.Combine(root, rel));
                    stdout.WriteLine($"removed {rel}");
                }
                else
                {
                    stderr.WriteLine($"{rel} is no longer made by the slime generators; run `gloopa-assets slimes`");
                    wrong++;
                }
            }
        stdout.WriteLine($"{files.Count} slime resources, {(write ? changed + " written" : wrong + " differ")}");
        if (!write) return wrong == 0 ? 0 : 1;
        // The recipe sources just written are only half the way: bake them into slime files.
        return RecipeBaker.Bake(root, write: true, stdout, stderr) ? 0 : 1;
    }
}
