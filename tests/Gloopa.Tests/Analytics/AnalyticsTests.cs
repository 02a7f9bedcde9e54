/*
 * Sends three events through Slimer and reads back what DesktopAnalytics wrote to analytics.jsonl:
 * one JSON object per line, with a time, a name and a fields object. The engine context and the
 * analytics share one manual clock, so the timestamps can be compared exactly.
 */
using System.Text.Json;
using Gloopa.Engine;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Analytics;

public sealed class AnalyticsTests
{
    [Fact]
    public void Desktop_analytics_appends_one_json_line_per_event()
    {
        var dir = TempFolder.Make("analytics");
        var clock = new ManualClock(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        var s = new Slimer(new EngineContext(EmptyResources.Root, clock), new GameServices { analytics = new DesktopAnalytics(dir, clock) });
        Assert.Equal(0, s.AnalyticsEvent("FunShow", new Dictionary<string, object> { ["source"] = "按钮" }));
        // Moves 05:06:07 on to 05:06:08.500, so the second line proves that the time is taken per
        // event and keeps its milliseconds.
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(0, s.AnalyticsEvent("Pause", new Dictionary<string, object> { ["playTime"] = 12.5f, ["notifications"] = 2 }));
        s.AnalyticsEvent("AppInitTestIncreasedAds010");
        var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("2025-03-04T05:06:07.000Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("FunShow", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("按钮", first.RootElement.GetProperty("fields").GetProperty("source").GetString());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("2025-03-04T05:06:08.500Z", second.RootElement.GetProperty("time").GetString());
        Assert.Equal(12.5, second.RootElement.GetProperty("fields").GetProperty("playTime").GetDouble());
        Assert.Equal(2, second.RootElement.GetProperty("fields").GetProperty("notifications").GetInt32());
        // An event sent without a dictionary still carries a fields object, only an empty one;
        // GetProperty would throw if it were left out.
        using var third = JsonDocument.Parse(lines[2]);
        Assert.Equal(0, third.RootElement.GetProperty("fields").EnumerateObject().Count());
        TempFolder.Remove(dir);
    }
}
