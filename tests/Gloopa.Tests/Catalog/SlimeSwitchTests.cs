/*
 * Drives the slimer through slime switches and checks what is left afterwards: the loaded slime,
 * the stored name, the panels, the events and the log. A test builds a CatalogRig from the text of
 * a slime list, adds its recipes, calls Started, then acts on rig.slimer and moves time on with
 * Step. OnChangeSlime is the full switch, which first closes open activities, stores the name and
 * falls back to _default; ChangeSlime loads a slime without replacing the stored choice. The later
 * tests cover saving, icon rendering and going back. Rigs share nothing, except in the restart
 * test, where the second one takes over the first one's player.
 */
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Catalog;

public sealed class SlimeSwitchTests
{
    /// <summary>
    /// The finger radii tell which recipe was applied: 1.7 for candy, 0.8 for plain, against 1 for
    /// _default. Only candy brings a uuid of its own, which the uuid test relies on. The three
    /// recipes are written whatever the list says, so a test with another list may have recipes
    /// that are not listed.
    /// </summary>
    private static CatalogRig Rig(string list = "_default\ncandy\nplain\nbroken", string? lang = null)
    {
        var rig = new CatalogRig(list, lang: lang);
        rig.AddRecipe("candy", d => { d.fingerRadius = 1.7f; d.slimeUUID = "candy-uuid"; });
        rig.AddRecipe("plain", d => d.fingerRadius = 0.8f);
        rig.AddDamagedRecipe("broken");
        return rig.Started();
    }

    /// <summary>
    /// No finalizer is registered here, so there is nothing to wait for: the assertions follow the
    /// call without a Step between, and would fail if the load were put off even one frame.
    /// </summary>
    [Fact]
    public void WithNoActivityTheSlimeLoadsInTheFrameItWasAskedFor()
    {
        using var rig = Rig();
        rig.Step();
        rig.slimer.OnChangeSlime("candy");
        Assert.Equal("candy", rig.slimer.slimeName);
        Assert.Equal(1.7f, rig.slimer.fingerRadius);
        Assert.False(rig.slimer.IsChangeInProgress);
        Assert.False(rig.slimer.BusyPanel!.activeSelf);
        Assert.Equal("candy", rig.prefs.GetString("slimeName"));
        // A successful load leaves the usage at 0; the damaged recipe further down ends at -1.
        Assert.Equal(0, rig.Entry("candy").UsageValue);
        Assert.Equal(AppState.Play, rig.slimer.appState);
        Assert.True(rig.slimer.PlayPanel!.activeSelf);
    }

    /// <summary>
    /// Three cases: the slime read ahead is the one asked for, it is another one and must be
    /// ignored, or it is damaged and must fail at the switch, not during the read.
    /// </summary>
    [Theory]
    // read ahead, switched to, the slime in the bowl after the switch and its finger radius
    [InlineData("candy", "candy", "candy", 1.7f)]
    [InlineData("plain", "candy", "candy", 1.7f)]
    [InlineData("broken", "broken", "_default", 1f)]
    public void ASlimeReadAheadOnAWorkerStillLoadsInTheFrameOfItsSwitchAndFailsAsItWouldHave(string prepared, string asked, string loaded, float radius)
    {
        using var rig = Rig();
        rig.Step();
        using var log = new LogCapture();
        rig.slimer.PrepareSlime(prepared);
        Assert.Equal(prepared, rig.slimer.preparedSlime);
        rig.slimer.OnChangeSlime(asked);
        Assert.Equal(loaded, rig.slimer.slimeName);
        Assert.Equal(radius, rig.slimer.fingerRadius);
        Assert.False(rig.slimer.IsChangeInProgress);
        // Compares two booleans so that one line serves both outcomes: for candy the names match
        // and the warning must be absent, for broken they differ and it must be there.
        Assert.Equal(loaded == asked, !log.warnings.Contains("Unable to load slime: " + asked + ". Loading default..."));
        // What was read ahead serves one switch: the next one reads its slime afresh.
        Assert.Null(rig.slimer.preparedSlime);
        // In the second case plain was read ahead and then passed over, so this switch also shows
        // that the dropped read does not get in the way of a fresh one.
        rig.slimer.OnChangeSlime("plain");
        Assert.Equal(0.8f, rig.slimer.fingerRadius);
    }

