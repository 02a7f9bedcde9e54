/*
 * Runs PortalFileChooser as a client on a private bus, so that the tests do not depend on the
 * desktop they run under. InitializeAsync starts the daemon and learns its address, and
 * ServePortal then puts a FakePortal on that bus under the portal's service name. OpenFileAsync
 * connects on its own to the same address, sends its request and waits for the signal. The tests
 * check both the result and what the fake recorded. The last test leaves the portal or the bus
 * out.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Gloopa.Tests.Platform;

/// <summary>
/// The desktop portal's file chooser spoken to over a real session bus of our own (dbus-daemon), with
/// a stand-in portal on it that answers OpenFile as the real one does: a request object at once, its
/// Response signal a moment later.
/// </summary>
public sealed class PortalFileChooserTests : IAsyncLifetime
{
    private Process? _daemon;
    private string _address = "";
    private readonly string _dir = TempFolder.Make("bus");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // --nofork keeps the daemon as our own child, so it can be killed later, and
        // --print-address=1 makes it write its address to standard output.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1", "--address=unix:path=" + Path.Combine(_dir, "bus") }) psi.ArgumentList.Add(a);
        _daemon = Process.Start(psi)!;
        // Waiting for this line also waits for the daemon to be ready. If it ends without printing
        // one, the address is left empty.
        _address = (await _daemon.StandardOutput.ReadLineAsync())?.Trim() ?? "";
    }

    public Task DisposeAsync()
    {
        // The daemon is stopped first, because its socket lies in the folder removed below.
        try { _daemon?.Kill(); _daemon?.WaitForExit(2000); } catch (InvalidOperationException) { }
        _daemon?.Dispose();
        TempFolder.Remove(_dir);
        return Task.CompletedTask;
    }

    /// <summary>A portal that answers every OpenFile with the given code and URIs, and remembers what it was asked.</summary>
    private sealed class FakePortal(uint code, string[] uris) : IPathMethodHandler
    {
        public string Path => PortalFileChooser.ObjectPath;
        public bool HandlesChildPaths => false;
        public string title = "", token = "", signature = "";
        public List<string> patterns = new();

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var req = context.Request;
            if (req.InterfaceAsString != PortalFileChooser.Interface || req.MemberAsString != "OpenFile")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            signature = req.SignatureAsString ?? "";
            var r = req.GetBodyReader();
            // The body has to be read in the order of its signature: parent window, title,
            // options. The parent window is read just to get past it.
            r.ReadString();
            title = r.ReadString();
            var options = r.ReadDictionaryOfStringToVariantValue();
            token = options["handle_token"].GetString();
            var filters = options["filters"];
            var rules = filters.GetItem(0).GetItem(1);
            for (int i = 0; i < rules.Count; i++) patterns.Add(rules.GetItem(i).GetItem(1).GetString());
            // The request path is built from the caller's bus name and token: sender ":1.42" with
            // token "gloopa7" ends in "/request/1_42/gloopa7". The caller can work out the same
            // path, so it can listen there before the reply comes.
            var sender = (req.SenderAsString ?? "").TrimStart(':').Replace('.', '_');
            var handle = PortalFileChooser.ObjectPath + "/request/" + sender + "/" + token;
            using (var w = context.CreateReplyWriter("o"))
            {
                w.WriteObjectPath(handle);
                context.Reply(w.CreateMessage());
            }
            using (var s = context.Connection.GetMessageWriter())
            {
                // No destination is set, so the signal is a broadcast and reaches the caller by
                // its match on the path.
                s.WriteSignalHeader(null, handle, "org.freedesktop.portal.Request", "Response", "ua{sv}");
                s.WriteUInt32(code);
                var dict = s.WriteDictionaryStart();
                s.WriteDictionaryEntryStart();
                s.WriteString("uris");
                // A dictionary value is a variant, so its signature must be written before the
                // array itself.
                s.WriteSignature("as");
                s.WriteArray(uris);
                s.WriteDictionaryEnd(dict);
                context.Connection.TrySendMessage(s.CreateMessage());
            }
            return ValueTask.CompletedTask;
        }
    }

    private async Task<(DBusConnection conn, FakePortal portal)> ServePortal(uint code, params string[] uris)
    {
        var conn = new DBusConnection(_address);
        await conn.ConnectAsync();
        var portal = new FakePortal(code, uris);
        // The handler is in place before the name is claimed, so a client that finds the service
        // also gets an answer. The caller of ServePortal disposes the connection.
        conn.AddMethodHandler(portal);
        await conn.RequestNameAsync(PortalFileChooser.Service);
        return (conn, portal);
    }

    [Theory]
    [InlineData(0u, "file:///home/me/Pictures/sunny%20day.png", PickKind.Picked, "/home/me/Pictures/sunny day.png")]
    [InlineData(1u, "", PickKind.Cancelled, null)]
    [InlineData(2u, "", PickKind.Unavailable, null)]
    [InlineData(0u, "https://example.com/a.png", PickKind.Unavailable, null)]
    public async Task The_portal_answers_through_the_request_object(uint code, string uri, PickKind kind, string? path)
    {
        // An empty string in the test data stands for no URIs. Code 0 with a web address still
        // gives Unavailable, since there is no local path in it, while "%20" in a file URI becomes
        // a blank.
        var (conn, portal) = await ServePortal(code, uri.Length == 0 ? Array.Empty<string>() : new[] { uri });
        using (conn)
        {
            // The time limit turns a signal that was missed into a failed test instead of a hang.
            var result = await PortalFileChooser.OpenFileAsync("Choose a picture for your slime", CancellationToken.None, _address).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(kind, result.kind);
            Assert.Equal(path, result.path);
            Assert.Equal("ssa{sv}", portal.signature);
            Assert.Equal("Choose a picture for your slime", portal.title);
            Assert.StartsWith("gloopa", portal.token);
            Assert.Contains("*.png", portal.patterns);
            Assert.Contains("image/*", portal.patterns);
        }
    }

    [Fact]
    public async Task A_bus_without_a_portal_or_no_bus_at_all_is_unavailable()
    {
        // Nobody owns the portal's name on this bus. The two calls after it have a socket that
        // does not exist and no address, and all three must give a result, not an exception.
        var none = await PortalFileChooser.OpenFileAsync("t", CancellationToken.None, _address).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(PickKind.Unavailable, none.kind);
        Assert.Equal(PickKind.Unavailable, (await PortalFileChooser.OpenFileAsync("t", CancellationToken.None, "unix:path=" + Path.Combine(_dir, "no-such-bus"))).kind);
        Assert.Equal(PickKind.Unavailable, (await PortalFileChooser.OpenFileAsync("t", CancellationToken.None, null)).kind);
    }
}
