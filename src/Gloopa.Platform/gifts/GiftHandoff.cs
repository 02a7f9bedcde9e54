using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Gloopa.Engine;

namespace Gloopa.Platform;

/// <summary>
/// One game per data folder: a second "gloopa gift open LINK" hands its link to the game already
/// running instead of starting another window. The running game listens on a Unix domain socket in
/// its data folder, readable and writable by its user alone, and takes a message only from a peer of
/// the same user id, only of bounded size, and only in its own format; what it takes is then opened
/// as any gift is, with every check of the receiving screen.
/// </summary>
public sealed class GiftHandoff : IDisposable
{
    public const string SOCKET_NAME = "gloopa.sock";
    private const string Magic = "GLOOPA-GIFT 1\n";
    /// <summary>A second start with nothing to open: the running game only comes to the front.</summary>
    private const string ShowMagic = "GLOOPA-SHOW 1\n";
    private const string Reply = "OK\n";
    private const string FullReply = "FULL\n";

    /// <summary>What the running game answers a peer.</summary>
    public enum Answer { Taken, Full, NoGame }

    /// <summary>Gifts handed over that may wait to be opened at once.</summary>
    public const int MAX_WAITING_GIFTS = 4;

    /// <summary>Peers served at once; one more is refused at the door rather than queued.</summary>
    public const int MAX_PEERS = 4;

    /// <summary>
    /// The most a message may carry. Links the game makes are at most 64 KB; a photo slime's link from
    /// an older version was up to 800 KB, and reaches the game this way when no command line takes it
    /// ("gift open -"). A file arrives as its path. One MiB takes those, and with a few peers and a
    /// few waiting gifts bounds what a hostile peer can make the game hold.
    /// </summary>
    public const int MAX_MESSAGE_BYTES = 1024 * 1024;

    /// <summary>A whole message must arrive within this: a peer that stalls is dropped, not waited for.</summary>
    public static readonly TimeSpan PeerDeadline = TimeSpan.FromMilliseconds(1500);

    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(3);

    private readonly Socket _listener;
    private readonly string _path;
    private readonly Func<string?, bool> _onMessage;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _peers = new(MAX_PEERS);
    private volatile bool _closing;
    private int _refused;