    [Fact]
    public void PressingACardThatWillSwitchReadsItsSlimeAheadAndALockedOneDoesNot()
    {
        // The number after the semicolon is a price. dear has not been bought, so pressing its
        // card must not start a read.
        using var rig = new CatalogRig("_default\ncandy\ndear;500");
        rig.AddRecipe("candy", d => d.fingerRadius = 1.7f);
        rig.AddRecipe("dear");
        rig.Started();
        Button Card(string name) => rig.Entry(name).ListButton!.GetComponent<Button>()!;
        Card("dear").PointerDown(null!);
        Assert.Null(rig.slimer.preparedSlime);
        // Pressing only reads ahead; the switch comes with the release while still over the card.
        // That is why the slime is checked after PointerUp, and again without a Step.
        Card("candy").PointerDown(null!);
        Assert.Equal("candy", rig.slimer.preparedSlime);
        Card("candy").PointerUp(null!, stillOver: true);
        Assert.Equal("candy", rig.slimer.slimeName);
        Assert.Equal(1.7f, rig.slimer.fingerRadius);
    }

    [Fact]
    public void AnOpenActivityIsClosedAndTheSlimeLoadsThreeFramesLater()
    {
        using var rig = Rig();
        bool open = true;
        int secondCalls = 0;
        // A finalizer returns whether it had something to close. This one says true once and false
        // from then on, and that first true is what makes the switch wait.
        rig.slimer.RegisterActivityFinalization(() => { bool was = open; open = false; return was; });
        // Has nothing to close and only counts. A count of 1 shows that the true returned by the
        // finalizer before it does not cut the round short, and that the round is not repeated.
        rig.slimer.RegisterActivityFinalization(() => { secondCalls++; return false; });
        rig.Step();

        rig.slimer.OnChangeSlime("candy");
        Assert.False(open);
        Assert.Equal(1, secondCalls);
        Assert.True(rig.slimer.BusyPanel!.activeSelf);
        // After frames 1 and 2 the old slime is still in the bowl and the change still counts as
        // running; the load falls in frame 3.
        for (int k = 1; k <= 2; k++)
        {
            rig.Step();
            Assert.Equal("_default", rig.slimer.slimeName);
            Assert.True(rig.slimer.IsChangeInProgress);
        }
        rig.Step();
        Assert.Equal("candy", rig.slimer.slimeName);
        Assert.False(rig.slimer.IsChangeInProgress);
        Assert.False(rig.slimer.BusyPanel.activeSelf);
    }

    /// <summary>
    /// The open activity matters: without it the first switch would be over before the second call,
    /// and nothing would be refused.
    /// </summary>
    [Fact]
    public void ASecondSwitchWhileOneRunsIsRefusedAndTheFirstFinishes()
    {
        using var rig = Rig();
        bool open = true;
        rig.slimer.RegisterActivityFinalization(() => { bool was = open; open = false; return was; });
        rig.slimer.OnChangeSlime("candy");
        var e = Assert.Throws<InvalidOperationException>(() => rig.slimer.OnChangeSlime("plain"));
        Assert.Equal("slime change already in progress", e.Message);
        // Three frames bring the load and the fourth is spare. The stored name must be candy too,
        // so the refused call has left no trace in the settings.
        rig.Step(4);
        Assert.Equal("candy", rig.slimer.slimeName);
        Assert.Equal("candy", rig.prefs.GetString("slimeName"));
        Assert.False(rig.slimer.IsChangeInProgress);
    }

    [Fact]
    public void WaitForChangeSlimeEndsWhenTheSwitchDoes()
    {
        using var rig = Rig();
        bool open = true;
        rig.slimer.RegisterActivityFinalization(() => { bool was = open; open = false; return was; });
        rig.slimer.OnChangeSlime("candy");
        // The wait is started after the switch, as another routine would do it. After 2 frames the
        // load is still due, after 4 it is done and the wait must have ended with it.
        var wait = rig.ctx.tasks.Start(rig.slimer.WaitForChangeSlime());
        rig.Step(2);
        Assert.False(wait.isDone);
        rig.Step(2);
        Assert.True(wait.isDone);
    }

