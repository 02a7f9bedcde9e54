using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Gloopa.Engine;

namespace Gloopa.Tests.Engine.Settings;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = TempFolder.Make("settings");

    public void Dispose()
    {
        TempFolder.Remove(_dir);
    }

    private string DbPath => Path.Combine(_dir, "settings.db");

    public static IEnumerable<object[]> Stores()
    {
        yield return new object[] { "memory" };
        yield return new object[] { "sqlite" };
    }

    private ISettings Make(string kind) => kind == "memory" ? new MemorySettings() : new SqliteSettings(DbPath);

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_keep_their_kind_presence_and_defaults(string kind)
    {
        var s = Make(kind);
        Assert.False(s.HasKey("credits"));
        Assert.Equal(7, s.GetInt("credits", 7));
        s.SetInt("credits", -12);
        s.SetFloat("appVersion", 1.4f);
        s.SetString("slimeName", "糖果'; DROP TABLE settings; --");
        s.SetString("empty", "");
        Assert.True(s.HasKey("credits") && s.HasKey("empty"));
        Assert.Equal(-12, s.GetInt("credits", 7));
        Assert.Equal(1.4f, s.GetFloat("appVersion", 3));
        Assert.Equal("糖果'; DROP TABLE settings; --", s.GetString("slimeName"));
        Assert.Equal("", s.GetString("empty", "x"));
        // Another kind's getter sees the key as absent for it.
        Assert.Equal(5, s.GetInt("slimeName", 5));
        Assert.Equal(2f, s.GetFloat("credits", 2f));
        s.SetString("credits", "now text");
        Assert.Equal(0, s.GetInt("credits"));
        s.DeleteKey("credits");
        Assert.False(s.HasKey("credits"));
        s.DeleteKey("never-there");
        s.Save();
        s.DeleteAll();
        Assert.False(s.HasKey("appVersion"));
        (s as IDisposable)?.Dispose();
    }

    [Fact]
    public void Sqlite_values_come_back_after_reopening()
    {
        using (var s = new SqliteSettings(DbPath))
        {
            s.SetInt("a", int.MinValue);
            s.SetFloat("b", 0.1f);
            s.SetString("c", "line1\nline2");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
        }
        using var again = new SqliteSettings(DbPath);
        Assert.Equal(int.MinValue, again.GetInt("a"));
        Assert.Equal(0.1f, again.GetFloat("b"));
        Assert.Equal("line1\nline2", again.GetString("c"));
        Assert.False(again.HasKey("gone"));
    }

    [Fact]
    public void A_damaged_database_is_kept_aside_and_the_store_starts_fresh()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(DbPath, "this is not a database, just some text that is long enough to have a header");
        using var s = new SqliteSettings(DbPath);
        Assert.False(s.HasKey("credits"));
        s.SetInt("credits", 3);
        Assert.Equal(3, s.GetInt("credits"));
        Assert.True(File.Exists(DbPath + ".damaged"));
        Assert.StartsWith("this is not a database", File.ReadAllText(DbPath + ".damaged"));
    }

    [Fact]
    public void Every_acknowledged_write_survives_a_killed_process()
    {
        Directory.CreateDirectory(_dir);
        var self = typeof(SettingsTests).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet", new[] { "exec", self })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        psi.Environment[SettingsChild.EnvVar] = DbPath;
        using var child = Process.Start(psi)!;
        // Drain stderr on its own so a chatty child never blocks on a full pipe.
        var errors = child.StandardError.ReadToEndAsync();
        var acked = new List<int>();
        var sw = Stopwatch.StartNew();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("ack ", StringComparison.Ordinal)) acked.Add(int.Parse(line[4..], CultureInfo.InvariantCulture));
            // Enough writes to be sure the child is deep in its loop, then kill it mid-write.
            if (acked.Count >= 300 || sw.Elapsed > TimeSpan.FromSeconds(60)) break;
        }
        Assert.True(acked.Count >= 300, "child wrote too little: " + (errors.IsCompleted ? errors.Result : ""));
        child.Kill(entireProcessTree: true);
        // Acknowledgements already in the pipe count too.
        while ((line = child.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("ack ", StringComparison.Ordinal)) acked.Add(int.Parse(line[4..], CultureInfo.InvariantCulture));
        child.WaitForExit();
        Assert.NotEqual(0, child.ExitCode);

        using var s = new SqliteSettings(DbPath);
        foreach (var i in acked)
        {
            Assert.Equal(i, s.GetInt("int" + i, -1));
            Assert.Equal(SettingsChild.FloatFor(i), s.GetFloat("float" + i, -1));
            Assert.Equal(SettingsChild.TextFor(i), s.GetString("text" + i, "missing"));
        }
        // The child may have stored the next round's "last" before it was killed, short of its ack.
        Assert.InRange(s.GetInt("last", -1), acked[^1], acked[^1] + 1);
    }

    [Fact]
    public void A_checkpoint_moves_what_was_saved_into_the_main_file_while_another_writer_holds_it()
    {
        using var s = new SqliteSettings(DbPath);
        s.SetInt("credits", 40);
        // Another writer holds the database meanwhile; the checkpoint copies what was committed.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            other.Open();
            using var tx = other.BeginTransaction(System.Data.IsolationLevel.Serializable);
            using (var cmd = other.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO settings (key, kind, value) VALUES ('held', 1, 1)";
                cmd.ExecuteNonQuery();
            }
            s.Save();
            Assert.True(s.WaitForCheckpoint(TimeSpan.FromSeconds(30)));
            tx.Rollback();
        }
        s.SetInt("credits", 41);
        // The main file alone (the log ignored) has the value of the checkpoint; the store the newest.
        Assert.Equal(40L, InMainFile("credits"));
        Assert.Equal(41, s.GetInt("credits"));
    }

    [Theory]
    // closing the window saved first, its checkpoint perhaps still on a worker; or no save since the values
    [InlineData(true)]
    [InlineData(false)]
    public void The_save_at_exit_leaves_every_value_in_the_main_file_with_or_without_a_checkpoint_on_its_way(bool savedFirst)
    {
        using var s = new SqliteSettings(DbPath);
        s.SetInt("credits", 40);
        if (savedFirst) s.Save();
        s.SetInt("credits", 41);
        s.SetString("slime", "pop-coral");
        Assert.Empty(s.SaveAtExit());
        // Nothing waits for a worker once the game is gone: the file alone (the log ignored) holds it all.
        Assert.Equal(41L, InMainFile("credits"));
        Assert.Equal("pop-coral", InMainFile("slime"));
    }

    /// <summary>A value as the main file alone has it, the write-ahead log ignored.</summary>
    private object? InMainFile(string key)
    {
        using var reader = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=file:" + DbPath + "?immutable=1;Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var read = reader.CreateCommand();
        read.CommandText = "SELECT value FROM settings WHERE key = $key";
        read.Parameters.AddWithValue("$key", key);
        return read.ExecuteScalar();
    }
}

