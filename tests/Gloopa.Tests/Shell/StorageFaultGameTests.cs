/*
 * Puts real faults under a game's settings store and checks both the message in lastNotification
 * and the credits that survive. Each test builds a CatalogRig whose storeIn callback creates the
 * SqliteSettings on a broken path, a damaged file or a TinyDisk, then starts the game and earns
 * credits. The disk tests also share a local clock with the store, so that a retry falls due only
 * when the test moves it. What was really saved is read back through a second SqliteSettings on
 * the same file.
 */
using Gloopa.Engine;
using Gloopa.Tests.Catalog;
using Gloopa.Tests.Shell;
using Xunit.Abstractions;

namespace Gloopa.Tests.Shell;

/// <summary>What the player sees of storage faults: a message in the window, and a game that plays on.</summary>
public sealed class StorageFaultGameTests(ITestOutputHelper output)
{
    [Fact]
    public void AnUnusableDataFolderIsSaidInTheWindowAndTheGamePlays()
    {
        string notAFolder = "";
        SqliteSettings? store = null;
        using var rig = new CatalogRig("_default", lang: "en", storeIn: root =>
        {
            // A plain file stands where the folder should be, so no settings.db can be created
            // below it, whoever runs the test.
            notAFolder = Path.Combine(root, "data");
            File.WriteAllText(notAFolder, "x");
            return store = new SqliteSettings(Path.Combine(notAFolder, "settings.db"));
        });
        using var prefs = store!;
        rig.Started();
        Assert.Equal("_default", rig.slimer.slimeName);
        // The text in the brackets is the cause and may differ between systems, so only the start
        // and the end are compared.
        Assert.StartsWith($"The game's data folder {notAFolder} cannot be used (", rig.slimer.lastNotification);
        Assert.EndsWith("You can play, but nothing will be saved.", rig.slimer.lastNotification);
        rig.slimer.AddCredits(7);
        Assert.Equal(7, rig.slimer.credits);
    }

    [Fact]
    public void ADamagedSettingsFileIsSetAsideAndThePlayerToldWhere()
    {
        string db = "";
        SqliteSettings? store = null;
        using var rig = new CatalogRig("_default", lang: "en", storeIn: root =>
        {
            db = Path.Combine(root, "settings.db");
            // The file must exist before the store is built on it, or there would be no damage to
            // find.
            File.WriteAllText(db, "this is not a database, just some text that is long enough to have a header");
            return store = new SqliteSettings(db);
        });
        using var prefs = store!;
        rig.Started();
        Assert.Equal($"Your saved progress was damaged and could not be read. It was kept as {db}.damaged; the game starts fresh.", rig.slimer.lastNotification);
        Assert.StartsWith("this is not a database", File.ReadAllText(db + ".damaged"));
    }

    [Fact]
    public void TheDiskFillingDuringPlayIsSaidOnceAndTheCreditsAreKept()
    {
        // Declared first and so disposed last: the store and the rig let go of their files before
        // the disk is unmounted.
        using var disk = TinyDisk.Mount(512, output);
        if (disk == null) return;
        long now = 0;
        SqliteSettings? store = null;
        using var rig = new CatalogRig("_default", lang: "en", storeIn: _ => store = new SqliteSettings(Path.Combine(disk.root, "settings.db"), () => now));
        using var prefs = store!;
        rig.Started();
        rig.slimer.AddCredits(100);
        disk.Fill();
        rig.slimer.AddCredits(5);
        Assert.Equal("The disk is full. Your progress is kept while the game runs and saved as soon as there is room.", rig.slimer.lastNotification);
        // Cleared so that a repeated message would show up. The clock stands still through the
        // next twenty changes, which bring the credits to 100 + 5 + 20 = 125.
        rig.slimer.lastNotification = null;
        for (int i = 0; i < 20; i++) rig.slimer.AddCredits(1);
        Assert.Null(rig.slimer.lastNotification);
        Assert.Equal(125, rig.slimer.credits);

        disk.Free();
        // The lambda given to the store reads this same variable, so the retry falls due without
        // any real waiting.
        now += SqliteSettings.RETRY_MILLISECONDS;
        rig.slimer.AddCredits(1);
        Assert.Equal("Saving works again; your progress is stored.", rig.slimer.lastNotification);
        prefs.Dispose();
        // Opened after the first store is closed, so 126 can only come from the disk.
        using var again = new SqliteSettings(Path.Combine(disk.root, "settings.db"));
        Assert.Equal(126, again.GetInt("credits"));
    }

    [Fact]
    public void CreditsKeptThroughAFullDiskAreWrittenWhenRoomReturnsAndWhatIsLeftAtExitIsSaid()
    {
        using var disk = TinyDisk.Mount(512, output);
        if (disk == null) return;
        long now = 0;
        SqliteSettings? store = null;
        using var rig = new CatalogRig("_default", lang: "en", storeIn: _ => store = new SqliteSettings(Path.Combine(disk.root, "settings.db"), () => now));
        using var prefs = store!;
        rig.Started();
        rig.slimer.AddCredits(1000);
        disk.Fill();
        rig.slimer.AddCredits(320);
        Assert.StartsWith("The disk is full.", rig.slimer.lastNotification);

        // Room returns while the player only watches: no new change comes, and still the credits are written.
        disk.Free();
        now += SqliteSettings.RETRY_MILLISECONDS;
        // Stepping the game is enough to bring the retry; AddCredits is not called again before
        // the 1000 + 320 credits are looked for on disk.
        rig.Step(2);
        Assert.Equal("Saving works again; your progress is stored.", rig.slimer.lastNotification);
        using (var peek = new SqliteSettings(Path.Combine(disk.root, "settings.db"))) Assert.Equal(1320, peek.GetInt("credits"));

        // Full again at exit: the one more attempt fails, and the player is told what was not kept.
        disk.Fill();
        rig.slimer.AddCredits(5);
        // Turned round for Assert.Null: a message that names the credits gives null and passes,
        // while no message, or one without them, gives the text that fails.
        Assert.Null(rig.slimer.SaveAtExit() is { } none && none.Contains("credits") ? null : "credits not named");
        Assert.Equal("1 changes to your progress could not be saved before the game closed (credits): the disk is still full or cannot be written.",
            rig.slimer.lastNotification);
        // ... and when room has come back by then, that attempt writes them.
        disk.Free();
        Assert.Null(rig.slimer.SaveAtExit());
        prefs.Dispose();
        using var again = new SqliteSettings(Path.Combine(disk.root, "settings.db"));
        Assert.Equal(1325, again.GetInt("credits"));
    }
}
