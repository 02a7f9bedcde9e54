using System.Runtime.InteropServices;

namespace Gloopa;

public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// What is at a path or behind a descriptor: a regular file, a folder, or something else (a FIFO,
/// a device, a socket) that must never be read as a file or written over. .NET tells only files
/// from folders, so this asks the kernel (statx, whose layout is the same on every Linux).
/// </summary>
public static class FileKinds
{
    private const uint S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;
    private const int AT_FDCWD = -100, AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 1, STATX_SIZE = 0x200;

    /// <summary>The kind at the path, following symbolic links.</summary>
    public static FileKind Of(string path)
    {
        if (!OperatingSystem.IsLinux())
            return Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        return Stat(AT_FDCWD, path, 0, out var mode, out _) ? KindOf(mode) : FileKind.Missing;
    }

    /// <summary>The kind and size of an open descriptor; false when the kernel will not say.</summary>
    internal static bool OfDescriptor(int fd, out FileKind kind, out long size)
    {
        kind = FileKind.Missing;
        if (!Stat(fd, "", AT_EMPTY_PATH, out var mode, out size)) return false;
        kind = KindOf(mode);
        return true;
    }

    private static FileKind KindOf(uint mode) => (mode & S_IFMT) switch
    {
        S_IFREG => FileKind.Regular,
        S_IFDIR => FileKind.Directory,
        _ => FileKind.Other,
    };

    private static unsafe bool Stat(int dirfd, string path, int flags, out uint mode, out long size)
    {
        byte* buf = stackalloc byte[256];
        mode = 0;
        size = 0;
        if (statx(dirfd, path, flags, STATX_TYPE | STATX_SIZE, buf) != 0) return false;
        mode = *(ushort*)(buf + 28);
        size = *(long*)(buf + 40);
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buf);
}
