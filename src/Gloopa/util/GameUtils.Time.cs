using Gloopa.Engine;

namespace Gloopa;

public static partial class GameUtils
{
    /// <summary>The frame rate that every per-frame rate of the game was tuned at.</summary>
    public static int referenceFPS = 60;

    /// <summary>The game clock the helpers read; the controller sets it when it is created.</summary>
    public static GameTime? Time { get; set; }

    /// <summary>
    /// Corrects a per-frame rate tuned at <paramref name="refFPS"/> for the actual frame time:
    /// 1 − (1 − rate)^(refFPS · Δt). Rates 0 and 1 are exact at any frame time.
    /// </summary>
    public static float LerpTimeFactor(float changeRate, float refFPS = -1, float deltaTime = -1)
    {
        if (refFPS == -1) refFPS = referenceFPS;
        if (changeRate == 0) return 0;
        if (changeRate == 1) return 1;
        if (deltaTime == -1) deltaTime = Time?.deltaTime ?? 1f / referenceFPS;
        return 1f - MathF.Pow(1f - changeRate, refFPS * deltaTime);
    }
}
