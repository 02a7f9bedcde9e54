using Gloopa.Engine;

namespace Gloopa;

// Telling the player when something of theirs could not be read or kept: in the window (the
// notification panel) and in the log, in the player's language.
public partial class Slimer
{
    /// <summary>Texts of the faults the player is told about; "{0}" is filled in.</summary>
    public static class FaultText
    {
        public const string SlimeFailed = "fault.slime";
        public const string SlimeSetAside = "fault.slime.aside";
        public const string SettingsDamaged = "fault.settings.damaged";
        public const string DiskFull = "fault.storage.full";
        public const string SaveFailed = "fault.storage.failed";
        public const string SavingAgain = "fault.storage.back";
        public const string NoSaving = "fault.storage.readonly";
        public const string LostAtExit = "fault.storage.lost";

        /// <summary>The English texts, used when the language table lacks a key.</summary>
        public static readonly Dictionary<string, string> English = new()
        {
            [SlimeFailed] = "This slime could not be loaded ({0}). Here is the default slime instead.",
            [SlimeSetAside] = "Your slime could not be loaded ({0}). It was set aside as {1}; here is the default slime instead.",
            [SettingsDamaged] = "Your saved progress was damaged and could not be read. It was kept as {0}; the game starts fresh.",
            [DiskFull] = "The disk is full. Your progress is kept while the game runs and saved as soon as there is room.",
            [SaveFailed] = "Saving failed ({0}). Your progress is kept while the game runs; saving is tried again.",
            [SavingAgain] = "Saving works again; your progress is stored.",
            [NoSaving] = "The game's data folder {0} cannot be used ({1}). You can play, but nothing will be saved.",
            [LostAtExit] = "{0} changes to your progress could not be saved before the game closed ({1}): the disk is still full or cannot be written.",
        };
    }

    /// <summary>Logs the fault as an error and shows it to the player.</summary>
    public void NotifyFault(string key, params object[] args)
    {
        string text = FormatFault(key, args);
        Log.Error(text);
        // Two faults at one start (a damaged settings file and the slime it named) are both shown:
        // the panel holds one text, so the later one goes after the earlier.
        if (lastFaultFrame == ctx.time.frameCount && lastNotification != null && NotificationPanel?.activeSelf != false)
            text = lastNotification + " " + text;
        lastFaultFrame = ctx.time.frameCount;
        ShowNotification(text);
    }

    private int lastFaultFrame = -1;

    public string FormatFault(string key, params object[] args)
    {
        var pattern = localization.Text(key, FaultText.English.GetValueOrDefault(key, key));
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, args);
        }
        catch (FormatException)
        {
            // A language table with a broken pattern still says something.
            return FaultText.English.TryGetValue(key, out var en) ? string.Format(System.Globalization.CultureInfo.InvariantCulture, en, args) : key;
        }
    }
}