    [Fact]
    public void ADamagedSlimeFallsBackToTheDefaultWhichIsStored()
    {
        using var rig = Rig();
        // Moves away from _default first, so that ending up there again is a visible change and
        // not the starting state.
        rig.slimer.OnChangeSlime("candy");
        using var log = new LogCapture();
        rig.slimer.OnChangeSlime("broken");
        Assert.Equal("_default", rig.slimer.slimeName);
        Assert.Equal("_default", rig.prefs.GetString("slimeName"));
        Assert.Equal(1f, rig.slimer.fingerRadius);
        Assert.Contains("Unable to load slime: broken. Loading default...", log.warnings);
        Assert.Equal(-1, rig.Entry("broken").UsageValue);
        // Skip(1) passes over the event of the candy switch. Single then proves that the failed
        // switch sent one event, naming the slime that was loaded and not the one asked for.
        Assert.Equal("_default", Assert.Single(rig.Events("ChangeSlime").Skip(1))["slime"]);
        Assert.False(rig.slimer.IsChangeInProgress);
    }

    [Fact]
    public void ADamagedDefaultEndsTheSwitchWithItsError()
    {
        using var rig = Rig();
        rig.slimer.OnChangeSlime("candy");
        // Damaged only now, after the start has used the good recipe. With the fallback itself
        // unreadable there is nothing left to load, so candy stays in the bowl and in the
        // settings.
        rig.AddDamagedRecipe("_default");
        rig.slimer.OnChangeSlime("_default");
        Assert.Equal("candy", rig.slimer.slimeName);
        Assert.Equal("candy", rig.prefs.GetString("slimeName"));
        Assert.False(rig.slimer.IsChangeInProgress);
        Assert.False(rig.slimer.BusyPanel!.activeSelf);
    }

    [Fact]
    public void AListedSlimeWithoutARecipeFallsBackToTheDefaultAndSaysSo()
    {
        // The language is set because the notification is compared with its English text. ghost is
        // listed but has no recipe file, so the failure is a missing resource and not a damaged
        // one.
        using var rig = Rig("_default\ncandy\nghost", lang: "en");
        rig.slimer.OnChangeSlime("candy");
        rig.slimer.OnChangeSlime("ghost");
        Assert.Equal("_default", rig.slimer.slimeName);
        Assert.Equal("_default", rig.prefs.GetString("slimeName"));
        Assert.StartsWith("This slime could not be loaded (ghost: Missing slime resource: Slimes/ghost)", rig.slimer.lastNotification);
        Assert.False(rig.slimer.IsChangeInProgress);
        Assert.False(rig.slimer.BusyPanel!.activeSelf);
    }

    [Fact]
    public void APickedSlimeThatCannotBeAppliedBringsTheInterfaceBackWithTheDefault()
    {
        using var rig = Rig("_default\ncandy\nholey");
        // The recipe can be read and fails only when it is applied: its second material is null.
        // The message counts from zero, hence "material 1".
        rig.AddRecipe("holey", d => d.childMaterials = [d.childMaterials?.FirstOrDefault() ?? new MaterialData { name = "x" }, null]);
        rig.slimer.OnChangeSlime("candy");
        // Picked in the list: the main panels go away while it loads.
        rig.slimer.OnBeforeChangeSlime(rig.Entry("holey"));
        Assert.Equal("_default", rig.slimer.slimeName);
        Assert.True(rig.slimer.PlayPanel!.activeSelf);
        Assert.Equal(AppState.Play, rig.slimer.appState);
        Assert.Contains("Decoration material 1 of the recipe is missing", rig.slimer.lastNotification);
        Assert.False(rig.slimer.IsChangeInProgress);
    }

    /// <summary>
    /// The uuid comes from the recipe if it has one, otherwise from the first eight characters of
    /// the hash of the name, so it is the same at each load. instanceGuid is the opposite: loading
    /// candy twice gives two different ones.
    /// </summary>
    [Fact]
    public void ASlimeWithoutUuidGetsTheStartOfTheHashOfItsName()
    {
        using var rig = Rig();
        rig.slimer.ChangeSlime("plain");
        Assert.Equal(Slimer.GetHashStr("plain")[..8], rig.slimer.slimeUUID);
        rig.slimer.ChangeSlime("candy");
        Assert.Equal("candy-uuid", rig.slimer.slimeUUID);
        var guid = rig.slimer.instanceGuid;
        rig.slimer.ChangeSlime("candy");
        Assert.NotEqual(guid, rig.slimer.instanceGuid);
    }

