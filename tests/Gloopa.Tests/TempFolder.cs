namespace Gloopa.Tests;

/// <summary>
/// Fresh folders under the system's temporary folder, one way for every test: a unique name that says
/// which test made it ("gloopa-NAME-" and a random part), made at once, and removed with everything in
/// it afterwards. A folder a test leaves read-only or half-deleted is not worth failing a run over.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string name) => path = Make(name);

    public string path { get; }

    public static implicit operator string(TempFolder folder) => folder.path;

    public override string ToString() => path;

    public void Dispose() => Remove(path);

    /// <summary>A new, empty folder; the caller removes it (<see cref="Remove"/>).</summary>
    public static string Make(string name) => Directory.CreateTempSubdirectory("gloopa-" + name + "-").FullName;

    /// <summary>Removes a folder and everything in it, if it is still there.</summary>
    public static void Remove(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
