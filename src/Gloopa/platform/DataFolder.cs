using Gloopa.Engine;

namespace Gloopa;

/// <summary>The private data folder at start: made when missing, and the log opened in it when it can be.</summary>
public static class DataFolder
{
    /// <summary>
    /// Creates the folder and opens "gloopa.log" in it. A folder that cannot be made or written (a file
    /// in its place, a read-only disk) is no reason not to play: the log stays on the console, and the
    /// stored settings tell the player that nothing is saved. Gives the problem, or null.
    /// </summary>
    public static string? OpenLog(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            Log.OpenFile(Path.Combine(dataDir, "gloopa.log"));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = SqliteSettings.FolderProblem(Path.GetFullPath(dataDir), e);
            Log.Error("The data folder " + dataDir + " cannot be used: " + why + "; nothing will be saved");
            return why;
        }
    }
}
