namespace Gloopa;

/// <summary>The parts of the app whose play time is accounted apart.</summary>
public enum TimerSection { playTime = 0, createTime = 1, selectTime = 2, shareTime = 3, challengeTime = 4, paintTime = 5 }

/// <summary>A stopwatch on real time since start-up, which pauses and the time scale do not touch.</summary>
public sealed class RealTimeStopwatch
{
    /// <summary>Real seconds since start-up, as the game's clock tells them.</summary>
    private readonly Func<double> _realTime;

    private float Now => (float)_realTime();

    public float start;
    public float now;
    public float lastDuration;

    private RealTimeStopwatch(Func<double> realTime) => _realTime = realTime;

    public static RealTimeStopwatch Start(Func<double> realTime)
    {
        var w = new RealTimeStopwatch(realTime);
        w.start = w.now = w.Now;
        return w;
    }

    /// <summary>Seconds since the start, then starts again from now.</summary>
    public float Reset()
    {
        float t = Now, total = t - start;
        start = now = t;
        lastDuration = 0;
        return total;
    }

    /// <summary>The lap: seconds since the end of the last one, remembered as <see cref="lastDuration"/>.</summary>
    public float Duration()
    {
        float t = Now;
        lastDuration = t - now;
        now = t;
        return lastDuration;
    }

    public void InitDuration() => now = Now;

    public float Last() => lastDuration;

    public float Total() => Now - start;
}

public sealed class AppTimerData
{
    public float total;
    public RealTimeStopwatch? timer;
}

/// <summary>Real time per section of the app; at most one section runs at a time.</summary>
public sealed class AppTimer
{
    private readonly Func<double> _realTime;

    public readonly Dictionary<TimerSection, AppTimerData> timers = new();

    /// <param name="realTime">Real seconds since start-up: the game clock's unscaled time.</param>
    public AppTimer(Func<double> realTime)
    {
        _realTime = realTime;
        foreach (var s in Enum.GetValues<TimerSection>()) timers[s] = new AppTimerData();
    }

    public void Start(TimerSection section)
    {
        StopAll();
        timers[section].timer = RealTimeStopwatch.Start(_realTime);
    }

    public void StopAll()
    {
        foreach (var d in timers.Values)
        {
            if (d.timer == null) continue;
            d.total += d.timer.Total();
            d.timer = null;
        }
    }

    public void ResetAll()
    {
        foreach (var d in timers.Values)
        {
            d.total = 0;
            d.timer?.Reset();
        }
    }

    /// <summary>Every section's total in seconds under its name; a running section keeps running.</summary>
    public Dictionary<string, object> GetAnalyticsData()
    {
        var result = new Dictionary<string, object>();
        foreach (var s in Enum.GetValues<TimerSection>())
        {
            var d = timers[s];
            if (d.timer != null) d.total += d.timer.Reset();
            result[s.ToString()] = d.total;
        }
        return result;
    }
}
