using Gloopa.Engine;

namespace Gloopa;

/// <summary>The private data folder at start: made when missing, and the log opened in it when it can be.</summary>
public static class DataFolder
{
    public const string LOG_NAME = "gloopa.log";

    /// <summary>
    /// Creates the folder (and the log's folder) for the player alone (0700) and opens "gloopa.log" in
    /// the log folder, the data folder unless another is given; a log left in the data folder by an
    /// older version moves over first. A folder that cannot be made or written (a file in its place, a
    /// read-only disk) is no reason not to play: the log stays on the console, and the stored settings
    /// tell the player that nothing is saved. Gives the problem, or null.
    /// </summary>
    public static string? OpenLog(string dataDir, string? logDir = null)
    {
        try
        {
            Log.OpenFile(PrepareLog(dataDir, logDir));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = SqliteSettings.FolderProblem(Path.GetFullPath(dataDir), e);
            Log.Error("The data folder " + dataDir + " cannot be used: " + why + "; nothing will be saved");
            return why;
        }
    }

    /// <summary>
    /// The folder work of <see cref="OpenLog"/> without opening the log: both folders made private, an
    /// older version's log moved over. Gives the log's path; throws what the folders throw.
    /// </summary>
    public static string PrepareLog(string dataDir, string? logDir = null)
    {
        MakePrivate(dataDir);
        logDir ??= dataDir;
        MakePrivate(logDir);
        var log = Path.Combine(logDir, LOG_NAME);
        MoveOld(Path.Combine(dataDir, LOG_NAME), log);
        MoveOld(Path.Combine(dataDir, LOG_NAME + ".1"), log + ".1");
        return log;
    }

    /// <summary>Folders only the player may enter: slimes, settings and the log are nobody else's business.</summary>
    public const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Makes a folder 0700, and takes group and other rights off one that exists already.</summary>
    public static void MakePrivate(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        if (!Directory.Exists(folder))
        {
            var parent = Path.GetDirectoryName(Path.GetFullPath(folder));
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
            Directory.CreateDirectory(folder, Private);
            return;
        }
        var mode = File.GetUnixFileMode(folder);
        if ((mode & ~Private) != 0) File.SetUnixFileMode(folder, mode & Private);
    }

    /// <summary>Moves a file kept elsewhere by an older version to its new place, when that has none yet.</summary>
    public static void MoveOld(string oldPath, string newPath)
    {
        if (Path.GetFullPath(oldPath) == Path.GetFullPath(newPath) || !File.Exists(oldPath) || File.Exists(newPath)) return;
        try
        {
            File.Move(oldPath, newPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not move " + oldPath + " to " + newPath + ": " + e.Message);
        }
    }
}
