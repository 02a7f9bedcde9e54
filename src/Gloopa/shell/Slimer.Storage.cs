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
