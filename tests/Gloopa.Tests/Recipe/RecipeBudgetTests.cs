using System.IO.Compression;
using Gloopa.Engine;

namespace Gloopa.Tests.Recipe;

/// <summary>
/// Recipes that are small on the wire and huge once decoded: millions of null records, arrays nested a
/// hundred thousand deep, bytes after the end. The reader counts and refuses them before the decoder
/// builds a single object, through a slime file, a gift link and "gift decode" alike. How long a
/// refusal takes is measured in bench/ (HostileInputBenchmarks).
/// </summary>
public sealed class RecipeBudgetTests
{
    private static readonly byte[] Good = SlimeStorage.ToBytes(Recipes.Typical());

    /// <summary>The good file with <paramref name="records"/> put in before its closing record.</summary>
    internal static byte[] WithExtra(byte[] records)
    {
        Assert.Equal(11, Good[^1]);
        return [.. Good.AsSpan(0, Good.Length - 1), .. records, 11];
    }

    /// <summary>An array of <paramref name="n"/> slots, every one its own one-byte null record.</summary>
    internal static byte[] Nulls(int n)
    {
        var b = new byte[9 + n];
        b[0] = 16;
        BitConverter.TryWriteBytes(b.AsSpan(1), 900_001);
        BitConverter.TryWriteBytes(b.AsSpan(5), n);
        b.AsSpan(9).Fill(10);
        return b;
    }

    /// <summary>Arrays of one element, each holding the next, <paramref name="depth"/> deep.</summary>
    internal static byte[] Nested(int depth)
    {
        var b = new byte[depth * 9 + 1];
        for (int i = 0; i < depth; i++)
        {
            b[i * 9] = 16;
            BitConverter.TryWriteBytes(b.AsSpan(i * 9 + 1), 900_001 + i);
            BitConverter.TryWriteBytes(b.AsSpan(i * 9 + 5), 1);
        }
        b[^1] = 10;
        return b;
    }

    internal static string Link(byte[] file)
    {
        var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(file);
        return GiftLinks.ComposeGiftLink("https://g.test", "", new ColorF(1, 0, 0), new ColorF(0, 1, 0), GameUtils.Base64UriSafeEncode(ms.ToArray()));
    }

    public static TheoryData<string, string> Hostile => new()
    {
        { "16 million null records", "too many records" },
        { "a run of nulls over the budget", "too many records" },
        { "arrays 200,000 deep", "nested too deep" },
        { "bytes after the end", "3 bytes after the end of the recipe" },
        { "a class claiming a billion members", "more members than the data holds" },
    };

    private static byte[] Make(string kind) => kind switch
    {
        "16 million null records" => WithExtra(Nulls(16_000_000)),
        "a run of nulls over the budget" => WithExtra([16, 1, 0, 0x0E, 0, 0x00, 0x24, 0xF4, 0, 14, 0x00, 0x24, 0xF4, 0]),
        "arrays 200,000 deep" => WithExtra(Nested(200_000)),
        "bytes after the end" => [.. Good, 1, 2, 3],
        "a class claiming a billion members" => WithExtra([4, 1, 0, 0x0E, 0, 1, (byte)'X', 0, 0xCA, 0x9A, 0x3B]),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_bodies_are_refused_quickly_and_cheaply_as_files_and_as_links(string kind, string message)
    {
        var file = Make(kind);
        // This thread's allocations: the reading is synchronous, and other tests allocate beside it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FormatException>(() => SlimeStorage.CreateSlimeDataFromBytes(file, "hostile"));
        Assert.Contains(message, e.Message);
        var link = Link(file);
        var viaLink = Assert.Throws<FormatException>(() => GiftChecks.ReadGiftLink(link, BuildSettings.DEFAULT_GIFT_BASE));
        Assert.Contains(message, viaLink.Message);
        // The inflated 16 MB and its growing buffer are most of this; the decoder's objects would be 300 MB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 100L << 20, $"{(GC.GetAllocatedBytesForCurrentThread() - before) >> 20} MB");

        // Quick means the refusal comes from the records within the budget, not from a walk over the
        // rest: the body cut a little past what the budget allows is refused for the same reason,
        // where a reader that went on would find it cut short instead.
        int keep = Good.Length + NrbfBudget.MaxDepth * 9 + (NrbfBudget.MaxRecords + 1) * 2;
        if (kind == "bytes after the end" || file.Length <= keep) return;
        var cut = file[..keep];
        Assert.Contains(message, Assert.Throws<FormatException>(() => SlimeStorage.CreateSlimeDataFromBytes(cut, "hostile")).Message);
        Assert.Contains(message, Assert.Throws<FormatException>(() => GiftChecks.ReadGiftLink(Link(cut), BuildSettings.DEFAULT_GIFT_BASE)).Message);
    }

    [Fact]
    public void Gift_decode_refuses_the_sixteen_million_nulls_as_the_game_does()
    {
        var o = new StringWriter();
        var err = new StringWriter();
        int code = SlimeCli.Run(["gift", "decode", Link(WithExtra(Nulls(16_000_000)))], o, err);
        Assert.Equal((1, ""), (code, o.ToString()));
        Assert.Contains("too many records", err.ToString());
    }

    [Fact]
    public void Real_recipes_stay_well_inside_the_budget()
    {
        // Every decoration slot filled with its own material: the most a recipe of ours can hold.
        var d = Recipes.Typical();
        d.childMaterials = Enumerable.Range(0, RecipeNrbf.MaxChildMaterials).Select(i => new MaterialData { name = "m" + i, color = new SerializableColor(1, 0, 0, 1) }).ToArray();
        var back = SlimeStorage.CreateSlimeDataFromBytes(SlimeStorage.ToBytes(d), "full");
        Assert.Equal(RecipeNrbf.MaxChildMaterials, back.childMaterials!.Length);
    }
}
