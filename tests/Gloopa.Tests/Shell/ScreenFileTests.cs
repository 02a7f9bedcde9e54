using Gloopa.Assets;

namespace Gloopa.Tests.Shell;

/// <summary>The screen files as files: one form, so that a change to a screen is a readable diff.</summary>
public sealed class ScreenFileTests
{
    private static IEnumerable<string> ScreenFiles() =>
        Directory.GetFiles(Path.Combine(ShellGame.AssetsRoot, "screens"), "*.json").Order(StringComparer.Ordinal);

    [Fact]
    public void Every_screen_file_is_in_the_one_form()
    {
        var off = ScreenFiles().Where(f => ScreenFormat.Format(File.ReadAllText(f)) != File.ReadAllText(f)).Select(Path.GetFileName).ToList();
        // The fix is one command: dotnet run --project tools/Gloopa.Assets -- screens
        Assert.Empty(off);
    }

    [Fact]
    public void The_form_keeps_numbers_strings_and_the_opening_comment_as_written()
    {
        const string text = "// why this screen\n{ \"nodes\": [ { \"name\": \"A\", \"pos\": [0.50, -1e2], \"value\": \"caf\\u00e9\",\n \"children\": [ { \"name\": \"B\" } ] } ] }";
        var once = ScreenFormat.Format(text);
        Assert.Equal("""
            // why this screen
            {
              "nodes": [
                {
                  "name": "A",
                  "pos": [0.50, -1e2],
                  "value": "caf\u00e9",
                  "children": [{ "name": "B" }]
                }
              ]
            }

            """.Replace("\r\n", "\n"), once);
        Assert.Equal(once, ScreenFormat.Format(once));
    }
}