    [Fact]
    public void TheSwitchEventCountsBoughtAndGeneratedSlimesAndSaysUserForGeneratedOnes()
    {
        // Sets up one slime of each kind to be counted: candy is bought, plain has a price but is
        // not bought, and a generated one is saved below. So purchased and user must both be 1.
        using var rig = Rig("_default\ncandy;100\nplain;50\nbroken");
        rig.Entry("candy").Purchase();
        rig.slimer.displayLabel = "Mine";
        rig.slimer.InitSlimeAndSave(createUUID: true, isLocal: true);
        // The name is made up during the save, so it has to be read back before it can be switched
        // to.
        var user = rig.slimer.slimeName;
        rig.slimer.OnChangeSlime(user);

        var ev = rig.Events("ChangeSlime").Last();
        Assert.Equal("user", ev["slime"]);
        Assert.Equal(1, ev["user"]);
        Assert.Equal(1, ev["purchased"]);
        Assert.Equal(30, ev["FPS"]);
    }

    [Fact]
    public void ASavedGeneratedSlimeIsListedReachableAndLoadedFromItsOwnFileAfterARestart()
    {
        var prefs = new MemorySettings();
        string older, newer;
        // A leading "!" in the list makes a heading: "!Soft" comes out of Grid as "# Soft".
        using var first = new CatalogRig("_default\n!Soft\nplain", prefs);
        first.AddRecipe("plain", d => d.fingerRadius = 0.8f);
        first.Started();
        first.slimer.fingerRadius = 1.3f;
        first.slimer.displayLabel = "Old";
        first.slimer.InitSlimeAndSave(true, true);
        older = first.slimer.slimeName;
        // Puts time between the two saves, which the newest-first order of the list depends on.
        first.clock.Advance(TimeSpan.FromMinutes(5));
        first.slimer.fingerRadius = 1.45f;
        first.slimer.displayLabel = "New one";
        first.slimer.InitSlimeAndSave(true, true);
        newer = first.slimer.slimeName;
        Assert.True(File.Exists(first.slimer.slimeFiles.GetPersistentFname(newer)));
        Assert.True(File.Exists(first.slimer.slimeFiles.GetPersistentIconFname(newer)));
        // A generated slime belongs to the player's own folder; the shipped assets must not gain a
        // file.
        Assert.False(File.Exists(Path.Combine(first.assets, "Slimes", newer + ".slm")));
        first.slimer.OnChangeSlime(newer);
        first.slimer.OnPause(true);

        // Built while the first rig is still alive. Using declarations are disposed in reverse
        // order, so this rig goes before the one whose player it shares.
        using var again = new CatalogRig("_default\n!Soft\nplain", samePlayer: first).Started();
        // Newest first, right after the create button, free and with its label.
        Assert.Equal(string.Join("\n", new[] { "# 我的史莱姆", "+ | " + newer, older + " | _default", "# Soft", "plain" }), string.Join("\n", again.Grid()));
        Assert.Equal(newer, again.slimer.slimeName);
        Assert.Equal(1.45f, again.slimer.fingerRadius);
        var e = again.Entry(newer);
        Assert.Equal(0, e.cost);
        Assert.Equal("New one", e.label);
        Assert.True(e.isLocal);
        Assert.Same(e, again.slimer.GetSlimeUIFromUuid(e.uuid));
        Assert.True(again.slimer.SlimeUuidExists(e.uuid));
        Assert.False(again.slimer.SlimeUuidExists(""));
        // Its icon is read from the private folder, off the main thread, once the list opens, and put on
        // the card a frame later.
        again.slimer.OnShowSlimeSelection();
        Assert.True(again.slimer.WaitForIconDecoding(TimeSpan.FromSeconds(20)));
        again.Step(2);
        Assert.NotNull(e.texture);
        Assert.Equal(256, e.texture!.width);

        // The older slime must come back with its own radius and label, which shows that the
        // second save did not overwrite the first.
        again.slimer.OnChangeSlime(older);
        Assert.Equal(1.3f, again.slimer.fingerRadius);
        Assert.Equal("Old", again.slimer.displayLabel);
    }

    [Fact]
    public void IconsAreSquareJpegsOfTheSlimeAndRendersRepeat()
    {
        using var rig = Rig();
        // Rendered twice without a step between; the pixels must match exactly, so nothing random
        // or left over from the first render may enter the picture.
        var a = rig.slimer.RenderSlimeIcon();
        var b = rig.slimer.RenderSlimeIcon();
        Assert.Equal((256, 256), (a.width, a.height));
        Assert.Equal(a.GetPixels(), b.GetPixels());
        var bg = rig.slimer.TxCamera!.backgroundColor;
        // An empty picture would also repeat, so at least one pixel has to differ from the
        // background.
        Assert.Contains(a.GetPixels(), p => p != bg);
        Assert.False(rig.slimer.TxCamera.node.activeSelf);

        var path = Path.Combine(rig.root, "icon.jpg");
        rig.slimer.SaveIcon(path);
        var bytes = File.ReadAllBytes(path);
        // FF D8 is the marker a JPEG file starts with; the decoder below then confirms the size.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        var img = StbImageSharp.ImageResult.FromMemory(bytes);
        Assert.Equal((256, 256), (img.Width, img.Height));
    }

