namespace Gloopa;

/// <summary>How a request for a picture ended.</summary>
public enum PickKind
{
    /// <summary>The player chose a file.</summary>
    Picked,
    /// <summary>The player closed the chooser without choosing.</summary>
    Cancelled,
    /// <summary>No chooser could be opened on this desktop.</summary>
    Unavailable,
}

public readonly record struct PickResult(PickKind kind, string? path = null, string via = "")
{
    public static PickResult Cancelled(string via) => new(PickKind.Cancelled, null, via);
    public static PickResult Unavailable => new(PickKind.Unavailable);
}

/// <summary>
/// The desktop's picture chooser, for still images only. The answer comes back on a worker thread;
/// the game polls the task from a frame task.
/// </summary>
public interface IImagePicker
{
    Task<PickResult> PickAsync(string title, CancellationToken cancel);
}

/// <summary>No chooser at all: every request is unavailable, so the game waits for a dropped picture.</summary>
public sealed class NoImagePicker : IImagePicker
{
    public Task<PickResult> PickAsync(string title, CancellationToken cancel) => Task.FromResult(PickResult.Unavailable);
}
