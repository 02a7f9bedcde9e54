/*
 * Pins down the exact results of the static helpers in GameUtils, from date text and node search
 * to layer masks, name cleaning, vectors, shuffling and file reads. Each test builds its own input
 * and compares the helper's result with fixed values or with the input itself. The date tests also
 * go through MemorySettings, where GetPrefsDate and SetPrefsDate keep dates as the text DateToStr
 * makes. Only the file test touches the disk, in a temporary folder it creates and removes.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Util;

public sealed class GameUtilsTests
{
    /// <summary>
    /// The text is the decimal form of DateTime.ToBinary: ticks in the low 62 bits, kind in the top
    /// two. UTC sets bit 62, so 636607296000000000 + 4611686018427387904 = 5248293314427387904.
    /// </summary>
    [Theory]
    [InlineData(DateTimeKind.Unspecified, "636607296000000000")]
    [InlineData(DateTimeKind.Utc, "5248293314427387904")]
    public void Date_text_of_the_first_of_May_2018(DateTimeKind kind, string text)
    {
        var date = new DateTime(2018, 5, 1, 0, 0, 0, kind);
        Assert.Equal(text, GameUtils.DateToStr(date));
        var back = GameUtils.StrToDate(text);
        Assert.Equal(date, back);
        // DateTime equality compares ticks alone, so a lost kind would pass the check above.
        Assert.Equal(kind, back.Kind);
    }

    [Fact]
    public void A_UTC_date_with_ticks_reads_back_exactly_and_stays_UTC()
    {
        // The extra ticks add 0.1234567 seconds, which a format rounded to seconds or milliseconds
        // would lose.
        var now = new DateTime(2031, 12, 24, 23, 59, 58, DateTimeKind.Utc).AddTicks(1234567);
        var back = GameUtils.StrToDate(GameUtils.DateToStr(now));
        Assert.Equal(now.Ticks, back.Ticks);
        Assert.Equal(DateTimeKind.Utc, back.Kind);
    }

    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("99999999999999999999")]
    [InlineData("12.5")]
    public void Stored_dates_that_are_not_dates_give_the_default(string stored)
    {
        // Parsing is strict even for twenty digits, which exceed a 64-bit integer: that too must
        // surface as FormatException. GetPrefsDate turns the same text into the fallback.
        Assert.Throws<FormatException>(() => GameUtils.StrToDate(stored));
        var prefs = new MemorySettings();
        var fallback = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Assert.Equal(fallback, prefs.GetPrefsDate("LastChallengeTime", fallback));
        prefs.SetString("LastChallengeTime", stored);
        Assert.Equal(fallback, prefs.GetPrefsDate("LastChallengeTime", fallback));
        // Reading a bad date must leave the stored text as it was, not overwrite it with the
        // fallback.
        Assert.Equal(stored, prefs.GetString("LastChallengeTime"));
    }

    [Fact]
    public void Prefs_dates_round_trip_through_the_store()
    {
        var prefs = new MemorySettings();
        var d = new DateTime(2024, 2, 29, 12, 0, 0, DateTimeKind.Utc);
        prefs.SetPrefsDate("lastSessionTime", d);
        Assert.Equal(GameUtils.DateToStr(d), prefs.GetString("lastSessionTime"));
        Assert.Equal(d, prefs.GetPrefsDate("lastSessionTime", DateTime.MinValue));
    }

    [Fact]
    public void Deep_child_search_is_preorder_from_the_node_itself()
    {
        var root = new Node("Panel");
        var a = new Node("A", root);
        var aTarget = new Node("Target", a);
        var deeper = new Node("Target", aTarget);
        var rootTarget = new Node("Target", root);
        var b = new Node("Panel", root);

        // Preorder visits root, A, then A's Target before root's own Target child, so depth does
        // not decide which match wins.
        Assert.Same(aTarget, GameUtils.FindDeepChild(root, "Target"));
        Assert.Same(root, GameUtils.FindDeepChild(root, "Panel"));
        Assert.Same(aTarget, GameUtils.FindDeepChild(aTarget, "Target"));
        // The root's children are A, Target and Panel in order of creation, so index 2 is b.
        Assert.Same(b, GameUtils.FindDeepChild(rootTarget.parent!.children[2], "Panel"));
        Assert.Null(GameUtils.FindDeepChild(root, ""));
        Assert.Null(GameUtils.FindDeepChild(root, null));
        Assert.Null(GameUtils.FindDeepChild(root, "Nothing"));
        Assert.Same(deeper, GameUtils.FindDeepChild(deeper, "Target"));
        // Hidden nodes are found as well: panels are looked up to be shown.
        a.SetActive(false);
        Assert.Same(aTarget, GameUtils.FindDeepChild(root, "Target"));

        var comps = new[] { root.AddComponent(new Tag()), aTarget.AddComponent(new Tag()), rootTarget.AddComponent(new Tag()), a.AddComponent(new Tag()) };
        // The result follows the tree, not the order of attachment: root, a, aTarget, rootTarget.
        // Node a is inactive here and still counts.
        Assert.Equal(new[] { comps[0], comps[3], comps[1], comps[2] }, GameUtils.FindDeepChildren<Tag>(root));
        Assert.Same(a, GameUtils.FindDeepChild(comps[0], "A"));
    }

    private sealed class Tag : Component { }

    /// <summary>
    /// Each name sets the bit of its layer: 513 is bit 0 plus bit 9. An unknown name sets bit 31,
    /// as 1 &lt;&lt; -1 does in C#, and a repeated name changes nothing because bits are combined
    /// with OR.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Default", "Cutout" }, 513)]
    [InlineData(new[] { "Default", "ChildAddIn" }, 257)]
    [InlineData(new[] { "NoSuchLayer" }, int.MinValue)]
    [InlineData(new[] { "UI", "NoSuchLayer", "UI" }, int.MinValue | 32)]
    [InlineData(new string[0], 0)]
    public void Culling_masks_from_layer_names(string[] names, int mask) => Assert.Equal(mask, GameUtils.GetCullingMask(names));

    [Theory]
    [InlineData("CreateButton(Clone)", "CreateButton")]
    [InlineData("  Slime Card (3)(Clone)", "Slime Card")]
    [InlineData("  plain name ", "plain name")]
    [InlineData("(Clone)", "")]
    public void Object_names_are_cleaned(string name, string clean) => Assert.Equal(clean, GameUtils.CleanObjName(name));

    [Fact]
    public void Vector_components_are_replaced_only_where_given()
    {
        Assert.Equal(new Vector3(1, 9, 3), GameUtils.SetV3xyz(new Vector3(1, 2, 3), y: 9));
        // Zero counts as a given value, so it must replace x rather than mean "leave alone".
        Assert.Equal(new Vector2(0, 2), GameUtils.SetV2xy(new Vector2(1, 2), x: 0));
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_reaches_every_order_evenly()
    {
        var random = new GameRandom(1234);
        var one = new[] { 42 };
        GameUtils.Shuffle(one, random);
        Assert.Equal(new[] { 42 }, one);

        var counts = new Dictionary<string, int>();
        for (int k = 0; k < 6000; k++)
        {
            var a = new[] { 1, 2, 3 };
            GameUtils.Shuffle(a, random);
            var key = string.Join("", a);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // All six orders, including those that leave an element in place, each about 1000 times.
        Assert.Equal(6, counts.Count);
        // 6000 runs over six orders average 1000 each with a standard deviation near 29, so the
        // band is about five deviations wide on either side.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
        var big = Enumerable.Range(0, 50).ToArray();
        GameUtils.Shuffle(big, random);
        // Sorting shows that no element was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 50), big.OrderBy(x => x));
    }

    [Fact]
    public void Whole_file_reads_take_paths_file_addresses_and_package_addresses()
    {
        var dir = TempFolder.Make("read");
        File.WriteAllText(Path.Combine(dir, "a.txt"), "hello 你好");
        Assert.Equal("hello 你好", GameUtils.ReadFromFile(Path.Combine(dir, "a.txt")).text);
        Assert.Equal("hello 你好", GameUtils.ReadFromFile("File://" + Path.Combine(dir, "a.txt")).text);
        // The part after "!/assets/" is looked up under the folder passed as second argument.
        Assert.Equal("hello 你好", GameUtils.ReadFromFile("jar:file:///data/app/base.apk!/assets/a.txt", dir).text);
        // Without a package there is nothing a package address can name.
        Assert.NotNull(GameUtils.ReadFromFile("jar:file:///data/app/base.apk!/assets/a.txt").error);
        // A missing file does not throw: the result carries empty bytes and an error naming the
        // file.
        var missing = GameUtils.ReadFromFile(Path.Combine(dir, "none.txt"));
        Assert.Empty(missing.bytes);
        Assert.Contains("none.txt", missing.error);
        // A package path that climbs out of the folder with ".." yields an error.
        Assert.NotNull(GameUtils.ReadFromFile("jar:file:///x.apk!/assets/../../etc/passwd", dir).error);
        TempFolder.Remove(dir);
    }
}
