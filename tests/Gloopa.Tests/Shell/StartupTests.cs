/*
 * Plays launches, relaunches, pauses and resumes of the game on a CatalogRig and checks what is
 * stored, shown and reported. Preferences, recipes and files must be prepared before Started,
 * because the launch reads them. A relaunch is a second rig given the same preferences and the
 * first rig, and time passes only when a test advances the clock, so dates can be compared exactly
 * with CatalogRig.Start.
 */
using Gloopa.Engine;
using Gloopa.Tests.Catalog;
using Gloopa.Tests.Shell;
using Gloopa.Tests.Sim;

namespace Gloopa.Tests.Shell;

public sealed class StartupTests
{
    /// <summary>
    /// The names must match those Rig writes recipes for; _default gets none there.
    /// </summary>
    private const string List = "_default\ncandy;100\nmagicat;0\nbroken";

    /// <summary>
    /// With samePlayer the recipes are not written again. The radii 1.7 and 2.2 differ from the
    /// default's 1, so fingerRadius tells which slime was loaded.
    /// </summary>
    private static CatalogRig Rig(MemorySettings prefs, CatalogRig? samePlayer = null)
    {
        var rig = new CatalogRig(List, prefs, samePlayer);
        if (samePlayer == null)
        {
            rig.AddRecipe("candy", d => d.fingerRadius = 1.7f);
            rig.AddRecipe("magicat", d => d.fingerRadius = 2.2f);
            rig.AddDamagedRecipe("broken");
        }
        return rig;
    }

    [Fact]
    public void AFirstLaunchShowsTheDefaultSlimeAndRecordsTheFirstRunOnce()
    {
        var prefs = new MemorySettings();
        using var rig = Rig(prefs).Started();
        Assert.Equal("_default", rig.slimer.slimeName);
        Assert.NotNull(rig.slimer.mesh);
        Assert.Equal(3f, prefs.GetFloat("appVersion"));
        // Empty preferences get the current version number but not the flag that an upgrade moves,
        // which separates a new player from an old one.
        Assert.False(prefs.HasKey("NewProtoIsUsed01"));
        Assert.Equal(0, rig.slimer.credits);
        Assert.Equal(Slimer.FormatCredit(0), rig.slimer.CreditText!.text);
        Assert.Equal(AppState.Play, rig.slimer.appState);

        // The first-launch routine waits a frame.
        Assert.False(prefs.HasKey("FirstRunTime"));
        rig.Step(2);
        Assert.Equal(CatalogRig.Start, rig.prefs.GetPrefsDate("FirstRunTime", default));
        Assert.True(rig.slimer.isFirstRun);
        var first = Assert.Single(rig.Events("FirstInit"));
        Assert.Equal("Ads-" + rig.slimer.productTester!.Test(ProdTestType.IncreasedAds01), first["tests"]);
        Assert.Single(rig.Events("AppInit"));
        Assert.Single(rig.Events("AppInitTestIncreasedAds01" + rig.slimer.productTester.Test(ProdTestType.IncreasedAds01)));
        // Closes the first session before the relaunch, which uses the same preferences.
        rig.slimer.OnPause(true);

        rig.clock.Advance(TimeSpan.FromDays(2));
        using var again = Rig(prefs, rig).Started();
        again.Step(2);
        Assert.Empty(again.Events("FirstInit"));
        Assert.Single(again.Events("AppInit"));
        Assert.False(again.slimer.isFirstRun);
        // Two days have passed on the clock, so equality with Start shows that the stored date was
        // read and not written anew.
        Assert.Equal(CatalogRig.Start, again.slimer.firstRunTime);
    }

    [Fact]
    public void APlayerOfAnOldVersionGetsTheUpgrade()
    {
        // No appVersion is stored although other keys are, which is how a player from before that
        // key looks to the upgrade.
        var prefs = new MemorySettings();
        prefs.SetString("slimeName", "candy");
        prefs.SetInt("SlimePurchase-candy", 3);
        prefs.SetInt("NewProtoIsUsed", 1);
        prefs.SetInt("credits", 12345);
        using var rig = Rig(prefs).Started();
        Assert.Equal(3f, prefs.GetFloat("appVersion"));
        // The date is stored as .NET ticks: 636607296000000000 / 864000000000 ticks a day = 736814
        // days after 1 January 0001, which is 1 May 2018, the date expected below.
        Assert.Equal("636607296000000000", prefs.GetString("FirstRunTime"));
        Assert.Equal(1, prefs.GetInt("NewProtoIsUsed01"));
        Assert.Equal("candy", rig.slimer.slimeName);
        Assert.Equal(12345, rig.slimer.credits);
        Assert.Equal(12345, rig.slimer.wallet.lastPopCredits);
        Assert.Equal(Slimer.FormatCredit(12345), rig.slimer.CreditText!.text);
        rig.Step(2);
        Assert.Empty(rig.Events("FirstInit"));
        Assert.Equal(new DateTime(2018, 5, 1), rig.slimer.firstRunTime);
    }

