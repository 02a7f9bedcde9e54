/*
 * Checks how workshop elements with a lock of some days behave as the rig's clock moves on from
 * the first start. Started yields a rig whose first start is recorded at the present clock time;
 * tests then advance the clock and open the workshop, click an element or pause the game. Two
 * tables hold the time limits, Schedule for buttons and badges and Reminders for notifications.
 * Advancing the clock alone does not refresh what is on screen, so a running countdown needs a
 * Step after it.
 */
using Gloopa.Engine.UI;
using Gloopa.Engine;
using Gloopa.Tests.Shell;
using Gloopa.Tests.Workshop;

namespace Gloopa.Tests.Catalog;

/// <summary>Workshop elements that wait days after the first start, their badges, and the reminders at a pause.</summary>
public sealed class TimedUnlockTests
{
    /// <summary>
    /// The assertion guards the arithmetic of the tests: the steps must not have moved the clock,
    /// so that hours advanced later count exactly from the first start.
    /// </summary>
    private static WorkshopRig Started()
    {
        var r = new WorkshopRig();
        // The first-launch routine records the first start on the first frames.
        r.Step(3);
        Assert.Equal(r.clock.UtcNow, Slimer.AsUtc(r.slimer.firstRunTime));
        return r;
    }

    /// <summary>
    /// An element with a lock of n days is shown from (n - 1) * 24 hours and unlocked from n * 24.
    /// For n = 2: hidden at 23.99, shown with a lock at 24.001, new at 48.001. With n = 1 it shows
    /// from the first second. A hidden element has its lock badge on all the same.
    /// </summary>
    public static TheoryData<double, int, bool, bool, bool> Schedule => new()
    {
        // hours after the first start, lock days: shown, lock badge, new badge
        { 0.0003, 1, true, true, false },
        { 23.99, 1, true, true, false },
        { 24.001, 1, true, false, true },
        { 23.99, 2, false, true, false },
        { 24.001, 2, true, true, false },
        { 48.001, 2, true, false, true },
        { 47.99, 3, false, true, false },
        { 48.001, 3, true, true, false },
        { 72.001, 3, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Schedule))]
    public void A_timed_element_shows_in_its_last_day_with_a_lock_and_after_it_with_a_new_badge(double hours, int days, bool shown, bool locked, bool isNew)
    {
        using var r = Started();
        r.clock.Advance(TimeSpan.FromHours(hours));
        r.Tap("CreateOpenButton");
        // Each wait has a base and a decoration, and both must follow the same schedule.
        foreach (var name in new[] { $"ProtoUnavailable{days}Days", $"ChildUnavailable{days}Days" })
        {
            var button = r.Find(name);
            Assert.Equal(shown, button.activeSelf);
            // activeSelf is the badge's own flag, so it can be checked even where the button
            // around it is hidden.
            Assert.Equal(locked, GameUtils.FindDeepChild(button, "UnavailableBadge")!.activeSelf);
            Assert.Equal(isNew, GameUtils.FindDeepChild(button, "NewBadge")!.activeSelf);
        }
    }

    [Fact]
    public void A_locked_element_counts_down_and_the_panel_closes_itself_when_it_unlocks()
    {
        using var r = Started();
        // 3723 seconds before the unlock is 1 hour, 2 minutes and 3 seconds, hence 01:02:03.
        r.clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(3723));
        r.Tap("CreateOpenButton");
        r.Click("ProtoUnavailable1Days");
        var panel = r.slimer.ElementUnavailablePanel!;
        Assert.True(panel.activeInHierarchy);
        Assert.True(r.Find("ProtoText").activeSelf);
        Assert.False(r.Find("ChildrenText").activeSelf);
        Assert.Equal("01:02:03", r.slimer.ProtoNewTimerText!.text);
        Assert.Single(r.Events("ElementLock"));
        // Clicking a locked element only opens the panel; the workshop stays at choosing a base.
        Assert.Equal("ProtoSelect", r.slimer.creation.createState);
        r.clock.Advance(TimeSpan.FromSeconds(1));
        r.Step();
        Assert.Equal("01:02:02", r.slimer.ProtoNewTimerText.text);
        // 1 + 3722 seconds use up the 3723 exactly, so the panel must close at zero and not only
        // after it.
        r.clock.Advance(TimeSpan.FromSeconds(3722));
        r.Step();
        Assert.False(panel.activeInHierarchy);
    }

    [Fact]
    public void An_unlocked_element_reports_its_unlock_once_and_loses_its_new_badge()
    {
        using var r = Started();
        r.clock.Advance(TimeSpan.FromHours(25));
        r.ctx.devMode = true;
        r.Tap("CreateOpenButton");
        r.Step();
        var button = r.Find("ProtoUnavailable1Days");
        Assert.True(GameUtils.FindDeepChild(button, "NewBadge")!.activeSelf);
        r.Click("ProtoUnavailable1Days");
        Assert.Equal("ProtoStir", r.slimer.creation.createState);
        Assert.Equal(1, r.prefs.GetInt(Slimer.GetNewIsUsedKey("proto", 1), 0));
        var unlock = Assert.Single(r.Events("ElementUnlock"));
        Assert.Equal(("__proto-glitter", 1, "proto"), ((string)unlock["name"], (int)unlock["lockDays"], (string)unlock["type"]));
        // Choosing it again is still allowed but must not report a second unlock.
        Assert.True(r.slimer.SetUnavailableElement("__proto-glitter", "proto", 1));
        Assert.Single(r.Events("ElementUnlock"));
        r.slimer.OnCreateCancel();
        // Cancelling brings the slime back over several frames; the workshop is reopened only when
        // that change is over and the mesh is visible again.
        r.StepUntil(() => !r.slimer.IsChangeInProgress && r.slimer.slimeMeshHolder.enabled);
        r.Tap("CreateOpenButton");
        r.Step();
        Assert.False(GameUtils.FindDeepChild(r.Find("ProtoUnavailable1Days"), "NewBadge")!.activeSelf);
    }

    [Fact]
    public void Keys_badges_and_a_handler_without_a_record()
    {
        // The key is made of the type with a capital and the days in two digits.
        Assert.Equal("NewChildIsUsed02", Slimer.GetNewIsUsedKey("child", 2));
        Assert.Equal("NewProtoIsUsed01", Slimer.GetNewIsUsedKey("proto", 1));
        using var r = Started();
        // No record for five days: made anyway.
        Assert.True(r.slimer.SetUnavailableElement("__proto-jelly", "proto", 5));
        Assert.Null(r.slimer.CurrentUnavailableElement);
        // Ordinary elements marked "new until used" lose the badge once chosen.
        r.Tap("CreateOpenButton");
        var fluffy = r.Find("ProtoBtn (3)");
        Assert.True(GameUtils.FindDeepChild(fluffy, "NewBadge")!.activeSelf);
        Assert.False(GameUtils.FindDeepChild(r.Find("ProtoBtn (0)"), "NewBadge")!.activeSelf);
        r.slimer.NewElementHide(fluffy.GetComponent<CreateElement>()!);
        Assert.Equal(1, r.prefs.GetInt("NewElementOld.__proto-fluffy", 0));
        Assert.False(GameUtils.FindDeepChild(fluffy, "NewBadge")!.activeSelf);
        // The days are read from the node's name, as the 1 in ProtoUnavailable1Days; a name
        // without a number is an error.
        Assert.Throws<FormatException>(() => r.slimer.CreateUnavailableElementData(new Node("ProtoUnavailableDays"), "proto"));
    }

    /// <summary>
    /// A reminder's id is 1000 plus its lock days, and it is dropped when the unlock is less than
    /// four hours away. At 67.9 hours the 72-hour unlock is 4.1 away and stays; at 68.1 it is 3.9
    /// away and goes.
    /// </summary>
    public static TheoryData<double, string> Reminders => new()
    {
        { 1, "1001,1002,1003" },
        { 21, "1002,1003" },
        { 45, "1003" },
        { 67.9, "1003" },
        { 68.1, "" },
        { 100, "" },
    };

    [Theory]
    [MemberData(nameof(Reminders))]
    public void A_pause_works_out_one_reminder_per_waiting_time_at_least_four_hours_away(double hours, string ids)
    {
        using var r = Started();
        r.clock.Advance(TimeSpan.FromHours(hours));
        r.slimer.OnPause(true);
        // The fallback "x" tells a stored empty list from a key that was not written.
        Assert.Equal(ids, r.prefs.GetString("notifyIds", "x"));
        // Splitting an empty string still gives one part, so no reminders has to be counted apart.
        int n = ids.Length == 0 ? 0 : ids.Split(',').Length;
        Assert.Equal(n, Assert.Single(r.Events("Pause"))["notifications"]);
        Assert.Equal(ids.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(i => int.Parse(i) - 1000),
            r.Events("LocalNotif").Select(e => (int)e["lockdays"]));
        r.slimer.OnPause(false);
        Assert.Equal("", r.prefs.GetString("notifyIds", "x"));
    }

    [Fact]
    public void Two_elements_of_the_same_wait_give_one_reminder()
    {
        using var r = Started();
        // The workshop has a base and a decoration for every wait: six records, three reminders.
        Assert.Equal(6, r.slimer.UnavailableElements.Count);
        Assert.Equal(3, r.slimer.ScheduleNotifications());
        // At the first start the nearest unlock is a full 24 hours off, so the four-hour limit
        // drops none.
        Assert.Equal("1001,1002,1003", r.prefs.GetString("notifyIds", ""));
    }
}
