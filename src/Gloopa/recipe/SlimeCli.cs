using System.Text.Json;
using System.Text.Json.Nodes;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// Command-line access to slime files and gift links, through the same code the game uses:
///   slime info FILE              the recipe as indented JSON, every member
///   slime text FILE              the compressed slime text of the file
///   gift decode LINK [--out FILE]  the link's fields and recipe as JSON; --out writes the slime file
/// Results go to standard output, errors to standard error with a non-zero exit code.
/// </summary>
public static class SlimeCli
{
    public const int Ok = 0, Failed = 1, Usage = 2;

    private const string UsageText =
        "usage: gloopa slime info FILE\n" +
        "       gloopa slime text FILE\n" +
        "       gloopa gift decode LINK [--out FILE]";

    /// <summary>True when the arguments are a command of this tool, so the caller hands them over.</summary>
    public static bool Handles(string[] args) => args.Length > 0 && (args[0] == "slime" || args[0] == "gift");

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Log lines would mix into the output that scripts read; warnings and errors go to standard error.
        bool console = Log.ConsoleEnabled;
        var logged = new List<string>();
        void OnLogged(LogLevel level, string text)
        {
            if (level != LogLevel.Message) lock (logged) logged.Add(text);
        }
        Log.ConsoleEnabled = false;
        Log.Logged += OnLogged;
        string? failure = null;
        int code;
        try
        {
            code = Dispatch(args, stdout, stderr);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or UnauthorizedAccessException
                                      or ArgumentException or InvalidOperationException or JsonException)
        {
            failure = e.Message;
            code = Failed;
        }
        finally
        {
            Log.Logged -= OnLogged;
            Log.ConsoleEnabled = console;
        }
        foreach (var line in logged)
            if (line != failure) stderr.WriteLine("gloopa: warning: " + line);
        if (failure != null) stderr.WriteLine("gloopa: " + failure);
        return code;
    }

    private static int Dispatch(string[] args, TextWriter stdout, TextWriter stderr)
    {
        switch (args)
        {
            case ["slime", "info", var file]:
                stdout.WriteLine(RecipeJson.Write(ReadSlimeFile(file)));
                return Ok;
            case ["slime", "text", var file]:
                var bytes = SlimeStorage.ReadBounded(file);
                SlimeStorage.CreateSlimeDataFromBytes(bytes, file); // refuse what is not a slime before packing it
                stdout.WriteLine(GameUtils.Base64UriSafeEncode(SlimeStorage.Deflate(bytes)));
                return Ok;
            case ["gift", "decode", var link]:
                return DecodeGift(link, null, stdout);
            case ["gift", "decode", var link, "--out", var outFile]:
                return DecodeGift(link, outFile, stdout);
            case ["gift", "decode", "--out", var outFile, var link]:
                return DecodeGift(link, outFile, stdout);
            default:
                stderr.WriteLine(UsageText);
                return Usage;
        }
    }

    private static SlimeData ReadSlimeFile(string file) => SlimeStorage.CreateSlimeDataFromBytes(SlimeStorage.ReadBounded(file), file);

    private static readonly string[] LinkKeys = ["v", "t", "l", "m", "cb", "cr", "d"];

    /// <summary>Reads a gift link the way the gift screen opens one, with the same refusals.</summary>
    private static int DecodeGift(string link, string? outFile, TextWriter stdout)
    {
        var q = GameUtils.GetUriQueryParams(link);
        foreach (var key in LinkKeys)
            if (!q.ContainsKey(key)) throw new FormatException($"The link has no \"{key}\" parameter");
        var ver = SlimeStorage.StrToVer(q["v"], '.');
        if (SlimeStorage.VerToNum(ver) < SlimeStorage.VerToNum(SlimeStorage.currentVersion))
            throw new FormatException("Invalid version: " + SlimeStorage.VerToStr(ver, '.'));
        ParseColour("cb", q["cb"]);
        ParseColour("cr", q["cr"]);

        var text = q["d"];
        var fileBytes = SlimeStorage.Inflate(GameUtils.Base64UriSafeDecode(text), SlimeStorage.MAX_SLIME_DATA_BYTES);
        var recipe = SlimeStorage.CreateSlimeDataFromBytes(fileBytes, "");

        var result = new JsonObject
        {
            ["v"] = q["v"], ["t"] = q["t"], ["l"] = q["l"], ["m"] = q["m"], ["cb"] = q["cb"], ["cr"] = q["cr"],
            ["recipe"] = JsonNode.Parse(RecipeJson.Write(recipe)),
        };
        if (outFile != null)
        {
            // The file exactly as the gift carried it: the reader has just accepted these bytes.
            File.WriteAllBytes(outFile, fileBytes);
            result["out"] = outFile;
        }
        stdout.WriteLine(result.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        return Ok;
    }

    private static void ParseColour(string key, string value)
    {
        if (value.Length != 6 || !value.All(Uri.IsHexDigit))
            throw new FormatException($"Unable to parse {key}: {value}");
    }
}
