/*
 * Tests the path between the game and its publisher. The game calls a Constant, which answers from
 * its own fields or passes the call to its host; a video's reward comes back through a RewardNode
 * made for the same Constant. Bridge tests use that pair alone, the button tests read the settings
 * panel of a ShellGame, and the desktop tests join a DesktopPublisher to a running game. Fields
 * such as isTest and sChannel steer the answers, so they are set before the call under test.
 */
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Catalog;

namespace Gloopa.Tests.Shell;

/// <summary>The publisher bridge: videos, pacing, the channel's buttons and the desktop as host.</summary>
public sealed class PublisherTests : IDisposable
{
    public void Dispose()
    {
    }

    [Fact]
    public void Only_the_latest_video_request_is_granted_and_a_repeated_callback_grants_it_again()
    {
        var host = new WaitingVideoHost();
        var bridge = new Constant { isTest = false, host = host };
        var granted = new List<string>();
        bridge.openVideo(() => granted.Add("first"));
        bridge.openVideo(() => granted.Add("second"));
        // Both requests reach the host, but neither is granted until the host reports back.
        Assert.Equal(2, host.videos);
        Assert.Empty(granted);

        // Plays the host's part: RewardSuccess is the report that a video has ended.
        var receiver = new RewardNode(bridge);
        receiver.RewardSuccess();
        Assert.Equal(["second"], granted);
        receiver.RewardSuccess();
        // The request is kept after it is granted, so a second report runs the same callback
        // again. The first request was replaced and never runs.
        Assert.Equal(["second", "second"], granted);
        Assert.Equal("vivo", bridge.getChannel());
        // Asking for the channel also leaves the host's answer in sChannel.
        Assert.Equal("vivo", bridge.sChannel);
    }

    /// <summary>
    /// Test mode answers "none", age 18 and no reward; a bridge outside test mode but without a
    /// host answers "xiaomi", age 8 and a reward. Both grant the video inside openVideo itself, so
    /// no report is needed.
    /// </summary>
    [Theory]
    [InlineData(true)]   // test mode
    [InlineData(false)]  // a platform without a host
    public void Without_a_host_every_video_is_granted_at_once(bool isTest)
    {
        var bridge = new Constant { isTest = isTest };
        int granted = 0;
        bridge.openVideo(() => granted++);
        Assert.Equal(1, granted);
        Assert.Equal(isTest ? "none" : "xiaomi", bridge.getChannel());
        Assert.Equal(isTest ? 18 : 8, bridge.getAge());
        Assert.Equal(!isTest, bridge.getReward());
    }

    [Fact]
    public void The_first_ad_is_allowed_twenty_seconds_after_start_and_stays_allowed()
    {
        var prefs = new MemorySettings();
        prefs.SetInt("IncreasedAds01", 0);
        using var rig = new CatalogRig("_default\n", prefs).Started();
        Assert.False(rig.slimer.IsAdAllowed());
        // The limit is tested from both sides: 19.9 seconds are too few, and 0.2 more make 20.1.
        rig.clock.Advance(TimeSpan.FromSeconds(19.9));
        Assert.False(rig.slimer.IsAdAllowed());
        rig.clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.True(rig.slimer.IsAdAllowed());
        rig.clock.Advance(TimeSpan.FromHours(3));
        Assert.True(rig.slimer.IsAdAllowed());
    }