    /// <summary>
    /// The first row moves a flag of 0, so the test asks whether the new key exists and not what it
    /// holds.
    /// </summary>
    [Theory]
    [InlineData(2f, 0, true)]    // an older version that wrote "appVersion": the flag still moves
    [InlineData(3f, 1, false)]   // this version: nothing moves
    public void TheUnlockFlagMovesOnlyForVersionsBeforeThree(float appVersion, int flag, bool moved)
    {
        var prefs = new MemorySettings();
        prefs.SetFloat("appVersion", appVersion);
        prefs.SetInt("NewProtoIsUsed", flag);
        new SlimeRig(prefs: prefs).slimer.UpgradeSettings();
        Assert.Equal(moved, prefs.HasKey("NewProtoIsUsed01"));
        Assert.Equal(3f, prefs.GetFloat("appVersion"));
        // Both rows have a stored appVersion, and the substitute first-run date is not written for
        // them, unlike for the player without that key.
        Assert.False(prefs.HasKey("FirstRunTime"));
    }

    [Fact]
    public void TheMagicSlimeIsNeverRestored()
    {
        var prefs = new MemorySettings();
        prefs.SetString("slimeName", "magicat");
        using var rig = Rig(prefs).Started();
        Assert.Equal("_default", rig.slimer.slimeName);
        // The stored name is replaced as well, so the next launch does not meet the magic slime
        // again. The radius of 1, not 2.2, confirms which recipe is in use.
        Assert.Equal("_default", prefs.GetString("slimeName"));
        Assert.Equal(1f, rig.slimer.fingerRadius);
    }

    [Fact]
    public void ADamagedStoredSlimeShowsTheDefaultAndKeepsTheStoredName()
    {
        var prefs = new MemorySettings();
        prefs.SetString("slimeName", "broken");
        prefs.SetFloat("appVersion", 3f);
        using var rig = Rig(prefs).Started();
        Assert.Equal("_default", rig.slimer.slimeName);
        // Unlike the magic slime, a damaged shipped one leaves the player's choice in the
        // preferences.
        Assert.Equal("broken", prefs.GetString("slimeName"));
    }

    [Fact]
    public void AStoredSlimeOfThePlayersOwnThatFailsIsSetAsideAndThePlayerTold()
    {
        var prefs = new MemorySettings();
        prefs.SetFloat("appVersion", 3f);
        // Not started yet: the rig is needed first for its folders, and the bad file must exist
        // before the launch looks for it.
        using var first = Rig(prefs);
        var recipe = SlimeStorage.GetSlimeData("_default", new ResourceStore(first.assets));
        // ToBytes writes the NaN without complaint; it is the check on loading that refuses it,
        // and the notification below quotes its reason.
        recipe.velocityDecay = float.NaN;
        var name = first.slimer.slimeFiles.CreateUserFname("AAAAAAAAAAAAAAAAAAAAAA", true, "Blub");
        var path = Path.Combine(first.privateFolder, "Slimes", name + ".slm");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = SlimeStorage.ToBytes(recipe);
        File.WriteAllBytes(path, bytes);
        prefs.SetString("slimeName", name);

        first.Started();
        Assert.Equal("_default", first.slimer.slimeName);
        Assert.Equal("_default", prefs.GetString("slimeName"));
        Assert.False(File.Exists(path));
        // Kept byte for byte where the list no longer finds it, and the player knows where.
        Assert.Equal(bytes, File.ReadAllBytes(path + ".damaged"));
        Assert.DoesNotContain(name, first.slimer.nameToSlimeDict.Keys);
        Assert.Contains("Blub: Member SlimeData.velocityDecay is not a finite number", first.slimer.lastNotification);
        Assert.Contains(path + ".damaged", first.slimer.lastNotification);

        using var again = Rig(prefs, first).Started();
        Assert.Equal("_default", again.slimer.slimeName);
        // Nothing is left to report: the stored name is now _default and the file no longer has
        // the name the list looks for.
        Assert.Null(again.slimer.lastNotification);
    }