/// <summary>
/// The child process of the kill test: the test assembly started again with an environment variable
/// set; it writes forever and acknowledges each written round on stdout until it is killed.
/// </summary>
internal static class SettingsChild
{
    public const string EnvVar = "GLOOPA_TEST_SETTINGS_CHILD";

    public static float FloatFor(int i) => i * 0.25f + 0.1f;
    public static string TextFor(int i) => "值-" + i.ToString(CultureInfo.InvariantCulture);

    [ModuleInitializer]
    internal static void MaybeRun()
    {
        var path = Environment.GetEnvironmentVariable(EnvVar);
        if (string.IsNullOrEmpty(path)) return;
        // Only the test host's own process should never run this; the variable is set for the child alone.
        Environment.SetEnvironmentVariable(EnvVar, null);
        Log.ConsoleEnabled = false;
        var s = new SqliteSettings(path);
        var stdout = Console.Out;
        for (int i = 0; ; i++)
        {
            s.SetInt("int" + i, i);
            s.SetFloat("float" + i, FloatFor(i));
            s.SetString("text" + i, TextFor(i));
            s.SetInt("last", i);
            // Checkpoints on their way when the kill comes must lose nothing either.
            if (i % 7 == 0) s.Save();
            stdout.WriteLine("ack " + i.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }
}
