using System.Globalization;
using Gloopa.Engine;

namespace Gloopa;

// Reminders for the workshop elements that unlock after waiting days. The desktop has no reminder
// service the game may post to on its own, so they are worked out, recorded, logged and reported.
public partial class Slimer
{
    public const string NOTIFICATION_TEXT = "🎁 New DIY slime and decoration unlocked!";
    /// <summary>Waiting times that end sooner than this get no reminder.</summary>
    public const double NOTIFICATION_MIN_HOURS = 4;

    /// <summary>Works out the unlock reminders at a pause and says how many.</summary>
    public int ScheduleNotifications()
    {
        CancelNotifications();
        var ids = new List<int>();
        var nowUtc = ctx.time.UtcNow;
        foreach (var e in UnavailableElements)
        {
            int id = 1000 + e.lockDays;
            if (ids.Contains(id)) continue;
            double remaining = (AsUtc(firstRunTime).AddDays(e.lockDays) - nowUtc).TotalHours;
            if (remaining < NOTIFICATION_MIN_HOURS) continue;
            var due = nowUtc.ToLocalTime().AddHours(remaining);
            ids.Add(id);
            Log.Message("Scheduling local notification: " + due.ToString(CultureInfo.InvariantCulture) + "(delta hours: " +
                remaining.ToString(CultureInfo.InvariantCulture) + ") - " + NOTIFICATION_TEXT);
            AnalyticsEvent("LocalNotif", new Dictionary<string, object> { ["lockdays"] = e.lockDays });
        }
        prefs.SetString("notifyIds", string.Join(",", ids.Select(i => i.ToString(CultureInfo.InvariantCulture))));
        return ids.Count;
    }

    /// <summary>Forgets the reminders of the last pause.</summary>
    public void CancelNotifications()
    {
        var stored = prefs.GetString("notifyIds", "");
        if (stored.Length > 0)
            foreach (var id in stored.Split(','))
                Log.Message("Cancelling local notification " + id);
        prefs.SetString("notifyIds", "");
    }
}
