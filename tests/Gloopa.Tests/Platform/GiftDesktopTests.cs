using System.Net.Sockets;
using System.Text;
using Gloopa.Engine;
using Gloopa.Tests.Gifts;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Platform;

[Collection(GameStatics.Name)]
public sealed class GiftIntakeTests : IDisposable
{
    private readonly GiftGame _g = new();

    public GiftIntakeTests() => _g.ctx.tasks.Start(_g.slimer.GiftInboxCR(), "GiftInbox");

    public void Dispose() => _g.Dispose();

    private bool DialogShown => _g.Find(GiftReciever.PANEL_NAME).activeSelf && _g.Find("DialogPanel").activeSelf;

    [Fact]
    public void APastedLinkOpensTheGiftDialog()
    {
        var link = GiftGame.Link(_g.FriendsRecipe());
        _g.ctx.input.pastedText = "  " + link + "\n";
        _g.host.Step();
        _g.ctx.input.pastedText = "";
        _g.host.Step();
        Assert.True(DialogShown);
        Assert.Equal(link, _g.slimer.giftReciever.giftUrl);
    }

    [Fact]
    public void PastedTextThatIsNoGiftOnlySaysSo()
    {
        _g.ctx.input.pastedText = "hello there";
        _g.host.Step();
        _g.ctx.input.pastedText = "";
        _g.host.Step();
        Assert.False(_g.Find(GiftReciever.PANEL_NAME).activeSelf);
        Assert.Equal("这不是礼物链接", _g.slimer.toastShowing);
    }

    [Fact]
    public void ADroppedSlimeFileOrLinkFileOpensTheDialog()
    {
        var dir = TempFolder.Make("drop");
        try
        {
            var slm = Path.Combine(dir, "Puff.slm");
            File.WriteAllBytes(slm, SlimeStorage.ToBytes(_g.FriendsRecipe()));
            _g.ctx.input.droppedFiles.Add(slm);
            _g.host.Step();
            _g.ctx.input.droppedFiles.Clear();
            _g.host.Step();
            Assert.True(DialogShown);
            Assert.Equal(slm, _g.slimer.giftReciever.giftFile);

            _g.slimer.giftReciever.OnFinalize();
            var txt = Path.Combine(dir, "gloopa-gift.txt");
            var link = GiftGame.Link(_g.FriendsRecipe());
            File.WriteAllText(txt, link + "\n");
            Assert.True(_g.slimer.OpenGift(txt));
            Assert.Equal(link, _g.slimer.giftReciever.giftUrl);
            Assert.Null(_g.slimer.giftReciever.giftFile);

            _g.slimer.giftReciever.OnFinalize();
            var other = Path.Combine(dir, "notes.txt");
            File.WriteAllText(other, "shopping list");
            Assert.False(_g.slimer.OpenGift(other));
            Assert.False(_g.slimer.OpenGift("/no/such/file.slm"));
        }
        finally
        {
            TempFolder.Remove(dir);
        }
    }
}

public sealed class GiftHandoffTests
{
    [Fact]
    public void ASecondStartHandsItsLinkToTheListeningGameAndStrangeMessagesAreRefused()
    {
        var dir = TempFolder.Make("ho");
        try
        {
            var path = GiftHandoff.SocketPath(dir)!;
            Assert.False(GiftHandoff.TrySend(path, "gloopa://gift/slime?v=2.1.0"));
            var got = new System.Collections.Concurrent.BlockingCollection<string>();
            using (var h = GiftHandoff.Listen(path, got.Add)!)
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                // A second game on the same folder finds the first one and does not listen itself.
                Assert.Null(GiftHandoff.Listen(path, _ => { }));
                Assert.True(GiftHandoff.TrySend(path, "gloopa://gift/slime?l=Ä"));
                Assert.True(got.TryTake(out var msg, 5000));
                Assert.Equal("gloopa://gift/slime?l=Ä", msg);

                // Not our format; then too big: both dropped without an answer.
                Assert.False(RawSend(path, "GET / HTTP/1.0\r\n\r\n"u8.ToArray()));
                var big = new byte[GiftHandoff.MAX_MESSAGE_BYTES + 100];
                Encoding.ASCII.GetBytes("GLOOPA-GIFT 1\n").CopyTo(big, 0);
                Assert.False(RawSend(path, big));
                Assert.False(got.TryTake(out _, 300));
                Assert.Equal(2, h.refused);
            }
            Assert.False(File.Exists(path));
            // A socket file left by a game that died is taken over.
            using (var stale = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                stale.Bind(new UnixDomainSocketEndPoint(path));
            using (var h2 = GiftHandoff.Listen(path, got.Add))
                Assert.NotNull(h2);
        }
        finally
        {
            TempFolder.Remove(dir);
        }
    }

