/*
 * Checks AppTimer, which shares elapsed time out among named sections, and RealTimeStopwatch,
 * which measures laps. Both read the time through a delegate over _now, so a test lets time pass
 * by adding to that field. xUnit makes a new instance for each test, so each begins at 100.
 */
using Gloopa.Engine;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Analytics;

public sealed class SectionTimerTests
{
    private double _now = 100;

    [Fact]
    public void Switching_sections_moves_the_elapsed_time_into_the_stopped_one()
    {
        var t = new AppTimer(() => _now);
        t.Start(TimerSection.playTime);
        _now += 5;
        t.Start(TimerSection.selectTime);
        Assert.Equal(5f, t.timers[TimerSection.playTime].total, 3);
        Assert.Null(t.timers[TimerSection.playTime].timer);
        // Only the section just started may hold a running timer, or the same seconds would be
        // counted twice.
        Assert.Single(t.timers.Values, d => d.timer != null);
        _now += 2;
        t.Start(TimerSection.playTime);
        _now += 1;
        var data = t.GetAnalyticsData();
        // Two stints add up: 5 seconds before the switch and 1 after coming back.
        Assert.Equal(6f, (float)data["playTime"], 3);
        Assert.Equal(2f, (float)data["selectTime"], 3);
        Assert.Equal(0f, (float)data["paintTime"]);
        Assert.Equal(new[] { "playTime", "createTime", "selectTime", "shareTime", "challengeTime", "paintTime" }, data.Keys);
    }

    [Fact]
    public void Two_reports_in_a_row_agree_and_the_running_section_keeps_running()
    {
        var t = new AppTimer(() => _now);
        t.Start(TimerSection.challengeTime);
        _now += 3.5;
        var first = t.GetAnalyticsData();
        var second = t.GetAnalyticsData();
        Assert.Equal(first, second);
        Assert.Equal(3.5f, (float)second["challengeTime"], 3);
        _now += 1;
        Assert.Equal(4.5f, (float)t.GetAnalyticsData()["challengeTime"], 3);
        // ResetAll clears the totals without stopping the running section, so the next half second
        // counts again; after StopAll the 10 seconds do not.
        t.ResetAll();
        _now += 0.5;
        Assert.Equal(0.5f, (float)t.GetAnalyticsData()["challengeTime"], 3);
        t.StopAll();
        _now += 10;
        Assert.Equal(0.5f, (float)t.GetAnalyticsData()["challengeTime"], 3);
    }

    [Fact]
    public void Stopwatch_laps_and_totals()
    {
        var w = RealTimeStopwatch.Start(() => _now);
        _now += 2;
        Assert.Equal(2f, w.Duration());
        _now += 3;
        Assert.Equal(3f, w.Duration());
        Assert.Equal(3f, w.Last());
        Assert.Equal(5f, w.Total());
        // Reset returns the total it is about to clear, here 2 + 3.
        Assert.Equal(5f, w.Reset());
        Assert.Equal(0f, w.Total());
    }
}
