using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// What the game reaches outside itself, handed to the controller and its companions instead of
/// being kept in process-wide statics: two games (or two tests) side by side each have their own.
/// The desktop fills it with the real pieces; a test fills it with the stand-ins it wants to watch.
/// </summary>
public sealed class GameServices
{
    public GameServices(ISettings? settings = null)
    {
        this.settings = settings ?? new MemorySettings();
    }

    /// <summary>The stored settings every part of the game reads and writes (the SQLite store on the desktop).</summary>
    public ISettings settings { get; }

    /// <summary>Where the player's slimes are saved and the shipped ones lie (none: only built-in recipes are read).</summary>
    public IStoragePlaces? places { get; init; }

    /// <summary>The game's random numbers; seeded by `--seed` and by tests.</summary>
    public GameRandom random { get; init; } = new();

    /// <summary>Where analytics events go. The desktop appends them to a file; tests record them.</summary>
    public IAnalytics analytics { get; init; } = new NullAnalytics();

    /// <summary>The desktop around the game: its programs, clipboard and folders (none until the desktop program hands in its own).</summary>
    public IDesktopTools desktop { get; set; } = new NoDesktopTools();

    /// <summary>Where the workshop's pictures come from (none until the desktop program hands in its chooser).</summary>
    public IImagePicker picker { get; init; } = new NoImagePicker();

    /// <summary>Settings of the build: gift links' address, the product page, the video's length.</summary>
    public BuildSettings build { get; init; } = new();

    /// <summary>The publisher bridge: channel, age, videos and state reports (test mode unless the host makes one).</summary>
    public Constant publisher { get; init; } = new();
}
