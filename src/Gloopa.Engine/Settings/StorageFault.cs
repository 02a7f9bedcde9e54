namespace Gloopa.Engine;

/// <summary>What went wrong with the player's stored data, as the game tells the player.</summary>
public enum StorageFaultKind
{
    /// <summary>The stored file was not a readable database; it was moved aside (<see cref="StorageFault.path"/>) and the store started fresh.</summary>
    Damaged,
    /// <summary>The disk is full; values are kept in memory and written once there is room.</summary>
    Full,
    /// <summary>Reading or writing failed for another reason (I/O error, read-only file); values are kept in memory and writing is retried.</summary>
    Failed,
    /// <summary>The data folder cannot be used at all; the game runs without saving.</summary>
    NoSaving,
    /// <summary>Writing works again; everything kept in memory has been written.</summary>
    Recovered,
}

public sealed record StorageFault(StorageFaultKind kind, string detail, string? path = null);

/// <summary>A store that can report faults of its storage; faults before anyone listens are kept and replayed.</summary>
public interface IStorageHealth
{
    /// <summary>Calls <paramref name="listener"/> with every fault so far, then with each new one.</summary>
    void Subscribe(Action<StorageFault> listener);

    /// <summary>False while values are only in memory.</summary>
    bool isSaving { get; }

    /// <summary>Writes what is kept in memory when the retry time has come; cheap when nothing waits. Call it now and then.</summary>
    void RetryPending();

    /// <summary>
    /// At exit: one more attempt, whatever the retry time, to write everything kept in memory. Gives
    /// the keys that still could not be written (empty when all is stored).
    /// </summary>
    IReadOnlyList<string> SaveAtExit();
}
