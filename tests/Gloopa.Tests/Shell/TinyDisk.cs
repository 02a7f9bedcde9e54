using System.Diagnostics;

namespace Gloopa.Tests.Shell;

/// <summary>
/// A real little disk for storage faults: a tmpfs of a few hundred kilobytes mounted on a temp folder,
/// which can be filled to the last byte, emptied again, or made read-only. Mounting needs root (CI
/// and the developers' machines run as root); elsewhere <see cref="Mount"/> gives null and says why.
/// </summary>
internal sealed class TinyDisk : IDisposable
{
    public readonly string root;
    private readonly string _filler;

    private TinyDisk(string root)
    {
        this.root = root;
        _filler = Path.Combine(root, "filler");
    }

    public static TinyDisk? Mount(int kilobytes, Xunit.Abstractions.ITestOutputHelper? output = null)
    {
        var dir = TempFolder.Make("disk");
        Directory.CreateDirectory(dir);
        var (code, err) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0777", "tmpfs", dir);
        if (code == 0) return new TinyDisk(dir);
        output?.WriteLine("No tmpfs for this test (" + err.Trim() + "); it needs root");
        Directory.Delete(dir);
        return null;
    }

    /// <summary>Fills the disk until not one more byte fits.</summary>
    public void Fill()
    {
        // Unbuffered, so every write meets the disk at once and nothing is left to fail on close.
        using var fs = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        foreach (int size in new[] { 65536, 4096, 512, 1 })
        {
            var block = new byte[size];
            try { while (true) fs.Write(block); }
            catch (IOException) { }
        }
    }

    public void Free() => File.Delete(_filler);

    public void ReadOnly(bool on) => Run("mount", "-o", on ? "remount,ro" : "remount,rw", root);

    private static (int code, string err) Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true };
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, err);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Run("umount", "-l", root);
        TempFolder.Remove(root);
    }
}
