/*
 * Opens gifts from links and dropped files in a running game and checks what is saved, shown and
 * reported. Most tests build a link from a friend's recipe, pass it to GiftGame.OpenGift, and then
 * step frames until the slime switch is over. The outcome is read from the receiver's failure, the
 * slime in the bowl, the last notification, the recorded analytics and a listing of the private
 * folder. Listings must be taken before the gift is opened, since a refused, cancelled or already
 * owned gift has to leave the same files and sizes behind.
 */
using System.IO.Compression;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Gifts;

public sealed class GiftOpeningTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so every case
    /// starts with a fresh game and folder, and Dispose removes them afterwards.
    /// </summary>
    private readonly GiftGame _g = new();

    public void Dispose() => _g.Dispose();

    private GiftReciever R => _g.slimer.giftReciever;

    [Fact]
    public void AGiftIsKeptAsAReceivedSlimeAndTheBoxOpensInTheLinksColours()
    {
        var recipe = _g.FriendsRecipe();
        // The label has a space and an ampersand, which would cut the link's parameter short if it
        // were not escaped on the way in and unescaped on the way out.
        _g.OpenGift(GiftGame.Link(recipe, "Bubbles & Co"));

        Assert.Null(R.failure);
        var s = _g.slimer;
        Assert.StartsWith("__user_", s.slimeName);
        // The saved name ends in the recipe's uuid, a 0 and the encoded label. The start is
        // checked only by its prefix.
        Assert.EndsWith("$" + recipe.slimeUUID + "$0@" + SlimeStorage.EncodeSlimeLabel("Bubbles & Co"), s.slimeName);
        Assert.True(File.Exists(_g.slimer.slimeFiles.GetPersistentFname(s.slimeName)));
        Assert.True(File.Exists(_g.slimer.slimeFiles.GetPersistentIconFname(s.slimeName)));
        Assert.Equal(s.slimeName, s.prefs.GetString("slimeName"));
        Assert.Equal(recipe.slimeUUID, s.slimeUUID);
        // Listed among the player's slimes, as a gift (not made here).
        var entry = s.SlimeNameToElement(s.slimeName);
        Assert.True(entry.isUser);
        Assert.False(entry.isLocal);

        var panel = _g.Find(GiftReciever.PANEL_NAME);
        // The lookup is limited to the receiver's panel, because names such as BoxImageTop also
        // occur in the wrapping panel.
        Node In(string name) => GameUtils.FindDeepChild(panel, name)!;
        Assert.True(In("OpenBoxPanel").activeInHierarchy);
        Assert.True(In("LabelBackground").activeInHierarchy);
        Assert.Equal("Bubbles & Co", In("SlimeLabel").GetComponent<Text>()!.text);
        Assert.NotNull(In("SlimeImage").GetComponent<RawImage>()!.texture);
        // The link's default cb of FF8000 must reach the box and its cr of 0000FF the ribbon; two
        // different colours reveal a mix-up of the two.
        Assert.Equal("FF8000", GiftLinks.ColorToHex(GiftBoxLook.GetColor(panel, "BoxImageTop")));
        Assert.Equal("0000FF", GiftLinks.ColorToHex(GiftBoxLook.GetColor(panel, "RibbonImageBottom")));
        Assert.Single(_g.analytics.Named("GiftRecieve"));
        Assert.Empty(_g.analytics.Named("GiftRecieveError"));

        // Closing puts the new slime into play.
        _g.Tap("GiftCloseButton");
        _g.StepUntil(() => !s.IsChangeInProgress, "the switch");
        Assert.False(panel.activeSelf);
        Assert.Equal(AppState.Play, s.appState);
        Assert.True(s.PlayPanel!.activeInHierarchy);
    }

    [Theory]
    [InlineData("")]
    [InlineData("泡泡 Bubbles")]
    [InlineData("سلايم")]
    public void TheLabelShowsInVisualOrderAndItsBackgroundOnlyWhenThereIsOne(string label)
    {
        _g.OpenGift(GiftGame.Link(_g.FriendsRecipe(), label));
        Assert.Null(R.failure);
        var panel = _g.Find(GiftReciever.PANEL_NAME);
        Assert.Equal(label.Length > 0, GameUtils.FindDeepChild(panel, "LabelBackground")!.activeSelf);
        // The text on screen is in visual order, while the label kept in the slime's name stays as
        // it was sent. For the Arabic case the two can differ, so each is checked against its own
        // form.
        Assert.Equal(GameUtils.ToVisualOrder(label), GameUtils.FindDeepChild(panel, "SlimeLabel")!.GetComponent<Text>()!.text);
        Assert.Equal(label, _g.slimer.SlimeNameToElement(_g.slimer.slimeName).label);
    }

    [Theory]
    [InlineData("Bubbles", "You already have this slime:\nBubbles")]
    [InlineData("", "You already have this slime")]
    public void AGiftThePlayerAlreadyHasSwitchesToItAndSavesNothing(string label, string notification)
    {
        // The shared uuid is what makes the gift one the player already has. The labels differ on
        // purpose: the notification uses the link's label, while the slime switched to is the
        // saved one named "Mine".
        var uuid = Slimer.CreateSlimeUUID();
        var own = _g.SaveOwnSlime(uuid, "Mine");
        var before = _g.Files();

        _g.OpenGift(GiftGame.Link(_g.FriendsRecipe(uuid), label));
        _g.StepUntil(() => !_g.slimer.IsChangeInProgress, "the switch");

        Assert.Null(R.failure);
        Assert.False(_g.boxShown);
        Assert.Equal(before, _g.Files());
        Assert.Equal(own, _g.slimer.slimeName);
        Assert.Equal(notification, _g.slimer.lastNotification);
        // A gift opened again is counted under its own event and not as a newly received one.
        Assert.Single(_g.analytics.Named("GiftRecieveAgain"));
        Assert.Empty(_g.analytics.Named("GiftRecieve"));
        Assert.False(_g.Find(GiftReciever.PANEL_NAME).activeSelf);
    }

    /// <summary>
    /// Each row holds a case name, a builder for the link, a piece of the expected failure message,
    /// and whether the notification names the gift's label. The link is built by a function because
    /// its recipe comes from the game, which exists only once the test runs. An empty message piece
    /// matches any message, so those rows only require that the opening fails.
    /// </summary>
    public static TheoryData<string, Func<GiftGame, string>, string, bool> Failures() => new()
    {
        { "old link version", g => GiftGame.Link(g.FriendsRecipe()).Replace("v=2.1.0", "v=2.0.0"), "Invalid version: 2.0.0", false },
        { "missing key", g => GiftGame.Link(g.FriendsRecipe()).Replace("&cb=FF8000", ""), "no \"cb\" parameter", false },
        { "bad box colour", g => GiftGame.Link(g.FriendsRecipe(), cb: "GG0000"), "Unable to parse cb: GG0000", true },
        { "bad ribbon colour", g => GiftGame.Link(g.FriendsRecipe(), cr: "12345"), "Unable to parse cr: 12345", true },
        { "bad Base64", g => WithData(g, "abcde"), "", true },
        { "damaged DEFLATE", g => WithData(g, GameUtils.Base64UriSafeEncode(Enumerable.Repeat((byte)0xFF, 64).ToArray())), "", true },
        { "deflate bomb", g => WithData(g, GameUtils.Base64UriSafeEncode(Deflate(new byte[SlimeStorage.MAX_SLIME_DATA_BYTES + 1]))), "exceeds", true },
        { "not a slime file", g => WithData(g, GameUtils.Base64UriSafeEncode(Deflate("hello"u8.ToArray()))), "Unsupported file version: 0.0.0", true },
        { "newer slime file", g => WithData(g, GameUtils.Base64UriSafeEncode(Deflate(Newer(g.FriendsRecipe())))), "Unsupported file version: 2.2.0", true },
        { "no uuid", g => GiftGame.Link(g.FriendsRecipe("")), "Missing slime UUID", true },
        { "uuid naming a folder", g => GiftGame.Link(g.FriendsRecipe("../../evil")), "Invalid slime UUID", true },
        { "control character in the label", g => GiftGame.Link(g.FriendsRecipe(), "Bub\nbles"), "control character", false },
        { "direction override in the label", g => GiftGame.Link(g.FriendsRecipe(), "gift\u202Egnp.exe"), "direction control", false },
        { "label too long for a file name", g => GiftGame.Link(g.FriendsRecipe(), new string('x', 200)), "too long", false },
    };

    /// <summary>
    /// Keeps a good link up to and including "&amp;d=" and puts the given text after it, so only
    /// the slime data is bad and the earlier parameters still pass.
    /// </summary>
    private static string WithData(GiftGame g, string d)
    {
        var link = GiftGame.Link(g.FriendsRecipe());
        return link[..(link.IndexOf("&d=", StringComparison.Ordinal) + 3)] + d;
    }

    private static byte[] Deflate(byte[] bytes)
    {
        using var ms = new MemoryStream();
        // The inner using closes the compressor before the bytes are taken, since it writes its
        // last block on closing; leaveOpen keeps the memory stream usable after that.
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(bytes);
        return ms.ToArray();
    }

    private static byte[] Newer(SlimeData d)
    {
        var bytes = SlimeStorage.ToBytes(d);
        // Overwrites the second byte after the file code with 2, which the reader then reports as
        // version 2.2.0. The rest of the file stays valid, so the version alone causes the
        // refusal.
        bytes[SlimeStorage.slimeFileCode.Length + 1] = 2;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryFailureBringsTheSavedSlimeBackAndWritesNoFile(string what, Func<GiftGame, string> link, string message, bool labelShown)
    {
        // Both are noted before the link is built and opened, as the state that every failure must
        // return to.
        var before = _g.Files();
        var saved = _g.slimer.slimeName;

        _g.OpenGift(link(_g));
        _g.StepUntil(() => !_g.slimer.IsChangeInProgress, "the switch back");

        Assert.True(R.failure != null, what + " opened");
        Assert.Contains(message, R.failure!.Message);
        // Refused before any wrapped box could promise something.
        Assert.False(_g.boxShown, what + " showed its box first");
        Assert.Equal(before, _g.Files());
        Assert.Equal(saved, _g.slimer.slimeName);
        // The label appears only in rows that fail after it has been accepted. A bad box colour
        // gives the second line "Bubbles", while a wrong link version or a refused label gives the
        // short text.
        Assert.Equal(labelShown ? "Unable to open gift:\nBubbles" : "Unable to open gift", _g.slimer.lastNotification);
        var ev = Assert.Single(_g.analytics.Named("GiftRecieveError"));
        Assert.Equal("General Error", ev["error"]);
        Assert.False(_g.Find(GiftReciever.PANEL_NAME).activeSelf);
        Assert.False(R.isActive);
    }

    [Fact]
    public void AFailedSaveTakesBackWhatItWrote()
    {
        var recipe = _g.FriendsRecipe();
        // The clock stands still, so the name the gift will get is known; its icon cannot be written.
        var name = _g.slimer.slimeFiles.CreateUserFname(recipe.slimeUUID!, false, "Bubbles");
        // A folder standing where the icon's temporary file would go makes that write fail. The
        // listing is taken afterwards, and it counts files only, so the folder does not disturb
        // the comparison.
        Directory.CreateDirectory(StorageFiles.TempName(Path.GetFullPath(_g.slimer.slimeFiles.GetPersistentIconFname(name))));
        var before = _g.Files();

        _g.OpenGift(GiftGame.Link(recipe));
        _g.StepUntil(() => !_g.slimer.IsChangeInProgress, "the switch back");

        Assert.NotNull(R.failure);
        // The slime file must be gone as well, and the name must not be listed, or the player
        // would be left with a half saved gift.
        Assert.False(File.Exists(_g.slimer.slimeFiles.GetPersistentFname(name)));
        Assert.Equal(before, _g.Files());
        Assert.Equal("Unable to open gift:\nBubbles", _g.slimer.lastNotification);
        Assert.False(_g.slimer.nameToSlimeDict.ContainsKey(name));
    }

    [Fact]
    public void ADroppedSlimeFileOpensAsAGiftWithTheLabelOfItsName()
    {
        var recipe = _g.FriendsRecipe();
        var dir = TempFolder.Make("drop");
        try
        {
            // The file name carries the kind of number a second download gets. The label must come
            // out as "Cloud Puff", without the " (2)" and the extension.
            var file = Path.Combine(dir, "Cloud Puff (2).slm");
            File.WriteAllBytes(file, SlimeStorage.ToBytes(recipe));
            _g.slimer.giftReciever.InitFile(file);
            _g.Tap("OpenGiftButton");
            _g.StepUntil(() => !R.isOpening, "the gift to open");

            Assert.Null(R.failure);
            Assert.EndsWith("$" + recipe.slimeUUID + "$0@" + SlimeStorage.EncodeSlimeLabel("Cloud Puff"), _g.slimer.slimeName);
            Assert.True(File.Exists(_g.slimer.slimeFiles.GetPersistentFname(_g.slimer.slimeName)));
        }
        finally
        {
            TempFolder.Remove(dir);
        }
    }

    [Fact]
    public void CancellingTheDialogOpensNothing()
    {
        var before = _g.Files();
        // The receiver is started directly here, because OpenGift would go on to tap the open
        // button.
        _g.slimer.giftReciever.Init(GiftGame.Link(_g.FriendsRecipe()));
        _g.host.Step();
        _g.Tap("GiftRecieveCancelButton");
        _g.StepUntil(() => !_g.slimer.IsChangeInProgress, "the switch back");
        Assert.False(_g.Find(GiftReciever.PANEL_NAME).activeSelf);
        Assert.Equal(before, _g.Files());
        Assert.Equal("_default", _g.slimer.slimeName);
        Assert.True(_g.slimer.PlayPanel!.activeInHierarchy);
    }
}