    /// <summary>
    /// With a limit of four hours, 3 keeps both counters at 7 and 5 resets them, to 1 and 3 for
    /// variant 0 or to 0 and 0 for variant 1.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 7, 7)]     // back after 3 hours: the counters stay
    [InlineData(5, 0, 1, 3)]     // after 5 hours: they start over
    [InlineData(5, 1, 0, 0)]     // under the ads test's variant
    public void ResumingAfterHoursResetsTheAdCountersOnlyAfterFour(int hours, int variant, int create, int change)
    {
        var prefs = new MemorySettings();
        // Storing the variant beforehand fixes the test group, on which the reset values depend.
        prefs.SetInt("IncreasedAds01", variant);
        prefs.SetInt("AdCreateCounter", 7);
        prefs.SetInt("AdChangeCounter", 7);
        using var rig = Rig(prefs).Started();
        rig.slimer.OnPause(true);
        Assert.Equal(CatalogRig.Start, rig.prefs.GetPrefsDate("lastSessionTime", default));
        var pause = Assert.Single(rig.Events("Pause"));
        Assert.Equal(0, pause["notifications"]);
        Assert.True(pause.ContainsKey("playTime"));

        // The clock must move between the two calls: pausing stores lastSessionTime, and resuming
        // measures the absence from it.
        rig.clock.Advance(TimeSpan.FromHours(hours));
        rig.slimer.OnPause(false);
        Assert.Equal(create, prefs.GetInt("AdCreateCounter"));
        Assert.Equal(change, prefs.GetInt("AdChangeCounter"));
    }

    [Fact]
    public void AResumeWithoutStoredCountersSetsThem()
    {
        var prefs = new MemorySettings();
        prefs.SetInt("IncreasedAds01", 0);
        using var rig = Rig(prefs).Started();
        // No pause came first and no time has passed, so the values 1 and 3 come from the counters
        // being absent, not from the four-hour rule.
        rig.slimer.OnPause(false);
        Assert.Equal(1, prefs.GetInt("AdCreateCounter"));
        Assert.Equal(3, prefs.GetInt("AdChangeCounter"));
    }

    [Fact]
    public void WiringHidesThePanelsAndFitsTheBowlMasks()
    {
        // Left unstarted for the first checks, which shows that the wiring alone sets these
        // states.
        using var rig = Rig(new MemorySettings());
        var s = rig.slimer;
        Assert.True(s.isSceneWired);
        Assert.False(s.SlimeSelectPanel!.activeSelf);
        Assert.False(s.BusyPanel!.activeSelf);
        Assert.False(s.WaitPanel!.activeSelf);
        Assert.True(s.OnboardPanel!.activeSelf);
        Assert.False(s.ListButton!.activeSelf);
        Assert.False(s.TxCamera!.node.activeSelf);
        Assert.Same(s.DirectionalLight, s.slimelight);
        rig.Started();
        // 0.5625 is 540 / 960. The expected X scale is about 1.0009, and five decimals are enough
        // to tell it from an unscaled 1.
        Assert.Equal(0.563f / 0.5625f, s.BowlBlockers!.localScale.X, 5);
        Assert.Equal(1f, s.BowlBlockers.localScale.Z);
        // Discards the states recorded so far, so that the later check sees just the 7 from
        // FunShow and the 5 from OnFunHide.
        rig.TakeHostStates();
        s.FunShow();
        Assert.True(s.FunAreaPanel!.activeSelf);
        Assert.False(s.PlayPanel!.activeSelf);
        s.OnFunHide();
        Assert.False(s.FunAreaPanel.activeSelf);
        Assert.True(s.PlayPanel.activeSelf);
        Assert.Equal(new[] { 7, 5 }, rig.TakeHostStates());
        // Mind the argument: false stops game time and true lets it run again.
        s.OnHideGame(false);
        Assert.Equal(0f, rig.ctx.time.timeScale);
        s.OnHideGame(true);
        Assert.Equal(1f, rig.ctx.time.timeScale);
    }

    [Fact]
    public void TheFirstAdWaitsItsInitialDelay()
    {
        var prefs = new MemorySettings();
        prefs.SetInt("IncreasedAds01", 0);
        using var rig = Rig(prefs).Started();
        var s = rig.slimer;
        // The last ad is dated so that the normal delay ends when the initial one does: with an
        // initial delay of 5 minutes and a normal one of 3, it would be Start + 2, and 3 minutes
        // later is Start + 5.
        Assert.Equal(CatalogRig.Start.AddMinutes(s.AD_INITIAL_DELAY_MINUTES - s.AD_DELAY_MINUTES), s.lastAdTime);
    }

    [Fact]
    public void WithoutASlimeListTheGameShowsTheBuiltInSlimeAndSaysWhy()
    {
        using var rig = new CatalogRig("_default");
        // The rig has written the list by now, so it is deleted before Started, with the log
        // capture opened in between to catch the launch's error.
        File.Delete(Path.Combine(rig.assets, "SlimeList"));
        using var log = new LogCapture();
        rig.Started();
        Assert.NotNull(rig.slimer.mesh);
        Assert.Contains("Missing slime list resource: SlimeList; showing the built-in slime", log.errors);
        // Has no assertion after it: the frames only have to run without throwing on the built-in
        // slime.
        rig.Step(3);
    }
}