    // channel, age, reward offered, the buttons that show
    [Theory]
    [InlineData("overseas", 18, true, "RewardButton ExitButton")]
    [InlineData("hw", 18, true, "RewardButton YinsiButton AgeBadge:Text LangButton ExitButton")]
    [InlineData("hw", 12, true, "RewardButton YinsiButton AgeBadge:img:12+ LangButton AgeButton:12+ ExitButton")]
    [InlineData("hwiaa", 16, false, "YinsiButton AgeBadge:img:16+ AgeButton:16+ ExitButton")]
    [InlineData("oppo", 18, true, "RewardButton YinsiButton KefuButton MoreGameButton AgeBadge:Text ExitButton")]
    [InlineData("vivo", 18, false, "YinsiButton KefuButton AgeBadge:Text ExitButton")]
    [InlineData("xiaomi", 18, true, "RewardButton YinsiButton AgeBadge:Text ExitButton")]
    [InlineData(null, 0, false, "AgeBadge:Text ExitButton")]
    // The desktop: every player can switch the language, and the reward test (a video that grants nothing) is gone.
    [InlineData("desktop:overseas", 18, true, "LangButton ExitButton")]
    [InlineData("desktop:hw", 18, true, "YinsiButton AgeBadge:Text LangButton ExitButton")]
    // A build without a customer-service address, or without a page of other games, leaves that button out.
    [InlineData("no-address:oppo", 18, true, "RewardButton YinsiButton MoreGameButton AgeBadge:Text ExitButton")]
    [InlineData("no-games-page:oppo", 18, true, "RewardButton YinsiButton KefuButton AgeBadge:Text ExitButton")]
    public void The_publisher_buttons_show_by_channel_and_age(string? channel, int age, bool reward, string expected)
    {
        var g = new ShellGame();
        var c = g.slimer.publisher;
        // Both addresses are filled in first, so a row loses a button for want of an address only
        // when its prefix empties one.
        c.kefuEmail = "help@example.org";
        c.moreGamesPage = "https://games.example.org/";
        // A prefix selects a variant and is cut off before the channel is used: "no-address:oppo"
        // empties kefuEmail and goes on as "oppo".
        if (channel != null && channel.StartsWith("no-address:"))
        {
            channel = channel["no-address:".Length..];
            c.kefuEmail = "";
        }
        if (channel != null && channel.StartsWith("no-games-page:"))
        {
            channel = channel["no-games-page:".Length..];
            c.moreGamesPage = "";
        }
        if (channel != null && channel.StartsWith("desktop:"))
        {
            // The two desktop switches work against the channel's rules: "overseas" loses
            // RewardButton and gains LangButton.
            channel = channel["desktop:".Length..];
            c.rewardTestButton = false;
            c.languageButtonForAll = true;
        }
        // The null row leaves the bridge as the ShellGame made it, so its age and reward values
        // are not used.
        if (channel != null)
        {
            c.isTest = false;
            c.sChannel = channel;
            c.nAge = age;
            c.bReward = reward;
        }
        g.Tap("SettingButton");
        var shown = new List<string>();
        // The order of this list is the order of names in the expected strings, not the order on
        // screen.
        foreach (var name in new[] { "RewardButton", "YinsiButton", "KefuButton", "MoreGameButton", "AgeBadge", "LangButton", "AgeButton", "ExitButton" })
        {
            var n = g.Find(name);
            // Counts a button as shown only when its parents are active too.
            if (!n.activeInHierarchy) continue;
            var label = name;
            if (name == "AgeBadge")
            {
                var img = n.FindDeepChild("img")!;
                label += img.activeSelf ? ":img:" + img.FindDeepChild("AgeText")!.GetComponent<Text>()!.text : ":Text";
                // The badge shows either the picture with the age or the plain text, never both
                // and never neither. At age 12 the label becomes "AgeBadge:img:12+", at 18
                // "AgeBadge:Text".
                Assert.NotEqual(img.activeSelf, n.FindDeepChild("Text")!.activeSelf);
            }
            if (name == "AgeButton") label += ":" + n.FindDeepChild("AgeText")!.GetComponent<Text>()!.text;
            shown.Add(label);
        }
        Assert.Equal(expected, string.Join(" ", shown));
    }

