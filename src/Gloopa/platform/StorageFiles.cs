using System.Diagnostics;
using System.Text.RegularExpressions;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// The few rules every file the game writes keeps: a path made from a name, uuid or label stays inside
/// its folder, checked where the file is opened; a file is written under a temporary name and renamed
/// over the old one, so a kill or a full disk leaves either the old file or the new one, never half of
/// one; temporary files a killed process left behind are removed at start.
/// </summary>
public static partial class StorageFiles
{
    /// <summary>
    /// The full path of <paramref name="path"/> when it lies inside <paramref name="folder"/> once every
    /// "." and ".." in it is resolved, else an <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static string Inside(string folder, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
            throw new UnauthorizedAccessException("Not a file inside " + root + ": " + path);
        return full;
    }

    /// <summary>
    /// Whether a name can be one file name in a folder: no separator, no "..", no control character.
    /// Slime names carry uuids and labels from gifts, so this is checked before a name becomes a path.
    /// </summary>
    public static bool IsPlainFileName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0 && !name.Any(char.IsControl);

    /// <summary>The temporary name this process writes <paramref name="path"/> under before renaming it.</summary>
    public static string TempName(string path) => path + "." + Environment.ProcessId + TempSuffix;

    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/>, flushes them to the disk and
    /// renames the file over <paramref name="path"/>. On any failure the temporary file is removed and
    /// the old file at <paramref name="path"/> is as it was.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var tmp = TempName(full);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // On the disk before the rename: a power cut must not leave a renamed empty file.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary files a process that no longer runs left in the folder (written by
    /// <see cref="WriteAtomic"/>, or by older builds as NAME.tmp). Gives how many were removed.
    /// </summary>
    public static int RemoveStaleTemps(string folder)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var f in Directory.EnumerateFiles(folder, "*" + TempSuffix))
            {
                var m = OwnerPid().Match(Path.GetFileName(f));
                if (m.Success && int.TryParse(m.Groups[1].ValueSpan, out int pid) && IsRunning(pid)) continue;
                if (TryDelete(f))
                {
                    removed++;
                    Log.Message("Removed a file left half-written: " + f);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Unable to look for half-written files in " + folder + ": " + e.Message);
        }
        return removed;
    }

    [GeneratedRegex(@"\.(\d+)\.tmp$")]
    private static partial Regex OwnerPid();

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