    [Fact]
    public void RenderToTextureRefusesATargetOfAnotherSizeAndKeepsTheMask()
    {
        using var rig = Rig();
        var cam = rig.slimer.TxCamera!;
        cam.cullingMask = 0x55;
        // One wrong side is enough to be refused: the target is 32 wide instead of 64, while its
        // height fits. The camera's mask must be unchanged after the refusal as well as after the
        // good render below.
        var e = Assert.Throws<InvalidOperationException>(() => GameUtils.RenderToTexture(rig.ctx, cam, 64, 64, Slimer.slimeRenderLayers, new Texture2D(32, 64)));
        Assert.Equal("resTx dimensions differ from specified width / height", e.Message);
        Assert.Equal(0x55, cam.cullingMask);
        GameUtils.RenderToTexture(rig.ctx, cam, 8, 8, Slimer.slimeRenderLayers);
        Assert.Equal(0x55, cam.cullingMask);
    }

    [Fact]
    public void RevertToPreviousStateReturnsToTheListOrToTheSavedSlime()
    {
        using var rig = Rig();
        rig.slimer.OnChangeSlime("candy");
        rig.slimer.OnShowSlimeSelection();
        rig.slimer.RevertToPreviousState();
        Assert.True(rig.slimer.SlimeSelectPanel!.activeSelf);

        // ChangeSlime leaves the stored name alone, so candy is still the saved slime and the one
        // to return to. Without the list open beforehand, reverting loads it and leaves the list
        // closed.
        rig.slimer.ChangeSlime("plain");
        rig.slimer.InitPlayMode();
        rig.slimer.RevertToPreviousState();
        Assert.Equal("candy", rig.slimer.slimeName);
        Assert.False(rig.slimer.SlimeSelectPanel.activeSelf);
    }

    [Fact]
    public void TheAuthoringSaveWritesABuiltInSlimeWithItsIconAndSaysWhenTheListLacksIt()
    {
        using var rig = new CatalogRig("_default\nplain", dev: true);
        rig.AddRecipe("plain", d => d.fingerRadius = 0.8f);
        rig.Started();
        rig.slimer.fingerRadius = 1.9f;
        using var log = new LogCapture();
        rig.slimer.OnFilenameInputEndEdit("mint-new");
        rig.slimer.OnSave();
        Assert.True(File.Exists(Path.Combine(rig.assets, "Slimes", "mint-new.slm")));
        Assert.True(File.Exists(Path.Combine(rig.assets, "Icons", "mint-new.jpg")));
        Assert.Contains("需要写入", log.messages);
        // Read through a new ResourceStore, so the value comes from the written file and not from
        // the running slimer.
        Assert.Equal(1.9f, SlimeStorage.GetSlimeData("mint-new", new ResourceStore(rig.assets)).fingerRadius);

        // The message of the first save would otherwise still be there and fail the check for
        // plain, which is in the list.
        log.messages.Clear();
        rig.slimer.OnFilenameInputEndEdit("plain");
        rig.slimer.OnSave();
        Assert.DoesNotContain("需要写入", log.messages);
        rig.slimer.OnLoad();
        Assert.Equal(1.9f, rig.slimer.fingerRadius);
    }

    /// <summary>
    /// The first two names hold a path separator; the third holds the semicolon that separates a
    /// name from its price in the list.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("name;5")]
    public void TheAuthoringSaveRefusesNamesThatLeaveTheSlimeFolder(string typed)
    {
        using var rig = new CatalogRig("_default", dev: true).Started();
        using var log = new LogCapture();
        rig.slimer.OnFilenameInputEndEdit(typed);
        rig.slimer.OnSave();
        Assert.Contains("Not a slime name that can be saved: " + typed, log.errors);
        // With no recipe added the folder holds a single file, so a second one would betray a save
        // that went through.
        Assert.Single(Directory.GetFiles(Path.Combine(rig.assets, "Slimes")));
        Assert.False(File.Exists(Path.Combine(rig.root, "outside.slm")));
    }
}
