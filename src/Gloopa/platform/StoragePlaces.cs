namespace Gloopa;

/// <summary>
/// Where slime files and icons live on this system. Recipes and icons of the built-in slimes are also
/// resources of the game; these are the two folders reached as plain files.
/// </summary>
public interface IStoragePlaces
{
    /// <summary>The app's private, writable folder that survives restarts.</summary>
    string privateFolder { get; }

    /// <summary>The read-only folder shipped with the app; on the desktop this is the resources root.</summary>
    string assetFolder { get; }
}

public sealed class FolderStoragePlaces : IStoragePlaces
{
    public FolderStoragePlaces(string privateFolder, string assetFolder)
    {
        this.privateFolder = Path.GetFullPath(privateFolder);
        this.assetFolder = Path.GetFullPath(assetFolder);
    }

    public string privateFolder { get; }
    public string assetFolder { get; }
}
