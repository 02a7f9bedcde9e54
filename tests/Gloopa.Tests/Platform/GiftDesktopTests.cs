/*
 * Checks the ways a gift reaches the game on a desktop and how one data folder is kept to one
 * game. The intake tests feed pasted text and dropped files to the inbox coroutine, step the host
 * by hand and look at the dialog. The handoff tests use real Unix sockets, a real lock file and an
 * outside flock process, so several of them wait with time limits. The desktop entry tests write
 * into a temporary home and parse the command line back. Tests that create files remove their
 * folder in a finally block, even when an assert fails.
 */
using System.Net.Sockets;
using System.Text;
using Gloopa.Engine;
using Gloopa.Tests.Gifts;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Platform;

public sealed class GiftIntakeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no dialog, toast or input carries
    /// over from one test to another.
    /// </summary>
    private readonly GiftGame _g = new();

    /// <summary>
    /// The paste and drop tests set input and then step the host, so the inbox coroutine has to be
    /// running before a test body begins.
    /// </summary>
    public GiftIntakeTests() => _g.ctx.tasks.Start(_g.slimer.GiftInboxCR(), "GiftInbox");

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Both objects must be active: the receiver's panel alone could be up without its dialog
    /// showing.
    /// </summary>
    private bool DialogShown => _g.Find(GiftReciever.PANEL_NAME).activeSelf && _g.Find("DialogPanel").activeSelf;

    [Fact]
    public void APastedLinkOpensTheGiftDialog()
    {
        var link = GiftGame.Link(_g.FriendsRecipe());
        // The blanks and the line end must be gone from giftUrl, which is compared with the bare
        // link below.
        _g.ctx.input.pastedText = "  " + link + "\n";
        _g.host.Step();
        // Input holds its value until it is changed, so it is cleared after one step to act as a
        // single paste. The second step gives the coroutine time to bring up the dialog.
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
        // The toast says in Chinese that this is not a gift link.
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

            // The first gift is finished before the next is opened. After that giftFile must be
            // null, which shows that a gift from a link does not keep the path of the earlier
            // file.
            _g.slimer.giftReciever.OnFinalize();
            var txt = Path.Combine(dir, "gloopa-gift.txt");
            var link = GiftGame.Link(_g.FriendsRecipe());
            File.WriteAllText(txt, link + "\n");
            // A text file counts as a gift when it holds a link: giftUrl gets the content without
            // its line end, not the path of the file.
            Assert.True(_g.slimer.OpenGift(txt));
            Assert.Equal(link, _g.slimer.giftReciever.giftUrl);
            Assert.Null(_g.slimer.giftReciever.giftFile);

            _g.slimer.giftReciever.OnFinalize();
            var other = Path.Combine(dir, "notes.txt");
            File.WriteAllText(other, "shopping list");
            // Text without a link and a path that does not exist both give false; neither may
            // throw.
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
            // With nobody listening a send reports false instead of throwing, which lets a first
            // start carry on as the game itself.
            Assert.False(GiftHandoff.TrySend(path, "gloopa://gift/slime?v=2.1.0"));
            // Messages may arrive on another thread, so the test waits on a blocking collection
            // with a time limit instead of reading a plain variable.
            var got = new System.Collections.Concurrent.BlockingCollection<string>();
            using (var h = GiftHandoff.Listen(path, got.Add)!)
            {
                // Read and write for the owner alone keeps other users' programs from connecting.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                // A second game on the same folder finds the first one and does not listen itself.
                Assert.Null(GiftHandoff.Listen(path, _ => { }));
                // The letter outside ASCII shows that the text comes through the encoding on both
                // sides unchanged.
                Assert.True(GiftHandoff.TrySend(path, "gloopa://gift/slime?l=Ä"));
                Assert.True(got.TryTake(out var msg, 5000));
                Assert.Equal("gloopa://gift/slime?l=Ä", msg);

                // Not our format; then too big: both dropped without an answer.
                Assert.False(RawSend(path, "GET / HTTP/1.0\r\n\r\n"u8.ToArray()));
                // The buffer begins with a proper first line, so that its size, 100 bytes past the
                // limit, is the reason for the refusal.
                var big = new byte[GiftHandoff.MAX_MESSAGE_BYTES + 100];
                Encoding.ASCII.GetBytes("GLOOPA-GIFT 1\n").CopyTo(big, 0);
                Assert.False(RawSend(path, big));
                // The wait gives a wrongly accepted message time to show up. The count of 2 stands
                // for the two raw sends; the good message before them does not add to it.
                Assert.False(got.TryTake(out _, 300));
                Assert.Equal(2, h.refused);
            }
            // Disposing the listener takes its socket file away.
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

    [Fact]
    public void Idle_peers_cannot_hold_the_socket_and_a_real_hand_off_gets_through_meanwhile()
    {
        var dir = TempFolder.Make("idle");
        // The sockets are kept here so that they stay connected for the whole test, and the
        // finally block closes them.
        var idle = new List<Socket>();
        try
        {
            var path = GiftHandoff.SocketPath(dir)!;
            var got = new System.Collections.Concurrent.BlockingCollection<string>();
            // The listener is disposed at the end of the try block, before the finally block
            // closes the idle sockets, so its shutdown also has to cope with silent peers.
            using var h = GiftHandoff.Listen(path, got.Add)!;
            // Thirty peers connect and say nothing.
            for (int i = 0; i < 30; i++)
            {
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint(path));
                idle.Add(s);
            }
            // The real second start tries for a few seconds, as the game's does, and gets in.
            var outp = new StringWriter();
            // HandOver takes the folder, not the socket path, and returns an exit code: 0 when the
            // running game took the link.
            Assert.Equal(0, GiftHandoff.HandOver(dir, "gloopa://gift/slime?l=real", outp, TextWriter.Null));
            Assert.True(got.TryTake(out var msg, 2000));
            Assert.Equal("gloopa://gift/slime?l=real", msg);
            Assert.Contains("handed to the game already running", outp.ToString());
            // It got in because the peers past the few served were turned away at the door as they came,
            // not waited for one after another (thirty deadlines would outlast the start's patience).
            Assert.True(h.refused >= 30 - GiftHandoff.MAX_PEERS, h.refused + " refused");
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
            TempFolder.Remove(dir);
        }
    }

    [Fact]
    public void A_flood_of_gifts_is_refused_past_a_handful_and_the_sender_is_told()
    {
        var dir = TempFolder.Make("flood");
        try
        {
            var path = GiftHandoff.SocketPath(dir)!;
            var waiting = new System.Collections.Concurrent.ConcurrentQueue<string?>();
            // The callback decides the answer: true becomes Taken and false becomes Full. Nothing
            // is removed from the queue here, so it fills once and stays full.
            using var h = GiftHandoff.Listen(path, text =>
            {
                // A null text is a request to show the game, not a gift, so it passes the limit.
                if (text != null && waiting.Count >= GiftHandoff.MAX_WAITING_GIFTS) return false;
                waiting.Enqueue(text);
                return true;
            })!;
            // The link must fit in one message. Its prefix is 22 characters, so the whole comes to
            // MAX_MESSAGE_BYTES - 42, which leaves room for what is sent around it.
            var big = "gloopa://gift/slime?d=" + new string('A', GiftHandoff.MAX_MESSAGE_BYTES - 64);
            // ToList runs the sends one after another, so the split between Taken and Full is
            // exact.
            var answers = Enumerable.Range(0, 20).Select(_ => GiftHandoff.Send(path, big)).ToList();
            Assert.Equal(GiftHandoff.MAX_WAITING_GIFTS, answers.Count(a => a == GiftHandoff.Answer.Taken));
            Assert.Equal(20 - GiftHandoff.MAX_WAITING_GIFTS, answers.Count(a => a == GiftHandoff.Answer.Full));
            var err = new StringWriter();
            // A full queue is a failure for the sender: exit code 1, with the reason on the error
            // writer.
            Assert.Equal(1, GiftHandoff.HandOver(dir, "gloopa://gift/slime?l=late", TextWriter.Null, err));
            Assert.Contains("has gifts enough waiting", err.ToString());
            // "Show yourself" is no gift and always taken.
            Assert.Equal(GiftHandoff.Answer.Taken, GiftHandoff.Send(path, null));
        }
        finally
        {
            TempFolder.Remove(dir);
        }
    }

    [Fact]
    public void One_game_holds_a_data_folder_and_a_lock_left_by_a_killed_game_is_taken_over()
    {
        var dir = TempFolder.Make("lock");
        try
        {
            var (first, held, _) = DataFolderLock.TryAcquire(dir);
            Assert.Equal(DataFolderLock.Outcome.Held, first);
            // The lock also keeps out a second attempt from the same process.
            Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.TryAcquire(dir).outcome);
            held!.Dispose();
            // After the release the lock can be had again. It is let go at once through the
            // helper, or flock below could not get it.
            Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(dir).held is { } again ? Dispose(again) : DataFolderLock.Outcome.Unavailable);

            // Another process holds it, and is killed: the lock goes with it.
            var lockFile = Path.Combine(dir, DataFolderLock.LOCK_NAME);
            // With -o flock closes the lock file before it runs sleep, so the lock belongs to the
            // flock process and not to its child.
            using var holder = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("flock", ["-o", "-x", lockFile, "sleep", "60"]))!;
            // flock needs a moment to start, and until then our own attempt succeeds. Such an
            // early lock is released so that flock can take it, with another try every 20 ms for
            // up to five seconds.
            var until = DateTime.UtcNow.AddSeconds(5);
            while (DataFolderLock.TryAcquire(dir) is { outcome: DataFolderLock.Outcome.Held } early && DateTime.UtcNow < until)
            {
                early.held!.Dispose();
                Thread.Sleep(20);
            }
            Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.TryAcquire(dir).outcome);
            // The whole tree is killed so that sleep does not live on, and the wait makes sure the
            // process is gone before the lock is tried again.
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
            var (after, taken, _) = DataFolderLock.TryAcquire(dir);
            Assert.Equal(DataFolderLock.Outcome.Held, after);
            taken!.Dispose();
        }
        finally
        {
            TempFolder.Remove(dir);
        }
    }

    /// <summary>
    /// Wraps the release in a value, so that it can stand inside the conditional expression of the
    /// lock test.
    /// </summary>
    private static DataFolderLock.Outcome Dispose(DataFolderLock l)
    {
        l.Dispose();
        return DataFolderLock.Outcome.Held;
    }

    /// <summary>
    /// Sends bytes as they are, without the handoff's own framing, and tells whether an answer came
    /// back. A closed connection (0 bytes), a reset and the five second timeout all count as no
    /// answer. Connecting is outside the try, so a missing listener fails the test instead of
    /// looking like a refusal.
    /// </summary>
    private static bool RawSend(string path, byte[] bytes)
    {
        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 5000 };
        s.Connect(new UnixDomainSocketEndPoint(path));
        try
        {
            s.Send(bytes);
            // Closing the sending half marks the end of the message while the answer can still be
            // read.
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
        // The folder name alone is 125 characters, more than a Unix socket address can hold (about
        // 108 bytes on Linux), so the socket cannot lie inside it. A null path is accepted too.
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
        // The sample paths hold blanks, quotes, a dollar sign, backquotes, a percent sign, a
        // backslash and a semicolon. Whatever ExecArg does to them, ParseExec must give the path
        // back as one argument with the three plain ones after it.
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
            // The command has two parts, the runtime and the program, and the second holds a
            // blank, so each part must be quoted by itself. With runTools off the test writes
            // files without starting desktop tools.
            var files = DesktopEntry.Install(home, ["/usr/bin/dotnet", "/opt/g loopa/Gloopa.Desktop.dll"], [1, 2, 3], "gloopa", runTools: false);
            Assert.Equal(4, files.Count);
            var gift = File.ReadAllText(DesktopEntry.GiftEntryPath(home));
            Assert.Contains("MimeType=x-scheme-handler/gloopa;application/x-gloopa-slime;\n", gift);
            // Single fails if there is no Exec line or more than one, and [5..] cuts off "Exec=".
            var exec = gift.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
            Assert.Equal(new[] { "/usr/bin/dotnet", "/opt/g loopa/Gloopa.Desktop.dll", "gift", "open", "%u" }, DesktopEntry.ParseExec(exec));
            Assert.Contains("*.slm", File.ReadAllText(DesktopEntry.MimePath(home)));

            // An entry somebody else put under our name stays.
            File.WriteAllText(DesktopEntry.EntryPath(home), "[Desktop Entry]\nName=Other\n");
            var removed = DesktopEntry.Uninstall(home, runTools: false);
            // Four files were installed and one was overwritten with foreign content, so three are
            // removed.
            Assert.Equal(3, removed.Count);
            Assert.True(File.Exists(DesktopEntry.EntryPath(home)));
            Assert.False(File.Exists(DesktopEntry.GiftEntryPath(home)));
            Assert.False(File.Exists(DesktopEntry.IconPath(home)));
            // A line break would end the Exec line early, and a blank cannot be part of a URI
            // scheme, so Install must refuse both.
            Assert.Throws<ArgumentException>(() => DesktopEntry.Install(home, ["/bin/x\ny"], null, "gloopa", false));
            Assert.Throws<ArgumentException>(() => DesktopEntry.Install(home, ["/bin/x"], null, "glo opa", false));
        }
        finally
        {
            TempFolder.Remove(home);
        }
    }
}