    /// <summary>
    /// The variables are asked in the order LC_ALL, LC_MESSAGES, LANG, and an empty one counts as
    /// not set. In the second row the empty LC_ALL is passed over and zh_TW decides, although LANG
    /// is English.
    /// </summary>
    [Theory]
    [InlineData(null, null, "zh_CN.UTF-8", "hw")]
    [InlineData("", "zh_TW.UTF-8", "en_US.UTF-8", "hw")]
    [InlineData("C.UTF-8", null, "zh_CN.UTF-8", "overseas")]  // the first one set decides
    [InlineData(null, null, "de_DE.UTF-8", "overseas")]
    [InlineData(null, null, null, "overseas")]
    public void A_desktop_plays_the_chinese_channel_only_in_a_chinese_locale(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, DesktopPublisher.ChannelFromLocale(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void The_desktop_host_grants_videos_quits_and_shows_its_pages_in_the_game()
    {
        var g = new ShellGame();
        bool quit = false;
        var bridge = new Constant { isTest = false, kefuEmail = "help@example.org" };
        // The host reports rewards through a RewardNode on the same bridge that sends it the
        // requests. The locale lookup knows only LANG, an English one, hence "overseas" below.
        var desktopHost = new DesktopPublisher(new RewardNode(bridge), () => quit = true, n => n == "LANG" ? "en_GB.UTF-8" : null) { slimer = g.slimer };
        bridge.host = desktopHost;
        Assert.Equal("overseas", bridge.getChannel());
        Assert.Equal(18, bridge.getAge());
        Assert.True(bridge.getReward());
        // Changing the host after the first answers shows that the bridge asks it again each time
        // instead of keeping the old channel and age.
        desktopHost.channel = "oppo";
        desktopHost.age = 12;
        Assert.Equal("oppo", bridge.getChannel());
        Assert.Equal(12, bridge.getAge());

        // A video is the game's slime show: granted once it has played to its end.
        int granted = 0;
        // Shortens the show to half a second, so that 40 steps are enough to reach its end.
        g.slimer.build.videoSeconds = 0.5f;
        try
        {
            bridge.openVideo(() => granted++);
            // Unlike a bridge without a host, this one must not grant the video before it has
            // played.
            Assert.Equal(0, granted);
            Assert.True(g.slimer.isVideoShowing);
            g.host.Step(40);
            Assert.Equal(1, granted);
        }
        finally { g.slimer.build.videoSeconds = BuildSettings.DEFAULT_VIDEO_SECONDS; }

        bridge.clickKefu();
        var panel = g.Find("PublisherInfoPanel");
        Assert.True(panel.activeSelf);
        g.host.Step();
        Assert.Equal("客服邮箱", g.Find("PublisherInfoTitle").GetComponent<Text>()!.text);
        Assert.Equal("help@example.org", g.Find("PublisherInfoExtra").FindDeepChild("Text")!.GetComponent<Text>()!.text);
        // The address opens the mail program; without one it goes to the clipboard.
        var tools = new RecordingDesktopTools();
        g.slimer.services.desktop = tools;
        g.Tap("PublisherInfoExtra");
        Assert.Equal(["mailto:help@example.org"], tools.opened);
        // From here the desktop refuses to open addresses, which forces the clipboard path on the
        // same button.
        tools.canOpen = false;
        g.Tap("PublisherInfoExtra");
        // The clipboard gets the bare address as UTF-8, without the "mailto:" used for opening it.
        Assert.Equal("help@example.org", System.Text.Encoding.UTF8.GetString(Assert.Single(tools.copied).data));
        Assert.Equal("邮箱地址已复制", g.slimer.toastShowing);
        g.Tap("PublisherInfoCloseButton");
        Assert.False(panel.activeSelf);

        // "More games" is the publisher's page in the browser, never a panel; without a browser the
        // address shows in a toast; a build without such a page opens nothing at all. The page is the
        // game's own setting, held by the bridge the game was made with.
        tools.opened.Clear();
        tools.canOpen = true;
        g.slimer.publisher.moreGamesPage = "https://games.example.org/";
        bridge.moreGame();
        Assert.Equal(["https://games.example.org/"], tools.opened);
        Assert.False(panel.activeSelf);
        tools.canOpen = false;
        bridge.moreGame();
        Assert.Equal("https://games.example.org/", g.slimer.toastShowing);
        tools.opened.Clear();
        tools.canOpen = true;
        // A known toast goes up first; finding it unchanged afterwards proves that the call said
        // nothing, which an empty toast could not show as clearly.
        g.slimer.ShowToast("before");
        g.slimer.publisher.moreGamesPage = "";
        bridge.moreGame();
        Assert.Empty(tools.opened);
        Assert.Equal("before", g.slimer.toastShowing);
        Assert.False(panel.activeSelf);

        // The privacy page uses the same panel as customer service, but has no extra button
        // because there is no address to act on.
        bridge.clickYS();
        g.host.Step();
        Assert.Equal(PublisherInfo.Privacy, g.slimer.publisherInfoShowing);
        Assert.False(g.Find("PublisherInfoExtra").activeSelf);
        Assert.Contains("网络", g.Find("PublisherInfoBody").GetComponent<Text>()!.text);

        // A tip without an entry in the table is shown word for word.
        bridge.showTip("hello");
        Assert.Equal("hello", g.slimer.toastShowing);
        // A tip the table knows shows in the player's language.
        bridge.showTip("金币产出速度以提升");
        Assert.Equal("金币产出速度已提升", g.slimer.toastShowing);
        // None of the calls so far may have ended the game; only exit() does.
        Assert.False(quit);
        bridge.exit();
        Assert.True(quit);
    }

    [Fact]
    public void The_delete_key_wipes_the_settings_only_in_development_mode()
    {
        var prefs = new MemorySettings();
        prefs.SetInt("credits", 5);
        var ctx = new EngineContext(EmptyResources.Root);
        var node = new RewardNode(new Constant());
        ctx.input.PressKey(Key.Delete);
        node.Update(ctx, prefs);
        // The first press, outside development mode, must leave the stored credits alone.
        Assert.True(prefs.HasKey("credits"));
        ctx.devMode = true;
        // Released and pressed again, so the second Update meets a new key press and not one still
        // held.
        ctx.input.ReleaseKey(Key.Delete);
        ctx.input.PressKey(Key.Delete);
        node.Update(ctx, prefs);
        Assert.False(prefs.HasKey("credits"));
    }
}
