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
    private const string Reply = "OK\n";

    /// <summary>
    /// The most a message may carry. A link from the command line is bounded by the system's 128 KiB
    /// per argument; a file arrives as its path. Four MiB leaves room and still bounds a hostile peer.
    /// </summary>
    public const int MAX_MESSAGE_BYTES = 4 * 1024 * 1024;

    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(3);

    private readonly Socket _listener;
    private readonly string _path;
    private readonly Action<string> _onMessage;
    private readonly Thread _thread;
    private volatile bool _closing;

    private GiftHandoff(Socket listener, string path, Action<string> onMessage)
    {
        _listener = listener;
        _path = path;
        _onMessage = onMessage;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "GiftHandoff" };
        _thread.Start();
    }

    /// <summary>Messages refused, for logs and tests.</summary>
    public int refused { get; private set; }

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
    public static bool TrySend(string socketPath, string text)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        var body = Encoding.UTF8.GetBytes(text);
        if (body.Length > MAX_MESSAGE_BYTES) return false;
        if (!File.Exists(socketPath)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.SendTimeout = s.ReceiveTimeout = (int)IoTimeout.TotalMilliseconds;
            s.Connect(new UnixDomainSocketEndPoint(socketPath));
            s.Send(Encoding.ASCII.GetBytes(Magic));
            s.Send(body);
            s.Shutdown(SocketShutdown.Send);
            var buf = new byte[Reply.Length];
            int got = 0;
            while (got < buf.Length)
            {
                int n = s.Receive(buf, got, buf.Length - got, SocketFlags.None);
                if (n == 0) break;
                got += n;
            }
            return got == buf.Length && Encoding.ASCII.GetString(buf) == Reply;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Listens at the path; a socket file left by a game that ended is replaced, a game still
    /// answering there is left alone (null: that game is the one to hand gifts to).
    /// </summary>
    public static GiftHandoff? Listen(string socketPath, Action<string> onMessage)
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
            s.Listen(4);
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
            // One peer at a time, each with a deadline: a peer that stalls cannot hold the game.
            using (peer)
            {
                try
                {
                    var text = Take(peer);
                    // A peer that only looks whether a game listens sends nothing.
                    if (text == "") continue;
                    if (text == null)
                    {
                        refused++;
                        continue;
                    }
                    _onMessage(text);
                    peer.Send(Encoding.ASCII.GetBytes(Reply));
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    refused++;
                    Log.Warning("Gift hand-off: " + e.Message);
                }
            }
        }
    }

    /// <summary>The message of a peer, or null (logged) when it is not one to take.</summary>
    private static string? Take(Socket peer)
    {
        peer.ReceiveTimeout = peer.SendTimeout = (int)IoTimeout.TotalMilliseconds;
        if (PeerUid(peer) is not { } uid || uid != geteuid())
        {
            Log.Warning("Gift hand-off: refused a peer of another user");
            return null;
        }
        var buf = new byte[64 * 1024];
        using var ms = new MemoryStream();
        int limit = Magic.Length + MAX_MESSAGE_BYTES;
        var deadline = DateTime.UtcNow + IoTimeout;
        while (true)
        {
            int n = peer.Receive(buf);
            if (n == 0) break;
            if (ms.Length + n > limit)
            {
                Log.Warning("Gift hand-off: refused a message over " + MAX_MESSAGE_BYTES + " bytes");
                return null;
            }
            ms.Write(buf, 0, n);
            if (DateTime.UtcNow > deadline)
            {
                Log.Warning("Gift hand-off: refused a message that came too slowly");
                return null;
            }
        }
        var all = ms.ToArray();
        if (all.Length == 0) return "";
        var magic = Encoding.ASCII.GetBytes(Magic);
        if (all.Length < magic.Length || !all.AsSpan(0, magic.Length).SequenceEqual(magic))
        {
            Log.Warning("Gift hand-off: refused a message of an unknown kind");
            return null;
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(all, magic.Length, all.Length - magic.Length);
        }
        catch (DecoderFallbackException)
        {
            Log.Warning("Gift hand-off: refused a message that is not text");
            return null;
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