    private static bool RawSend(string path, byte[] bytes)
    {
        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 5000 };
        s.Connect(new UnixDomainSocketEndPoint(path));
        try
        {
            s.Send(bytes);
            s.Shutdown(SocketShutdown.Send);
            var buf = new byte[3];
            return s.Receive(buf) > 0;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Fact]
    public void ADeepDataFolderGetsItsSocketInTheRuntimeFolder()
    {
        var deep = "/tmp/" + new string('d', 120);
        var p = GiftHandoff.SocketPath(deep);
        if (p != null) Assert.True(Encoding.UTF8.GetByteCount(p) < 100);
    }
}

public sealed class DesktopEntryTests
{
    [Theory]
    [InlineData("/usr/bin/gloopa")]
    [InlineData("/home/a b/My \"Games\"/gloopa")]
    [InlineData("/opt/$HOME/`id`/100%/back\\slash;rm -rf ~")]
    public void ExecArgumentsReadBackExactlyAsOneArgument(string path)
    {
        var exec = DesktopEntry.ExecArg(path) + " gift open %u";
        Assert.Equal(new[] { path, "gift", "open", "%u" }, DesktopEntry.ParseExec(exec).Select(a => a == "%%u" ? "%u" : a));
        Assert.DoesNotContain("%u", DesktopEntry.ExecArg(path));
    }

    [Fact]
    public void InstallWritesTheEntriesAndUninstallRemovesOnlyThem()
    {
        var home = TempFolder.Make("xdg");
        try
        {
            var files = DesktopEntry.Install(home, ["/usr/bin/dotnet", "/opt/g loopa/Gloopa.Desktop.dll"], [1, 2, 3], "gloopa", runTools: false);
            Assert.Equal(4, files.Count);
            var gift = File.ReadAllText(DesktopEntry.GiftEntryPath(home));
            Assert.Contains("MimeType=x-scheme-handler/gloopa;application/x-gloopa-slime;\n", gift);
            var exec = gift.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
            Assert.Equal(new[] { "/usr/bin/dotnet", "/opt/g loopa/Gloopa.Desktop.dll", "gift", "open", "%u" }, DesktopEntry.ParseExec(exec));
            Assert.Contains("*.slm", File.ReadAllText(DesktopEntry.MimePath(home)));

            // An entry somebody else put under our name stays.
            File.WriteAllText(DesktopEntry.EntryPath(home), "[Desktop Entry]\nName=Other\n");
            var removed = DesktopEntry.Uninstall(home, runTools: false);
            Assert.Equal(3, removed.Count);
            Assert.True(File.Exists(DesktopEntry.EntryPath(home)));
            Assert.False(File.Exists(DesktopEntry.GiftEntryPath(home)));
            Assert.False(File.Exists(DesktopEntry.IconPath(home)));
            Assert.Throws<ArgumentException>(() => DesktopEntry.Install(home, ["/bin/x\ny"], null, "gloopa", false));
            Assert.Throws<ArgumentException>(() => DesktopEntry.Install(home, ["/bin/x"], null, "glo opa", false));
        }
        finally
        {
            TempFolder.Remove(home);
        }
    }
}
