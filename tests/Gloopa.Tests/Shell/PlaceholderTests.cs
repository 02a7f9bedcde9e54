/*
 * Searches the repository's own files for example addresses, and checks that a build with default
 * settings has no page or support address and leaves the link out of its share message. The search
 * collects all hits before asserting, so one failing run names each file and match.
 */
using System.Text.RegularExpressions;

namespace Gloopa.Tests.Shell;

/// <summary>Nothing a player can see or reach points at an address that does not exist.</summary>
public sealed class PlaceholderTests
{
    // Reserved example names (RFC 2606): addresses that can never be real.
    private static readonly Regex ExampleAddress = new(@"[\w.-]+\.example(\.com|\.org|\.net)?\b|example\.(com|org|net)\b", RegexOptions.IgnoreCase);

    [Fact]
    public void No_shipped_source_or_resource_names_an_example_address()
    {
        var hits = new List<string>();
        foreach (var top in new[] { "src", "assets" })
        {
            foreach (var f in Directory.EnumerateFiles(Path.Combine(Repository.Root, top), "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(Repository.Root, f);
                // Build output is skipped, so a stale copy there cannot fail the test.
                if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
                var ext = Path.GetExtension(f);
                // The empty string lets files without an extension through; other types, such as
                // pictures, are not read as text.
                if (ext is not (".cs" or ".json" or ".txt" or "")) continue;
                var text = File.ReadAllText(f);
                foreach (Match m in ExampleAddress.Matches(text)) hits.Add(rel + ": " + m.Value);
            }
        }
        Assert.Empty(hits);
    }

    [Fact]
    public void A_build_without_a_product_page_shares_its_message_without_a_link()
    {
        Assert.Equal("", new BuildSettings().productPage);
        Assert.Equal("", new BuildSettings().supportAddress);
        using var g = new FunArea.FunRig();
        Assert.DoesNotContain("http", g.slimer.shareRecordingMessage);
        // The words that lead up to the link must go too, or the message would end by pointing at
        // nothing.
        Assert.DoesNotContain("here:", g.slimer.shareRecordingMessage);
    }
}