    /// <summary>
    /// <paramref name="onMessage"/> gets each gift (null: only "show yourself") on a thread of the
    /// socket's, and answers false when the game has no room for another gift.
    /// </summary>
    private GiftHandoff(Socket listener, string path, Func<string?, bool> onMessage)
    {
        _listener = listener;
        _path = path;
        _onMessage = onMessage;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "GiftHandoff" };
        _thread.Start();
    }

    /// <summary>Messages and peers refused, for logs and tests.</summary>
    public int refused => Volatile.Read(ref _refused);

    /// <summary>
    /// The socket of a data folder: in the user's private runtime folder ($XDG_RUNTIME_DIR, cleared at
    /// logout, so a crash leaves nothing that outlives the session), named after the data folder; in the
    /// data folder itself where there is no runtime folder. Unix socket paths are limited to about 100
    /// bytes: none when neither fits.
    /// </summary>
    public static string? SocketPath(string dataDir, XdgDirs? xdg = null)
    {
        var full = Path.GetFullPath(dataDir);
        var runtime = (xdg ?? new XdgDirs()).runtimeDir;
        if (runtime != null && Directory.Exists(runtime))
        {
            // One game per data folder, so the socket is named after the folder.
            var hash = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(full)))[..16];
            var p = Path.Join(runtime, "gloopa-" + hash + ".sock");
            if (Encoding.UTF8.GetByteCount(p) < 100) return p;
        }
        var inFolder = Path.Join(full, SOCKET_NAME);
        return Encoding.UTF8.GetByteCount(inFolder) < 100 ? inFolder : null;
    }

    /// <summary>Hands the text to the game listening there; false when none answers (then the caller starts one).</summary>
    public static bool TrySend(string socketPath, string text) => Send(socketPath, text) == Answer.Taken;

    /// <summary>
    /// Hands a gift (or, with null, "show yourself") to the game listening there, and gives its answer:
    /// taken, full (it has gifts enough waiting), or no game answering.
    /// </summary>
    public static Answer Send(string socketPath, string? text)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return Answer.NoGame;
        var body = text == null ? [] : Encoding.UTF8.GetBytes(text);
        if (body.Length > MAX_MESSAGE_BYTES) return Answer.NoGame;
        if (!File.Exists(socketPath)) return Answer.NoGame;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.SendTimeout = s.ReceiveTimeout = (int)IoTimeout.TotalMilliseconds;
            s.Connect(new UnixDomainSocketEndPoint(socketPath));
            s.Send(Encoding.ASCII.GetBytes(text == null ? ShowMagic : Magic));
            s.Send(body);
            s.Shutdown(SocketShutdown.Send);
            var buf = new byte[8];
            int got = 0;
            while (got < buf.Length)
            {
                int n = s.Receive(buf, got, buf.Length - got, SocketFlags.None);
                if (n == 0) break;
                got += n;
            }
            var answer = Encoding.ASCII.GetString(buf, 0, got);
            return answer == Reply ? Answer.Taken : answer == FullReply ? Answer.Full : Answer.NoGame;
        }
        catch (SocketException)
        {
            return Answer.NoGame;
        }
    }

    /// <summary>
    /// A second start on a data folder another game holds: what it was asked (a gift, or with null just
    /// "show yourself"; a file as its full path) goes to that game, which may still be starting, so it is asked for a few
    /// seconds. Gives the exit code: 0 when the running game took it.
    /// </summary>
    public static int HandOver(string dataDir, string? item, TextWriter stdout, TextWriter stderr, TimeSpan? patience = null)
    {
        var socket = SocketPath(dataDir);
        var until = DateTime.UtcNow + (patience ?? TimeSpan.FromSeconds(4));
        var answer = Answer.NoGame;
        while (socket != null)
        {
            answer = Send(socket, item);
            if (answer != Answer.NoGame || DateTime.UtcNow > until) break;
            Thread.Sleep(200);
        }
        switch (answer)
        {
            case Answer.Taken:
                stdout.WriteLine(item == null ? "gloopa: the game is already running on this data folder; it was brought to the front"
                                              : "gloopa: the gift was handed to the game already running");
                return 0;
            case Answer.Full:
                stderr.WriteLine("gloopa: the game running on this data folder has gifts enough waiting; try again once it has opened them");
                return 1;
            default:
                stderr.WriteLine("gloopa: another game holds the data folder " + TerminalText.Line(dataDir) + " and does not answer; close it, or choose another --data-dir");
                return 1;
        }
    }

    /// <summary>
    /// Listens at the path; a socket file left by a game that ended is replaced, a game still
    /// answering there is left alone (null: that game is the one to hand gifts to).
    /// </summary>
    public static GiftHandoff? Listen(string socketPath, Action<string> onMessage) =>
        Listen(socketPath, text => { if (text != null) onMessage(text); return true; });

    public static GiftHandoff? Listen(string socketPath, Func<string?, bool> onMessage)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (File.Exists(socketPath))
        {
            if (Answers(socketPath)) return null;
            try { File.Delete(socketPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Gift hand-off: unable to replace " + socketPath + ": " + e.Message);
                return null;
            }
        }
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            s.Bind(new UnixDomainSocketEndPoint(socketPath));
            File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            s.Listen(16);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Gift hand-off: unable to listen at " + socketPath + ": " + e.Message);
            s.Dispose();
            return null;
        }
        Log.Message("Gift hand-off listening at " + socketPath);
        return new GiftHandoff(s, socketPath, onMessage);
    }

    private static bool Answers(string socketPath)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void AcceptLoop()
    {
        while (!_closing)
        {
            Socket peer;
            try
            {
                peer = _listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            // A few peers at once, each against a deadline: idle or slow peers cannot hold the game,
            // and a flood of them is turned away at the door.
            if (!_peers.Wait(0))
            {
                Interlocked.Increment(ref _refused);
                Log.Warning("Gift hand-off: refused a peer, " + MAX_PEERS + " are being served");
                peer.Dispose();
                continue;
            }
            var t = new Thread(() => Serve(peer)) { IsBackground = true, Name = "GiftHandoffPeer" };
            t.Start();
        }
    }

    private void Serve(Socket peer)
    {
        try
        {
            using (peer)
            {
                var (kind, text) = Take(peer);
                // A peer that only looks whether a game listens sends nothing.
                if (kind == Kind.Probe) return;
                if (kind == Kind.Refused)
                {
                    Interlocked.Increment(ref _refused);
                    return;
                }
                bool taken = !_closing && _onMessage(kind == Kind.Show ? null : text);
                if (!taken)
                {
                    Interlocked.Increment(ref _refused);
                    Log.Warning("Gift hand-off: refused a gift, enough are waiting to be opened");
                }
                peer.Send(Encoding.ASCII.GetBytes(taken ? Reply : FullReply));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Interlocked.Increment(ref _refused);
            Log.Warning("Gift hand-off: " + e.Message);
        }
        finally
        {
            try { _peers.Release(); } catch (ObjectDisposedException) { }
        }
    }

    private enum Kind { Probe, Gift, Show, Refused }

    /// <summary>The message of a peer, or a refusal (logged) when it is not one to take.</summary>
    private static (Kind, string?) Take(Socket peer)
    {
        if (PeerUid(peer) is not { } uid || uid != geteuid())
        {
            Log.Warning("Gift hand-off: refused a peer of another user");
            return (Kind.Refused, null);
        }
        int limit = Magic.Length + MAX_MESSAGE_BYTES;
        // One buffer of the largest message, lent and returned: a flood of big messages makes no
        // garbage here beyond the text each one becomes.
        var buf = System.Buffers.ArrayPool<byte>.Shared.Rent(limit + 1);
        try
        {
            int len = 0;
            var deadline = DateTime.UtcNow + PeerDeadline;
            while (true)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    Log.Warning("Gift hand-off: dropped a peer that sent too slowly");
                    return (Kind.Refused, null);
                }
                peer.ReceiveTimeout = peer.SendTimeout = Math.Max(1, (int)left.TotalMilliseconds);
                int n;
                try
                {
                    n = peer.Receive(buf, len, Math.Min(64 * 1024, limit + 1 - len), SocketFlags.None);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
                {
                    Log.Warning("Gift hand-off: dropped a peer that sent too slowly");
                    return (Kind.Refused, null);
                }
                if (n == 0) break;
                len += n;
                if (len > limit)
                {
                    Log.Warning("Gift hand-off: refused a message over " + MAX_MESSAGE_BYTES + " bytes");
                    return (Kind.Refused, null);
                }
            }
            var all = buf.AsSpan(0, len);
            if (all.Length == 0) return (Kind.Probe, null);
            if (all.SequenceEqual(Encoding.ASCII.GetBytes(ShowMagic))) return (Kind.Show, null);
            var magic = Encoding.ASCII.GetBytes(Magic);
            if (all.Length < magic.Length || !all[..magic.Length].SequenceEqual(magic))
            {
                Log.Warning("Gift hand-off: refused a message of an unknown kind");
                return (Kind.Refused, null);
            }
            try
            {
                return (Kind.Gift, new UTF8Encoding(false, true).GetString(all[magic.Length..]));
            }
            catch (DecoderFallbackException)
            {
                Log.Warning("Gift hand-off: refused a message that is not text");
                return (Kind.Refused, null);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buf);
        }
    }

    /// <summary>The user id of the process at the other end (SO_PEERCRED), from the kernel, not from the peer.</summary>
    private static uint? PeerUid(Socket s)
    {
        const int SOL_SOCKET = 1, SO_PEERCRED = 17;
        Span<byte> cred = stackalloc byte[12]; // pid, uid, gid
        try
        {
            int n = s.GetRawSocketOption(SOL_SOCKET, SO_PEERCRED, cred);
            if (n < 12) return null;
            return BitConverter.ToUInt32(cred[4..8]);
        }
        catch (SocketException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = false)]
    private static extern uint geteuid();

    public void Dispose()
    {
        _closing = true;
        try { _listener.Dispose(); } catch (SocketException) { }
        try { if (File.Exists(_path)) File.Delete(_path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
