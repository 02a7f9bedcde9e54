using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using Gloopa.Engine;
using Microsoft.Data.Sqlite;

namespace Gloopa.Bench.Campaigns;

/// <summary>
/// The kill campaign: the game (headless, on the real settings database and real slime files in one
/// data folder) plays a scripted session, earning credits with a dragging finger and saving slimes
/// of its own, some of them again over their old files, and is killed with SIGKILL at a random
/// moment; then it starts again on the same folder. After every kill:
///   - the settings database passes PRAGMA integrity_check;
///   - every ".slm" reads, every icon is a whole JPEG, no temporary file survives a start;
///   - nothing acknowledged went back: the stored credits are at least the last ones the game
///     reported written, and every slime reported saved holds the bytes it was saved with (or a later save's).
///
///   dotnet run -c Release --project bench/Gloopa.Bench -- kill [--runs N] [--seed S]
/// </summary>
public static class KillCampaign
{
    public static int Run(string[] args)
    {
        int runs = IntArg(args, "--runs", 100);
        int seed = IntArg(args, "--seed", 7);
        var rng = new Random(seed);
        var dir = Path.Combine(Path.GetTempPath(), "gloopa-kill-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var self = typeof(KillCampaign).Assembly.Location;
        int lastCredits = 0, damaged = 0, lost = 0, acks = 0, saves = 0;
        // Per slime name: every content it was announced with, in order, and how many of those were acknowledged.
        var announced = new Dictionary<string, List<string>>();
        var acknowledged = new Dictionary<string, int>();
        var problems = new List<string>();
        var sw = Stopwatch.StartNew();
        for (int run = 0; run < runs; run++)
        {
            var psi = new ProcessStartInfo("dotnet", ["exec", self, "kill-child", dir, (seed * 1000 + run).ToString()])
            { RedirectStandardOutput = true, RedirectStandardError = true };
            using var child = Process.Start(psi)!;
            _ = child.StandardError.ReadToEndAsync();
            bool ready = false;
            var killAt = TimeSpan.FromMilliseconds(100 + rng.Next(3000));
            Stopwatch? since = null;
            string? line;
            var reader = child.StandardOutput;
            Task<string?>? pending = null;
            while (true)
            {
                var next = pending ?? reader.ReadLineAsync();
                pending = next;
                if (since != null)
                {
                    var left = killAt - since.Elapsed;
                    if (left <= TimeSpan.Zero || !next.Wait(left)) break;
                }
                line = next.Result;
                pending = null;
                if (line == null) break;
                Take(line);
                if (line.StartsWith("ready", StringComparison.Ordinal))
                {
                    ready = true;
                    since = Stopwatch.StartNew();
                    // The start itself must have cleared what the last kill left half-written.
                    foreach (var tmp in Directory.EnumerateFiles(dir, "*.tmp", SearchOption.AllDirectories))
                        if (!tmp.Contains("." + child.Id + ".tmp", StringComparison.Ordinal)) problems.Add($"run {run}: stale temporary file after start: {tmp}");
                }
            }
            try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            child.WaitForExit();
            // Acknowledgements already in the pipe count too: they were written before the kill.
            if (pending != null && (line = pending.Result) != null) Take(line);
            while ((line = reader.ReadLine()) != null) Take(line);
            if (!ready) problems.Add($"run {run}: the game never got ready (exit {child.ExitCode})");
            Check(run);
        }
        Console.WriteLine($"kill campaign: {runs} kills in {sw.Elapsed.TotalSeconds:0} s (seed {seed}), folder {dir}");
        Console.WriteLine($"  acknowledged: {acks} credit writes (last {lastCredits}), {saves} slime saves ({announced.Count} slimes)");
        Console.WriteLine($"  damaged: {damaged}, lost: {lost}");
        foreach (var p in problems.Take(20)) Console.WriteLine("  " + p);
        if (damaged == 0 && lost == 0 && problems.Count == 0)
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return damaged == 0 && lost == 0 && problems.Count == 0 ? 0 : 1;

        void Take(string l)
        {
            var f = l.Split(' ');
            switch (f[0])
            {
                case "credits": lastCredits = Math.Max(lastCredits, int.Parse(f[1])); acks++; break;
                case "saving":
                    if (!announced.TryGetValue(f[1], out var list)) announced[f[1]] = list = new List<string>();
                    list.Add(f[2]);
                    break;
                case "saved":
                    saves++;
                    acknowledged[f[1]] = announced[f[1]].LastIndexOf(f[2]) + 1;
                    break;
            }
        }

        void Check(int run)
        {
            SqliteConnection.ClearAllPools();
            using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "settings.db"), Pooling = false }.ToString()))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "PRAGMA integrity_check";
                var ok = cmd.ExecuteScalar() as string;
                if (ok != "ok") { damaged++; problems.Add($"run {run}: integrity_check says {ok}"); }
                cmd.CommandText = "SELECT value FROM settings WHERE key = 'credits'";
                long stored = cmd.ExecuteScalar() is long v ? v : 0;
                if (stored < lastCredits) { lost++; problems.Add($"run {run}: credits {stored} after {lastCredits} were acknowledged"); }
            }
            foreach (var f in Directory.EnumerateFiles(Path.Combine(dir, "Slimes"), "*.slm"))
            {
                var bytes = File.ReadAllBytes(f);
                try { SlimeStorage.CreateSlimeDataFromBytes(bytes, f); }
                catch (FormatException e) { damaged++; problems.Add($"run {run}: {Path.GetFileName(f)} unreadable: {e.Message}"); }
            }
            foreach (var f in Directory.EnumerateFiles(Path.Combine(dir, "Icons"), "*.jpg"))
            {
                var b = File.ReadAllBytes(f);
                if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8 || b[^2] != 0xFF || b[^1] != 0xD9) { damaged++; problems.Add($"run {run}: icon {Path.GetFileName(f)} is not a whole JPEG"); }
            }
            foreach (var (name, count) in acknowledged)
            {
                var path = Path.Combine(dir, "Slimes", name + ".slm");
                if (!File.Exists(path)) { lost++; problems.Add($"run {run}: {name} was saved and is gone"); continue; }
                var sha = Sha(File.ReadAllBytes(path));
                int at = announced[name].LastIndexOf(sha);
                // The file may hold a later save that was under way when the game died, never an earlier one.
                if (at + 1 < count) { lost++; problems.Add($"run {run}: {name} went back to an earlier save"); }
            }
        }
    }

    private static string Sha(byte[] b) => Convert.ToHexStringLower(SHA1.HashData(b));

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    // ---------------------------------------------------------------- the game being killed

    /// <summary>Plays until killed, reporting every credit balance stored and every slime saved, after the write returned.</summary>
    public static int Child(string dir, int seed)
    {
        Log.ConsoleEnabled = false;
        var settings = new SqliteSettings(Path.Combine(dir, "settings.db"));
        // A player past the tutorial: while it guides, play earns nothing.
        if (settings.GetInt("Guided") == 0) settings.SetInt("Guided", 1);
        var game = HeadlessGame.Start(dir, settings, seed);
        var s = game.slimer;
        var rng = new Random(seed);
        var stdout = Console.Out;
        stdout.WriteLine("ready");
        stdout.Flush();
        int reported = settings.GetInt("credits");
        var mine = new List<string>();
        for (int frame = 0; ; frame++)
        {
            // A finger sweeping over the slime, lifted every second: credits for moving and for lifting.
            var t = game.ctx.input.touches;
            t.Clear();
            if (frame % 60 < 55) t.Add(new RawTouch(0, new Vector2(150 + frame % 55 * 8, 400 + frame % 7 * 10)));
            game.Frame();
            int credits = settings.GetInt("credits");
            if (credits != reported && settings.isSaving)
            {
                reported = credits;
                stdout.WriteLine("credits " + credits);
                stdout.Flush();
            }
            if (frame % 20 != 10) continue;
            s.velocityDecay = 0.01f + rng.Next(100) / 1000f;
            string name;
            if (mine.Count > 0 && rng.Next(3) == 0)
            {
                // Saved again over its own file: the old file must stay whole until the new one is.
                name = mine[rng.Next(mine.Count)];
                var data = SlimeData.Capture(s);
                stdout.WriteLine($"saving {name} {Sha(SlimeStorage.ToBytes(data))}");
                stdout.Flush();
                s.slimeFiles.SaveSlimeData(s.slimeFiles.GetPersistentFname(name), data);
            }
            else
            {
                // The game's own save of a new slime: recipe, icon, list. Its name holds the second it
                // was made, so it is announced once known; a file nobody announced must still read.
                s.displayLabel = "k" + frame;
                s.InitSlimeAndSave(createUUID: true, isLocal: true);
                name = s.slimeName;
                stdout.WriteLine($"saving {name} {Sha(File.ReadAllBytes(s.slimeFiles.GetPersistentFname(name)))}");
                mine.Add(name);
            }
            stdout.WriteLine($"saved {name} {Sha(File.ReadAllBytes(s.slimeFiles.GetPersistentFname(name)))}");
            stdout.Flush();
        }
    }
}
