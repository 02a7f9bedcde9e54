using Gloopa.Engine;

namespace Gloopa;

// The player hears about their stored data: a damaged settings file set aside, a full disk, a data
// folder the game cannot write. The store itself keeps playing on what it has in memory.
public partial class Slimer
{
    private IStorageHealth? watchedStorage;

    /// <summary>Starts telling the player about faults of the stored settings, those of start-up first.</summary>
    public void WatchStorage()
    {
        if (prefs is not IStorageHealth health || ReferenceEquals(health, watchedStorage)) return;
        watchedStorage = health;
        health.Subscribe(OnStorageFault);
    }

    /// <summary>Now and then, what the disk refused is written again: when room returns, nothing waits for the next change.</summary>
    private void StorageUpkeep() => watchedStorage?.RetryPending();

    /// <summary>
    /// At exit the stored settings get one more attempt; what still cannot be written is said, in the
    /// log and on the console (the window is closing), never lost without a word. Gives that text, or null.
    /// </summary>
    public string? SaveAtExit()
    {
        if (prefs is not IStorageHealth health) return null;
        var left = health.SaveAtExit();
        if (left.Count == 0) return null;
        var text = FormatFault(FaultText.LostAtExit, left.Count, string.Join(", ", left.Take(8)) + (left.Count > 8 ? ", …" : ""));
        Log.Error(text);
        ShowNotification(text);
        return text;
    }

    private void OnStorageFault(StorageFault f)
    {
        switch (f.kind)
        {
            case StorageFaultKind.Damaged: NotifyFault(FaultText.SettingsDamaged, f.path ?? ""); break;
            case StorageFaultKind.Full: NotifyFault(FaultText.DiskFull); break;
            case StorageFaultKind.Failed: NotifyFault(FaultText.SaveFailed, f.detail); break;
            case StorageFaultKind.NoSaving: NotifyFault(FaultText.NoSaving, f.path ?? "", f.detail); break;
            case StorageFaultKind.Recovered:
                Log.Message(FormatFault(FaultText.SavingAgain));
                ShowNotification(FormatFault(FaultText.SavingAgain));
                break;
        }
    }
}
