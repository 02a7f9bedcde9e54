using Gloopa.Engine;

namespace Gloopa;

public static partial class GameUtils
{
    /// <summary>The frame rate that every per-frame rate of the game was tuned at.</summary>
    public const int REFERENCE_FPS = 60;

    /// <summary>
    /// Corrects a per-frame rate tuned at <paramref name="refFPS"/> for the frame time
    /// <paramref name="deltaTime"/> (seconds): 1 − (1 − rate)^(refFPS · Δt). Rates 0 and 1 are exact at any frame time.
    /// </summary>
    public static float LerpTimeFactor(float changeRate, float deltaTime, float refFPS = REFERENCE_FPS)
    {
        if (changeRate == 0) return 0;
        if (changeRate == 1) return 1;
        return 1f - MathF.Pow(1f - changeRate, refFPS * deltaTime);
    }
}
