using System.CommandLine;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gloopa.Engine;

namespace Gloopa.Platform;

/// <summary>
/// Command-line access to slime files and gift links, through the same code the game uses:
///   slime info FILE              the recipe as indented JSON, every member
///   slime text FILE              the compressed slime text of the file
///   gift decode LINK [--out FILE]  the link's fields and recipe as JSON; --out writes the slime file
/// Results go to standard output, errors to standard error with a non-zero exit code.
/// </summary>
public static class SlimeCli
{
    public const int Ok = CliRunner.Ok, Failed = CliRunner.Failed, Usage = CliRunner.Usage;

    /// <summary>Runs "slime ..." or "gift ..." on its own, without the game's options around it.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = new RootCommand("Slime files and gift links.") { SlimeCommand(), GiftCommand() };
        return CliRunner.Invoke(root, args, stdout, stderr);
    }

    public static Command SlimeCommand()
    {
        var infoFile = new Argument<string>("FILE") { Description = "a slime file (.slm)" };
        var info = new Command("info", "Print the recipe of a slime file as indented JSON, every member.") { infoFile };
        info.SetAction(r => Guarded(r, stdout =>
        {
            stdout.WriteLine(TerminalText.Json(RecipeJson.Write(ReadSlimeFile(r.GetRequiredValue(infoFile)))));
            return Ok;
        }));

        var textFile = new Argument<string>("FILE") { Description = "a slime file (.slm)" };
        var text = new Command("text", "Print the compressed slime text of a slime file, as a gift link carries it.") { textFile };
        text.SetAction(r => Guarded(r, stdout =>
        {
            var file = r.GetRequiredValue(textFile);
            var bytes = SlimeStorage.ReadBounded(file);
            SlimeStorage.CreateSlimeDataFromBytes(bytes, file); // refuse what is not a slime before packing it
            stdout.WriteLine(GameUtils.Base64UriSafeEncode(SlimeStorage.Deflate(bytes)));
            return Ok;
        }));
        return new Command("slime", "Read slime files.") { info, text };
    }

    /// <summary>The "gift" command; further gift subcommands are added to what this returns.</summary>
    public static Command GiftCommand()
    {
        var link = new Argument<string>("LINK") { Description = "a gift link" };
        var outFile = new Option<string>("--out") { Description = "write the slime file the link carries", HelpName = "FILE" };
        var decode = new Command("decode", "Print a gift link's fields and recipe as JSON, refusing what the gift screen refuses.") { link, outFile };
        decode.SetAction(r => Guarded(r, stdout => DecodeGift(r.GetRequiredValue(link), r.GetValue(outFile), stdout)));
        return new Command("gift", "Read gift links.") { decode };
    }

    /// <summary>
    /// Runs one command's work with the log kept off standard output (scripts read it) and the
    /// recipe readers' refusals turned into "gloopa: ..." on standard error with code 1.
    /// </summary>
    public static int Guarded(ParseResult r, Func<TextWriter, int> work)
    {
        var stdout = r.InvocationConfiguration.Output;
        var stderr = r.InvocationConfiguration.Error;
        var logged = new List<string>();
        void OnLogged(LogLevel level, string text)
        {
            if (level != LogLevel.Message) lock (logged) logged.Add(text);
        }
        var quiet = Log.EchoTo(TextWriter.Null);
        var capture = Log.Capture(OnLogged);
        string? failure = null;
        int code;
        try
        {
            code = work(stdout);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or UnauthorizedAccessException
                                      or ArgumentException or InvalidOperationException or JsonException)
        {
            failure = e.Message;
            code = Failed;
        }
        finally
        {
            capture.Dispose();
            quiet.Dispose();
        }
        // Messages quote the input (a label, a colour, a file name): printed as they stand, a link could
        // send the terminal its own commands.
        foreach (var line in logged)
            if (line != failure) stderr.WriteLine("gloopa: warning: " + TerminalText.Line(line));
        if (failure != null) stderr.WriteLine("gloopa: " + TerminalText.Line(failure));
        return code;
    }

    private static SlimeData ReadSlimeFile(string file) => SlimeStorage.CreateSlimeDataFromBytes(SlimeStorage.ReadBounded(file), file);

    /// <summary>Reads a gift link the way the gift screen opens one, with the same refusals.</summary>
    private static int DecodeGift(string link, string? outFile, TextWriter stdout)
    {
        // The command line loads no build file: it reads links with the shipped gift address.
        var gift = GiftChecks.ReadGiftLink(link, BuildSettings.DEFAULT_GIFT_BASE);
        var q = gift.fields;
        var recipe = gift.recipe;
        var fileBytes = gift.fileBytes;

        var result = new JsonObject
        {
            ["v"] = q["v"], ["t"] = q.GetValueOrDefault("t"), ["l"] = q["l"], ["m"] = q.GetValueOrDefault("m"), ["cb"] = q["cb"], ["cr"] = q["cr"],
            ["recipe"] = JsonNode.Parse(RecipeJson.Write(recipe)),
        };
        if (outFile != null)
        {
            // The file exactly as the gift carried it: the reader has just accepted these bytes.
            // Under a temporary name first: a kill half-way leaves the old file, not a truncated one.
            StorageFiles.WriteAtomic(outFile, fileBytes);
            result["out"] = outFile;
        }
        stdout.WriteLine(TerminalText.Json(result.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping })));
        return Ok;
    }
}
