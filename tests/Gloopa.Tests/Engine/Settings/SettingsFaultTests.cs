/*
 * Runs SqliteSettings on storage that fails and checks the faults it reports, the values its
 * getters return and what is left on disk. The full and read-only cases write good values with
 * Store on a small mounted disk, then fill or lock it; the others build a broken path in a temp
 * folder. Time is the _now field, so a test steps past RETRY_MILLISECONDS without waiting. What
 * was really written is judged by opening the database again after the first store is closed.
 */
using Gloopa.Engine;
using Gloopa.Tests.Shell;
using Xunit.Abstractions;

namespace Gloopa.Tests.Engine.Settings;

/// <summary>
/// The stored settings on a disk that fills, a folder that is read-only or a file, a database that is a
/// folder: the game keeps running on its values, says what happened, and nothing stored is lost.
/// </summary>
public sealed class SettingsFaultTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = TempFolder.Make("faults");
    private long _now = 1000;

    public void Dispose()
    {
        TempFolder.Remove(_dir);
    }

    /// <summary>
    /// The lambda reads the field at each call, so advancing _now after opening moves this store's
    /// clock too.
    /// </summary>
    private SqliteSettings Open(string path) => new(path, () => _now);

    /// <summary>
    /// Closes its store before returning, so the starting values are written and the file is
    /// released before a test breaks the disk.
    /// </summary>
    private static void Store(string path, int credits)
    {
        using var s = new SqliteSettings(path);
        s.SetInt("credits", credits);
        s.SetString("slimeName", "candy");
        s.Save();
    }

    [Fact]
    public void AFullDiskAtStartKeepsTheDatabaseAndItsValuesAndWritesOnceThereIsRoom()
    {
        using var disk = TinyDisk.Mount(512, output);
        // Where no small disk can be mounted the test ends here and counts as passed, having
        // checked nothing.
        if (disk == null) return;
        var db = Path.Combine(disk.root, "settings.db");
        Store(db, 5000);
        disk.Fill();

        using (var s = Open(db))
        {
            // Not taken for damage: the file stays, its values are there, the player is told.
            Assert.False(File.Exists(db + ".damaged"));
            Assert.Equal(5000, s.GetInt("credits"));
            Assert.Equal("candy", s.GetString("slimeName"));
            var fault = Assert.Single(s.faults);
            Assert.Contains(fault.kind, new[] { StorageFaultKind.Full, StorageFaultKind.Failed });
            s.SetInt("credits", 5100);
            Assert.Equal(5100, s.GetInt("credits"));
            Assert.False(s.isSaving);

            disk.Free();
            // Freeing room is only half of it: the retry time must pass as well, and then the next
            // write brings saving back.
            _now += SqliteSettings.RETRY_MILLISECONDS;
            s.SetInt("credits", 5101);
            Assert.True(s.isSaving);
            Assert.Equal(StorageFaultKind.Recovered, s.faults[^1].kind);
        }
        using var again = new SqliteSettings(db);
        Assert.Equal(5101, again.GetInt("credits"));
        Assert.Equal("candy", again.GetString("slimeName"));
    }

    [Fact]
    public void TheDiskFillingDuringPlayKeepsEveryValueInMemoryAndWritesThemAllLater()
    {
        using var disk = TinyDisk.Mount(512, output);
        if (disk == null) return;
        var db = Path.Combine(disk.root, "settings.db");
        Store(db, 10);
        using (var s = Open(db))
        {
            disk.Fill();
            // A credit write every second of play, and other keys between them: none may throw.
            for (int i = 0; i < 200; i++)
            {
                s.SetInt("credits", 11 + i);
                s.SetString("note" + i, new string('x', 400));
                _now += 100;
            }
            Assert.Equal(210, s.GetInt("credits"));
            Assert.Equal(StorageFaultKind.Full, s.faults[0].kind);
            Assert.DoesNotContain(s.faults, f => f.kind == StorageFaultKind.Recovered);

            disk.Free();
            _now += SqliteSettings.RETRY_MILLISECONDS;
            s.SetInt("credits", 211);
            Assert.Equal(StorageFaultKind.Recovered, s.faults[^1].kind);
            // One fault for the disk filling and one for the recovery: the 200 rounds of writes in
            // between must not add an entry each.
            Assert.Equal(2, s.faults.Count);
        }
        using var again = new SqliteSettings(db);
        Assert.Equal(211, again.GetInt("credits"));
        Assert.Equal(new string('x', 400), again.GetString("note199"));
        Assert.Equal("candy", again.GetString("slimeName"));
    }

    [Fact]
    public void AReadOnlyFolderRunsOnTheStoredValuesWithoutWriting()
    {
        using var disk = TinyDisk.Mount(512, output);
        if (disk == null) return;
        var db = Path.Combine(disk.root, "settings.db");
        Store(db, 42);
        disk.ReadOnly(true);
        try
        {
            // Declared inside the try, so it is closed before the finally makes the disk writable;
            // closed later, it might still store 43.
            using var s = Open(db);
            Assert.Equal(42, s.GetInt("credits"));
            Assert.Equal(StorageFaultKind.NoSaving, Assert.Single(s.faults).kind);
            s.SetInt("credits", 43);
            Assert.Equal(43, s.GetInt("credits"));
        }
        finally
        {
            disk.ReadOnly(false);
        }
        using var again = new SqliteSettings(db);
        Assert.Equal(42, again.GetInt("credits"));
    }

    [Fact]
    public void AFileWhereTheFolderShouldBeMeansPlayingWithoutSaving()
    {
        Directory.CreateDirectory(_dir);
        var notAFolder = Path.Combine(_dir, "data");
        File.WriteAllText(notAFolder, "the player's own file");
        using var s = Open(Path.Combine(notAFolder, "settings.db"));
        Assert.Equal(StorageFaultKind.NoSaving, Assert.Single(s.faults).kind);
        s.SetInt("credits", 5);
        Assert.Equal(5, s.GetInt("credits"));
        _now += SqliteSettings.RETRY_MILLISECONDS;
        // A write after the retry time gives the store a reason to try the path again, and the
        // player's file must survive that too.
        s.SetInt("credits", 6);
        Assert.Equal("the player's own file", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void ADatabaseThatIsAFolderIsLeftAloneAndTheGamePlaysOn()
    {
        var db = Path.Combine(_dir, "settings.db");
        Directory.CreateDirectory(db);
        File.WriteAllText(Path.Combine(db, "keep.txt"), "mine");
        using var s = Open(db);
        // The kind must be Failed, not Damaged: treating the folder as damage would set it aside,
        // and the player's keep.txt with it.
        Assert.Equal(StorageFaultKind.Failed, Assert.Single(s.faults).kind);
        s.SetInt("credits", 1);
        Assert.Equal(1, s.GetInt("credits"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(db, "keep.txt")));
        Assert.False(File.Exists(db + ".damaged"));
    }

    [Fact]
    public void OnlyRealDamageIsSetAsideAndTheFaultSaysWhere()
    {
        Directory.CreateDirectory(_dir);
        var db = Path.Combine(_dir, "settings.db");
        // The text lacks the header SQLite expects at the start of a database, so the content
        // itself is at fault, not the disk or the path.
        File.WriteAllText(db, "this is not a database, just some text that is long enough to have a header");
        using var s = Open(db);
        var fault = Assert.Single(s.faults);
        Assert.Equal(StorageFaultKind.Damaged, fault.kind);
        Assert.Equal(db + ".damaged", fault.path);
        // With the bad file out of the way a fresh database can take its place, so this fault does
        // not stop saving.
        Assert.True(s.isSaving);
    }
}
