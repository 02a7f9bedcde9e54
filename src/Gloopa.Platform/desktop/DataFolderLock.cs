using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gloopa.Platform;

/// <summary>
/// One game per data folder. The game holds an exclusive lock on "gloopa.lock" in its folder for as
/// long as it runs; the kernel lets go of it when the process ends however it ends (a crash, a
/// SIGKILL), so a lock left by a game that is gone is simply taken by the next one. Two games on one
/// folder would each write their own credits over the other's.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LOCK_NAME = "gloopa.lock";

    public enum Outcome { Held, HeldByAnother, Unavailable }

    private readonly SafeFileHandle? _handle;

    private DataFolderLock(SafeFileHandle handle) => _handle = handle;

    /// <summary>
    /// Takes the folder's lock. <see cref="Outcome.HeldByAnother"/>: a game runs on this folder;
    /// <see cref="Outcome.Unavailable"/>: the folder cannot be used (read-only, not a folder), and the
    /// game plays without saving, which needs no lock.
    /// </summary>
    public static (Outcome outcome, DataFolderLock? held, string? detail) TryAcquire(string dataDir)
    {
        string path;
        try
        {
            DataFolder.MakePrivate(dataDir);
            path = Path.Combine(Path.GetFullPath(dataDir), LOCK_NAME);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (Outcome.Unavailable, null, e.Message);
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return (Outcome.Unavailable, null, "no folder locks here");
        const int O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
        int fd = open(path, O_RDWR | O_CREAT | O_CLOEXEC, 0x180);
        if (fd < 0) return (Outcome.Unavailable, null, "cannot open " + path + " (error " + Marshal.GetLastPInvokeError() + ")");
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        const int LOCK_EX = 2, LOCK_NB = 4;
        if (flock(fd, LOCK_EX | LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            // EWOULDBLOCK: another process holds it.
            return errno == 11 ? (Outcome.HeldByAnother, null, null) : (Outcome.Unavailable, null, "cannot lock " + path + " (error " + errno + ")");
        }
        try
        {
            // For a person looking: which process holds the folder. The lock is the flock, not this text.
            // (Not through a FileStream: closing one would close the descriptor, and the lock with it.)
            ftruncate(fd, 0);
            RandomAccess.Write(handle, System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"), 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk: the lock holds all the same.
        }
        return (Outcome.Held, new DataFolderLock(handle), null);
    }

    /// <summary>Whether a game holds the folder now; creates nothing (a folder never used has no lock file).</summary>
    public static bool HeldByAnother(string dataDir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        string path;
        try { path = Path.Combine(Path.GetFullPath(dataDir), LOCK_NAME); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        if (!File.Exists(path)) return false;
        const int O_RDONLY = 0, O_CLOEXEC = 0x80000, LOCK_EX = 2, LOCK_NB = 4;
        int fd = open(path, O_RDONLY | O_CLOEXEC, 0);
        if (fd < 0) return false;
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        return flock(fd, LOCK_EX | LOCK_NB) != 0 && Marshal.GetLastPInvokeError() == 11;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int ftruncate(int fd, long length);

    public void Dispose() => _handle?.Dispose();
}
