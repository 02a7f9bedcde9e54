namespace Gloopa;

// Ad pacing: the host shows its own ads; the game only keeps the interval and the counters it reads.
public partial class Slimer
{
    /// <summary>True once <see cref="AD_DELAY_MINUTES"/> have passed since <see cref="lastAdTime"/> (a tenth of a minute in development).</summary>
    public bool IsAdAllowed()
    {
        double minutes = (ctx.time.UtcNow - lastAdTime).TotalMinutes;
        return minutes >= (ctx.devMode ? 0.1 : AD_DELAY_MINUTES);
    }
}
