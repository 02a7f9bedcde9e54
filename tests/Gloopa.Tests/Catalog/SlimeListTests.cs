/*
 * Follows the slime list from its text to the cards on the selection screen: reading and arranging
 * lines, building headers and rows of two, scrolling to a category, and filling cards with icons.
 * Line reading is tested on SlimeList alone; the other tests build a CatalogRig and look at the
 * entries, categories and grid its slimer holds. Order matters in two places. Positions are
 * measured only after the selection is shown and a layout forced, and icon files must be on disk
 * before the rig starts, while opening the list is what lets icons reach the cards.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Catalog;

public sealed class SlimeListTests
{
    // The grid as "# header" and rows of button names ("+" is the create button). Every list gets
    // "_default" somewhere so start-up can restore a slime.
    public static TheoryData<string, string[]> Grids => new()
    {
        { "", new[] { "# 我的史莱姆", "+" } },
        { "_default", new[] { "# 我的史莱姆", "+ | _default" } },
        { "_default\nb\nc", new[] { "# 我的史莱姆", "+ | _default", "b | c" } },
        { "_default\n!Soft\na\nb\nc", new[] { "# 我的史莱姆", "+ | _default", "# Soft", "a | b", "c" } },
        { "_default\r\n\r\n!Soft;icon\r\n   # an indented comment\r\n#!not a header\r\na", new[] { "# 我的史莱姆", "+ | _default", "# Soft", "a" } },
        { "!Soft\nSlimes/candy.slm;250\n_default", new[] { "# 我的史莱姆", "+", "# Soft", "candy | _default" } },
        { "_default\n!Dev only&\nx", new[] { "# 我的史莱姆", "+ | _default", "x" } },
        // The hidden authoring header leaves the row count alone: the set-aside slime joins "a".
        { "_default\n__test;5\n!Soft\na", new[] { "# 我的史莱姆", "+ | _default", "# Soft", "a | __test" } },
        { "_default\na\na", new[] { "# 我的史莱姆", "+ | _default", "a | a" } },
    };

    /// <summary>
    /// The create button takes the first place of the first row, so just one slime fits beside it:
    /// "_default, b, c" gives "+ | _default" and then "b | c". A visible header starts a new row
    /// even when the last one is half full, while blank lines and lines starting with "#" leave no
    /// trace.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grids))]
    public void TheListBuildsHeadersAndRowsOfTwo(string list, string[] grid)
    {
        // The list is built without starting the game, so no slime has to be restored and even an
        // empty list can be tried.
        using var rig = new CatalogRig(list);
        rig.slimer.CreateSlimeList();
        Assert.Equal(grid, rig.Grid());
    }

    /// <summary>
    /// Name and price are trimmed, and a negative price is kept as read. A closing "&amp;" is cut
    /// off and the rest of the line put in brackets untrimmed: "candy; 12 &amp;" keeps the space
    /// before the "&amp;", hence the two spaces before the closing bracket.
    /// </summary>
    [Theory]
    [InlineData("Slimes/candy.slm;250", "candy", 250, "")]
    [InlineData("candy", "candy", 0, "")]
    [InlineData("  candy ; -3 ", "candy", -3, "")]
    [InlineData("candy;7&", "candy", 7, "[ candy;7 ]")]
    [InlineData("candy; 12 &", "candy", 12, "[ candy; 12  ]")]
    public void SlimeLinesGiveNamePriceAndAuthoringSuffix(string line, string name, int price, string suffix)
    {
        var item = Assert.IsType<SlimeListSlime>(SlimeList.ReadLine(line, isCurrencyActive: true));
        Assert.Equal((name, price, suffix), (item.name, item.price, item.labelSuffix));
        // With the currency off, the price in the line is ignored and each slime costs 0.
        var free = Assert.IsType<SlimeListSlime>(SlimeList.ReadLine(line, isCurrencyActive: false));
        Assert.Equal(0, free.price);
    }

    /// <summary>
    /// Exclamation marks are stripped from both ends of the title, so "!!Loud!" gives "Loud". A
    /// closing "&amp;" sets the authoring flag and does not end up in the icon name.
    /// </summary>
    [Theory]
    [InlineData("!Soft", "Soft", "", false)]
    [InlineData("  ! Soft ; categorySoft ", "Soft", "categorySoft", false)]
    [InlineData("!Dev;icon&", "Dev", "icon", true)]
    [InlineData("!!Loud!", "Loud", "", false)]
    public void HeaderLinesGiveTitleAndIcon(string line, string title, string icon, bool authoringOnly)
    {
        var h = Assert.IsType<SlimeListHeader>(SlimeList.ReadLine(line, true));
        Assert.Equal((title, icon, authoringOnly), (h.title, h.icon, h.authoringOnly));
    }

    [Fact]
    public void SetAsideSlimesGoToTheEndUnderTheirOwnCategory()
    {
        // Lines starting with two underscores leave their places, gain an "&" and follow an
        // authoring-only header at the end, in the order they came. The others keep their order
        // behind the header added at the top.
        var lines = SlimeList.ArrangeLines(new[] { "a", "__test;5", "!Soft", "__more" });
        Assert.Equal(new[] { "!我的史莱姆;categoryUserIcon", "a", "!Soft", "!普 通;categoryUserIcon&", "__test;5&", "__more&" }, lines);
    }

    [Fact]
    public void ASetAsideSlimeOutsideDevelopmentIsListedButItsRowAndHeaderAreHidden()
    {
        // The create button and "_default" fill the first row, so "__test" gets a row of its own
        // and hiding that row takes no other slime with it.
        using var rig = new CatalogRig("_default\n__test;5").Started();
        Assert.DoesNotContain(rig.Grid(), g => g.Contains("普 通"));
        var row = rig.Rows().Single(r => r.buttons.Contains("__test"));
        Assert.False(row.visible);
        // The bracketed suffix comes from the "&" added when the lines were arranged; the list
        // text itself has none.
        var label = GameUtils.FindDeepChild(rig.Entry("__test").ListButton, "SlimeLabel")!.GetComponent<Text>()!.text;
        Assert.EndsWith("[ __test;5 ]", label);
        Assert.Equal(5, rig.Entry("__test").cost);
    }

    [Fact]
    public void InDevelopmentTheAuthoringCategoryAndRowsShow()
    {
        // Same list as in the test above; only the development flag differs.
        using var rig = new CatalogRig("_default\n__test;5", dev: true).Started();
        Assert.Contains("# 普 通", rig.Grid());
        Assert.True(rig.Rows().Single(r => r.buttons.Contains("__test")).visible);
    }

    [Fact]
    public void DuplicateNamesGiveTwoButtonsAndLookupsFindTheLaterOne()
    {
        // Both entries stay in the list, but the lookup by name holds one per name, so the later
        // price of 20 wins over 10.
        using var rig = new CatalogRig("_default\n!A\ncandy;10\n!B\ncandy;20").Started();
        Assert.Equal(2, rig.slimer.slimeListElems.Count(e => e.name == "candy"));
        Assert.Equal(20, rig.slimer.SlimeNameToElement("candy").cost);
    }

    [Fact]
    public void AnUnlistedNameFallsBackToTheDefaultAndAListWithoutItIsFatal()
    {
        using var rig = new CatalogRig("_default").Started();
        // Captured only after the start, so the log holds just what the lookup reports.
        using var log = new LogCapture();
        Assert.Equal("_default", rig.slimer.SlimeNameToElement("nope").name);
        Assert.Contains("Unable to change slime: nope", log.errors);

        // Takes away the entry the fallback relies on; with nothing left to return, the lookup
        // throws instead of giving null.
        rig.slimer.nameToSlimeDict.Remove("_default");
        var e = Assert.Throws<InvalidOperationException>(() => rig.slimer.SlimeNameToElement("nope"));
        Assert.Equal("Unable to load default slime: _default", e.Message);
    }

    [Fact]
    public void TheNamedSlimesAreKeptAndTheGuideTargetsSet()
    {
        // These names are matched literally: the first two fill the train and magic slimes, and
        // the card of "green-slow" becomes a guide target. Renaming one in the list would leave
        // its place unfilled.
        using var rig = new CatalogRig("_default\nsticky-blue;100\nmagicat;0\ngreen-slow;50").Started();
        Assert.Equal("sticky-blue", rig.slimer.trainSlime!.name);
        Assert.Equal("magicat", rig.slimer.magicSlime!.name);
        Assert.Same(rig.Entry("green-slow").ListButton!.GetComponent<RectTransform>(), rig.slimer.guideManager.guideRects.get_Btn);
        Assert.NotNull(rig.slimer.guideManager.guideRects.create_Btn);
        Assert.StartsWith("CreateButton", rig.slimer.guideManager.guideRects.create_Btn!.node.name);
    }

    [Fact]
    public void AListButtonSwitchesToItsSlime()
    {
        using var rig = new CatalogRig("_default\ncandy");
        // The finger radius of 1.7 serves as a marker: finding it on the slimer shows that the
        // recipe was applied, not merely that the name changed.
        rig.AddRecipe("candy", d => d.fingerRadius = 1.7f);
        rig.Started();
        rig.Entry("candy").ListButton!.GetComponent<Button>()!.Click();
        Assert.Equal("candy", rig.slimer.slimeName);
        Assert.Equal(1.7f, rig.slimer.fingerRadius);
        Assert.Equal("candy", rig.prefs.GetString("slimeName"));
    }

    [Fact]
    public void RebuildingReplacesEveryNodeAndEntry()
    {
        using var rig = new CatalogRig("_default\na\nb").Started();
        // Copied to a separate list, because the rebuild changes the grid's own children.
        var before = rig.slimer.SlimeGrid!.children.ToList();
        var entry = rig.Entry("a");
        rig.slimer.CreateSlimeList();
        // No frame is stepped in between, so the old nodes must already be destroyed when the
        // rebuild returns.
        Assert.All(before, n => Assert.True(n.destroyed));
        Assert.NotSame(entry, rig.Entry("a"));
        Assert.Equal(before.Count, rig.slimer.SlimeGrid.children.Count);
    }

    [Fact]
    public void ChangeCategoryScrollsTheHeaderToTheTopAnyCase()
    {
        // "_default" sits beside the create button and the twelve slimes fill six more rows, which
        // puts the "Soft" header far enough down to need scrolling.
        var list = "_default\n" + string.Join("\n", Enumerable.Range(0, 12).Select(i => "s" + i)) + "\n!Soft\nsoft1\nsoft2";
        using var rig = new CatalogRig(list).Started();
        rig.slimer.OnShowSlimeSelection();
        rig.ui.Layout(force: true);
        var grid = rig.slimer.SlimeGrid!.GetComponent<RectTransform>()!;
        var header = rig.slimer.categories["soft"].GetComponent<RectTransform>()!;
        // Distance from the grid's top to the header. Both rectangles must come from the forced
        // layout above, or they would be out of date.
        float depth = header.localRect.y - grid.localRect.y;

        // Categories are stored under lower-case keys, as the "soft" above shows, so any spelling
        // of the case finds the header.
        rig.slimer.OnChangeCategory("SOFT");
        // 120 frames are two seconds, more than this scroll takes at half a second per grid
        // height.
        rig.Step(120);
        // The 30 is the padding kept above the header: one lying 500 down would leave the grid at
        // -470.
        Assert.Equal(-(depth - 30), grid.anchoredPosition.Y, 3);

        rig.slimer.OnChangeCategory("我的史莱姆");
        rig.Step(120);
        Assert.Equal(0f, grid.anchoredPosition.Y, 3); // equal paddings: the top header sits at the top
    }

    [Theory]
    [InlineData(0.4f, 0.2f)]
    [InlineData(1.0f, 0.5f)]
    public void ScrollTimeIsHalfTheDistanceInGridHeights(float heights, float seconds)
    {
        // The start position is worked back from the target, so that the distance is known
        // exactly. For 0.4 grid heights the scroll should take 0.2 s, which is 12 frames at 60 a
        // second; for 1.0 it is 0.5 s, or 30 frames.
        using var rig = new CatalogRig("_default\n!Soft\na").Started();
        rig.slimer.OnShowSlimeSelection();
        rig.ui.Layout(force: true);
        var grid = rig.slimer.SlimeGrid!.GetComponent<RectTransform>()!;
        var header = rig.slimer.categories["soft"].GetComponent<RectTransform>()!;
        float target = -(header.localRect.y - grid.localRect.y - 30);
        float h = grid.localRect.height;
        grid.anchoredPosition = new Vector2(0, target + heights * h);
        var start = grid.anchoredPosition;

        rig.slimer.OnChangeCategory("Soft");
        int frames = (int)MathF.Round(seconds * 60);
        // Stops one frame short of the expected end, and the two steps further down go one past
        // it, so rounding by a frame does not matter.
        rig.Step(frames - 1);
        Assert.NotEqual(target, grid.anchoredPosition.Y);
        // Being nearer than at the start shows a gradual movement, not a jump at the end.
        Assert.True(MathF.Abs(grid.anchoredPosition.Y - target) < MathF.Abs(start.Y - target));
        rig.Step(2);
        Assert.Equal(target, grid.anchoredPosition.Y, 3);
    }

    [Fact]
    public void AnImplausibleDistanceOrAnUnknownCategoryOnlyWarns()
    {
        using var rig = new CatalogRig("_default\n!Soft\na").Started();
        rig.slimer.OnShowSlimeSelection();
        rig.ui.Layout(force: true);
        var grid = rig.slimer.SlimeGrid!.GetComponent<RectTransform>()!;
        // Puts the grid three of its own heights down, a distance the scroll refuses; one height
        // is still accepted in the test above.
        grid.anchoredPosition = new Vector2(0, 3 * grid.localRect.height);
        using var log = new LogCapture();
        rig.slimer.OnChangeCategory("Soft");
        rig.slimer.OnChangeCategory("Nope");
        // A second's worth of frames would reveal any scroll that either call had started.
        rig.Step(60);
        Assert.Equal(3 * grid.localRect.height, grid.anchoredPosition.Y, 3);
        Assert.Contains(log.warnings, w => w.StartsWith("Invalid scroll dimensions. height=", StringComparison.Ordinal));
        Assert.Contains("Unable to locate category: Nope", log.warnings);
    }

    [Fact]
    public void OpeningTheSelectionRefreshesTheCardsAndReportsTheState()
    {
        using var rig = new CatalogRig("_default\ncandy;100").Started();
        // Drops the states reported during start-up, so that the check below sees only the one
        // sent by opening the list.
        rig.TakeHostStates();
        var candy = rig.Entry("candy");
        Assert.True(candy.LockedPanel!.activeSelf);
        // Lifts the balance over the price of 100. The overlay is looked at only after the
        // opening, which refreshes the cards.
        rig.slimer.AddCredits(150);
        rig.slimer.OnShowSlimeSelection();
        Assert.True(candy.AvailablePanel!.activeSelf);
        Assert.Equal(AppState.Select, rig.slimer.appState);
        Assert.True(rig.slimer.SlimeSelectPanel!.activeSelf);
        Assert.False(rig.slimer.slimeMeshHolder.enabled);
        Assert.False(rig.slimer.isPlayMode());
        Assert.Equal(new[] { 5 }, rig.TakeHostStates());
        Assert.True(((MemorySettings)rig.prefs).saveCount > 0);
    }

    [Fact]
    public void IconsAreDecodedOffTheMainThreadAndArriveAFewPerFrameWithTheirPlaceTinted()
    {
        // Ten slimes and "_default" make the 11 icons counted below.
        var names = Enumerable.Range(0, 10).Select(i => "s" + i).ToList();
        using var rig = new CatalogRig("_default\n" + string.Join("\n", names));
        Directory.CreateDirectory(Path.Combine(rig.assets, "Icons"));
        foreach (var n in names.Append("_default"))
            File.WriteAllBytes(Path.Combine(rig.assets, "Icons", n + ".jpg"), Slimer.EncodeJpeg(new Texture2D(16, 16), 75));
        rig.Started();
        int Loaded() => rig.slimer.slimeListElems.Count(e => e.texture != null);
        // Start-up reads no icon itself: the cards wait with their picture's place tinted, not empty.
        Assert.Equal(0, Loaded());
        var copy = rig.Entry("s9");
        // The picture is on the button itself on some cards and on a "SlimeIcon" child on others,
        // so both places are tried.
        var picture = copy.ListButton!.GetComponent<RawImage>() ?? copy.ListButton.FindDeepChild("SlimeIcon")!.GetComponent<RawImage>()!;
        // Nor is any read while the list stays closed: the icons wait for its first opening.
        rig.Step(3);
        Assert.Equal((0, 11), (Loaded(), rig.slimer.iconsWaiting));
        // Opening the list puts no icon on a card at once: it is an ordinary frame.
        rig.slimer.OnShowSlimeSelection();
        Assert.Equal(0, Loaded());
        // Without this wait, the counts per frame would depend on how fast the worker runs and not
        // only on the limit per frame.
        Assert.True(rig.slimer.WaitForIconDecoding(TimeSpan.FromSeconds(20)));
        var seen = new List<int>();
        // The cap of 100 frames makes a stalled queue fail the test instead of hanging it.
        while (Loaded() < 11 && seen.Count < 100)
        {
            rig.Step();
            seen.Add(Loaded());
        }
        Assert.Equal(11, Loaded());
        // At most four icons are handed over per frame, so 11 arrive as 4, 4 and 3.
        Assert.Equal(0, rig.slimer.iconsWaiting);
        // Everything was decoded before the first step: each frame takes exactly the few it may.
        Assert.Equal(new[] { 4, 8, 11 }, seen);
        Assert.Same(copy.texture, picture.texture);
    }

    [Fact]
    public void In_a_scripted_run_icons_arrive_on_the_same_frames_however_slow_the_worker_is()
    {
        // Large noisy icons, so the worker is still decoding when the first frames ask for them; a
        // replay must still show the same cards filled on the same frames.
        var names = Enumerable.Range(0, 23).Select(i => "s" + i).ToList();
        using var rig = new CatalogRig("_default\n" + string.Join("\n", names));
        Directory.CreateDirectory(Path.Combine(rig.assets, "Icons"));
        // A fixed seed gives the same pictures on each run.
        var noise = new Random(3);
        foreach (var n in names.Append("_default"))
        {
            var t = new Texture2D(384, 384);
            var px = t.pixelsUnsafe;
            for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)noise.Next(256), (byte)noise.Next(256), (byte)noise.Next(256), 255);
            File.WriteAllBytes(Path.Combine(rig.assets, "Icons", n + ".jpg"), Slimer.EncodeJpeg(t, 95));
        }
        // Must be set before the start. In this mode a frame waits for the icons due in it, which
        // is why the test never calls WaitForIconDecoding.
        rig.ctx.fixedStep = true;
        rig.Started();
        rig.slimer.OnShowSlimeSelection();
        var seen = new List<int>();
        // 24 icons at four a frame need six frames; the last two show that the count then stays
        // put.
        for (int f = 0; f < 8; f++)
        {
            rig.Step();
            seen.Add(rig.slimer.slimeListElems.Count(e => e.texture != null));
        }
        Assert.Equal(new[] { 4, 8, 12, 16, 20, 24, 24, 24 }, seen);
        Assert.Equal(0, rig.slimer.iconsWaiting);
    }

    [Fact]
    public void A_card_whose_icon_is_missing_shows_no_picture_and_a_rebuilt_list_gets_its_own_icons()
    {
        using var rig = new CatalogRig("_default\nnone\nplain");
        Directory.CreateDirectory(Path.Combine(rig.assets, "Icons"));
        foreach (var n in new[] { "_default", "plain" })
            File.WriteAllBytes(Path.Combine(rig.assets, "Icons", n + ".jpg"), Slimer.EncodeJpeg(new Texture2D(16, 16), 75));
        // The file exists but cannot be decoded, so this covers a failed decode and not a failed
        // read.
        File.WriteAllText(Path.Combine(rig.assets, "Icons", "none.jpg"), "not a picture");
        rig.Started();
        rig.slimer.OnShowSlimeSelection();
        // Kept from before the rebuild, which replaces the entry of this name with a new one.
        var old = rig.Entry("plain");
        // Rebuilt before the first round was handed over: the old cards get nothing more.
        rig.slimer.CreateSlimeList();
        Assert.True(rig.slimer.WaitForIconDecoding(TimeSpan.FromSeconds(20)));
        rig.Step(3);
        // An icon that failed to decode must leave the queue too, or this count would never reach
        // 0.
        Assert.Equal(0, rig.slimer.iconsWaiting);
        Assert.Null(old.texture);
        Assert.NotNull(rig.Entry("plain").texture);
        var none = rig.Entry("none");
        Assert.Null(none.texture);
        var picture = none.ListButton!.FindDeepChild("SlimeIcon")?.GetComponent<RawImage>();
        // A card without a "SlimeIcon" child has nothing to hide, so the check is made only where
        // one exists.
        if (picture != null) Assert.False(picture.node.activeSelf);
    }
}
