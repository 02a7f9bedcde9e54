/*
 * Checks the translation table from its text form up to the labels on screen. The first tests
 * build a LocalizationManager over an in-memory settings store and a table given as a string, and
 * ask it for values directly. The last one runs a whole ShellGame, taps the language button and
 * reads texts and pictures from the nodes. The chosen language lives in the settings under "lang",
 * which is why the tests both seed that key and read it back.
 */
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Shell;

public sealed class LocalizationTests : IDisposable
{
    public void Dispose()
    {
    }

    /// <summary>
    /// The loader answers only the path "My/lang" and gives null for other paths, so a manager that
    /// asked for its table elsewhere would find no entries. Without a publisher it gets a default
    /// Constant.
    /// </summary>
    private static LocalizationManager Make(string lang, MemorySettings prefs, Constant? publisher = null)
    {
        return new LocalizationManager(prefs, publisher ?? new Constant(), p => p == "My/lang" ? lang : null);
    }

    [Fact]
    public void The_language_file_gives_both_texts_and_skips_lines_it_cannot_use()
    {
        var prefs = new MemorySettings();
        // A line reads key=Chinese=English, with either line ending. "short" has only two fields
        // and gives no entry, and the blank line is passed over without spoiling the lines after
        // it.
        var m = Make("hello=你好=Hello\r\nshort=只有中文\n\ntwo=两@@行=Two@@lines\nhello=再见=Bye\n", prefs);
        Assert.Equal("你好", m.GetValue("hello"));
        Assert.Null(m.GetValue("short"));
        Assert.Null(m.GetValue("missing"));
        m.setLang("en");
        Assert.Equal("Hello", m.GetValue("hello"));
        Assert.Equal("Two@@lines", m.GetValue("two"));
        Assert.Equal("en", prefs.GetString("lang"));
    }

    /// <summary>
    /// A whole message is looked up first, then the part before the colon. "Unable to open gift:
    /// Bubbles" has no entry of its own, so its label is translated, the colon becomes the
    /// full-width one and "Bubbles" stays, with or without the line break. "Error: Video
    /// Unavailable" has its own entry and gives that text, not the one for "Error". Without any
    /// match the message comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("zh", "Opening Gift", "正在打开礼物")]
    [InlineData("zh", "Unable to open gift:\nBubbles", "无法打开礼物：\nBubbles")]
    [InlineData("zh", "Unable to open gift: Bubbles", "无法打开礼物：Bubbles")]
    [InlineData("zh", "Error: Video Unavailable", "出错了")]
    [InlineData("en", "Unable to open gift:\nBubbles", "Unable to open gift:\nBubbles")]
    [InlineData("zh", "Nothing: the table lacks it", "Nothing: the table lacks it")]
    public void A_fixed_English_message_shows_in_the_players_language_with_its_label_kept(string lang, string message, string shown)
    {
        var prefs = new MemorySettings();
        prefs.SetString("lang", lang);
        var m = Make("Opening Gift=正在打开礼物=Opening Gift\nUnable to open gift=无法打开礼物=Unable to open gift\nError: Video Unavailable=出错了=Error: Video Unavailable\nError=错误=Error\n", prefs);
        Assert.Equal(shown, m.InPlayersLanguage(message));
    }

    [Theory]
    [InlineData(null, "zh")]
    [InlineData("en", "en")]
    [InlineData("zh", "zh")]
    public void The_first_language_comes_from_the_stored_setting_or_the_channel(string? stored, string expected)
    {
        var prefs = new MemorySettings();
        if (stored != null) prefs.SetString("lang", stored);
        var m = Make("a=甲=A", prefs);
        Assert.Equal(expected, m.language);
        // The language is written back as well, so a first start without a stored value leaves
        // "zh" in the settings.
        Assert.Equal(expected, prefs.GetString("lang"));
    }

    [Fact]
    public void Overseas_players_start_in_English()
    {
        var prefs = new MemorySettings();
        // Nothing is stored here, so the channel alone turns the default from Chinese to English.
        Assert.Equal("en", Make("a=甲=A", prefs, new Constant { isTest = false, sChannel = "overseas" }).language);
    }

    [Fact]
    public void Switching_the_language_changes_texts_and_pictures_within_a_frame()
    {
        var g = new ShellGame();
        // The language button belongs to the Chinese channel.
        g.slimer.publisher.isTest = false;
        g.slimer.publisher.sChannel = "hw";
        var title = g.Find("SettingTitle").GetComponent<Text>()!;
        var hint = g.Find("SquishHint").GetComponent<Text>()!;
        g.Tap("SettingButton");
        Assert.Equal("设置", title.text);
        Assert.Equal("向右拖动，史莱姆更灵动；\n向左拖动，更沉稳。", hint.text);

        var zhPic = new Texture2D(2, 1, "zh");
        var enPic = new Texture2D(1, 2, "en");
        var pic = new Node("Badge", g.canvas);
        // In a corner, clear of the buttons the test taps.
        RectTransform.Of(pic).SetFixed(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(10, 10), new System.Numerics.Vector2(20, 20));
        var img = pic.AddComponent(new Image());
        pic.AddComponent(new LocalizationImage { zh = zhPic, en = enPic });
        // The picture component was added after the game started; one frame lets it put the
        // Chinese picture into the Image.
        g.host.Step();
        Assert.Same(zhPic, img.sprite);

        Assert.True(g.Find("LangButton").activeInHierarchy);
        // The button names the language a tap would switch to, not the current one.
        Assert.Equal("English", g.Find("LangButton").FindDeepChild("Text")!.GetComponent<Text>()!.text);
        g.Tap("LangButton");
        Assert.Equal("Settings", title.text);
        Assert.Equal("中文", g.Find("LangButton").FindDeepChild("Text")!.GetComponent<Text>()!.text);
        Assert.Equal("Drag right for a livelier slime,\nleft for a calmer one.", hint.text);
        // Texts and picture are read straight after the tap, without another step by the test, so
        // a slower refresh would fail here.
        Assert.Same(enPic, img.sprite);
        Assert.Equal("en", g.slimer.prefs.GetString("lang"));
        Assert.Equal("Done", g.Find("SettingCloseButton").FindDeepChild("Text")!.GetComponent<Text>()!.text);

        // A key without an entry keeps the designed text.
        var loose = new Node("Loose", g.canvas);
        RectTransform.Of(loose);
        var lt = loose.AddComponent(new Text { text = "as designed" });
        loose.AddComponent(new LocalizationText { key = "no.such.key" });
        // The second tap goes back to Chinese. It also makes the new LocalizationText look up its
        // key, which must not blank or replace the text when nothing is found.
        g.Tap("LangButton");
        Assert.Equal("设置", title.text);
        Assert.Equal("as designed", lt.text);
        Assert.Same(zhPic, img.sprite);
    }
}
