namespace Gloopa.Engine;

/// <summary>Source of wall-clock UTC time; tests pass a fixed or stepping clock.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock a test or tool moves by hand.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) => UtcNow = DateTime.SpecifyKind(start, DateTimeKind.Utc);
    public DateTime UtcNow { get; set; }
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>
/// Game time as the game reads it. The host advances it once per frame; nothing in the game
/// looks at a stopwatch, so a headless run with a chosen frame time repeats exactly.
/// </summary>
public sealed class GameTime
{
    public GameTime(IClock? clock = null) => Clock = clock ?? new SystemClock();

    public IClock Clock { get; set; }

    /// <summary>Scaled seconds since the game started.</summary>
    public float time { get; private set; }
    /// <summary>Scaled duration of the last frame in seconds.</summary>
    public float deltaTime { get; private set; }
    public float unscaledTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Real seconds since start-up, not stopped by pauses or the time scale.</summary>
    public double realtimeSinceStartup { get; private set; }
    public float timeScale { get; set; } = 1f;
    public int frameCount { get; private set; }

    public DateTime UtcNow => Clock.UtcNow;

    /// <summary>Called by the host at the start of each frame with the real duration of the previous one.</summary>
    public void Advance(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        realtimeSinceStartup += realDelta;
        deltaTime = realDelta * timeScale;
        time += deltaTime;
        frameCount++;
    }
}
