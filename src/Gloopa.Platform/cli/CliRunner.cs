using System.CommandLine;
using System.CommandLine.Help;
using System.Text;
using Gloopa.Engine;

namespace Gloopa.Platform;

/// <summary>
/// Runs a System.CommandLine tree the way gloopa's commands have always answered: results on standard
/// output, help on standard output with code 0, and a usage mistake as "gloopa: ..." lines plus a short
/// usage on standard error with code 2, so scripts can tell a typo (2) from a failed command (1).
/// </summary>
public static class CliRunner
{
    public const int Ok = 0, Failed = 1, Usage = 2;

    public static int Invoke(RootCommand root, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        root.HelpName ??= "gloopa";
        var result = root.Parse(args);
        var config = new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false };
        if (result.Errors.Count > 0 && result.Action is not HelpAction)
        {
            // Parse errors quote the arguments, which may be a pasted link full of terminal commands.
            foreach (var error in result.Errors) stderr.WriteLine("gloopa: " + TerminalText.Line(error.Message));
            var at = result.CommandResult.Command;
            stderr.Write(UsageOf(at, CommandPath(result.CommandResult)));
            stderr.WriteLine($"Run '{CommandPath(result.CommandResult)} --help' for more.");
            return Usage;
        }
        return result.Invoke(config);
    }

    private static string CommandPath(System.CommandLine.Parsing.CommandResult r)
    {
        var names = new List<string>();
        for (var c = r; c != null; c = c.Parent as System.CommandLine.Parsing.CommandResult)
            names.Add(c.Command is RootCommand ? "gloopa" : c.Command.Name);
        names.Reverse();
        return string.Join(' ', names);
    }

    /// <summary>One "usage:" line per runnable command under this one, read from the tree itself.</summary>
    public static string UsageOf(Command command, string path)
    {
        var lines = new List<string>();
        Collect(command, path, lines);
        var sb = new StringBuilder();
        for (int k = 0; k < lines.Count; k++)
            sb.Append(k == 0 ? "usage: " : "       ").Append(lines[k]).Append('\n');
        return sb.ToString();
    }

    private static void Collect(Command command, string path, List<string> lines)
    {
        var visible = command.Subcommands.Where(c => !c.Hidden).ToList();
        if (command.Action != null || visible.Count == 0)
        {
            var sb = new StringBuilder(path);
            foreach (var a in command.Arguments.Where(a => !a.Hidden)) sb.Append(' ').Append(a.Name);
            var options = command.Options.Where(o => !o.Hidden && o is not HelpOption && o is not VersionOption).ToList();
            // A long list of flags would bury the commands: the help lists them one per line anyway.
            if (options.Count > 3) { sb.Append(" [options]"); options.Clear(); }
            foreach (var o in options)
            {
                sb.Append(" [").Append(o.Name);
                if (o.Arity.MaximumNumberOfValues > 0) sb.Append(' ').Append(o.HelpName ?? "VALUE");
                sb.Append(']');
            }
            if (command is not RootCommand || lines.Count == 0) lines.Add(sb.ToString());
        }
        foreach (var sub in visible) Collect(sub, path + " " + sub.Name, lines);
    }
}
