using Gloopa.Engine;

namespace Gloopa.Assets.Generators;

/// <summary>
/// The monster slime's three sounds ("Audio/Monster-stretch", "-ouch", "-yawn"): a small voice made
/// the way a throat makes one, a buzzing source through three moving resonances (the vowel), with
/// breath. They are voiced low: the game plays them 1.4 to 1.8 times faster, which turns them into a
/// small creature's squeaks. Seeded, so every run writes the same files.
/// </summary>
public static class MonsterSounds
{
    public const int Rate = 22050;

    public static IEnumerable<(string name, Func<byte[]> make)> All()
    {
        yield return ("Monster-stretch", () => Wav("Monster-stretch", Stretch()));
        yield return ("Monster-ouch", () => Wav("Monster-ouch", Ouch()));
        yield return ("Monster-yawn", () => Wav("Monster-yawn", Yawn()));
    }

    private static byte[] Wav(string name, float[] s) => WavFile.Write16(new AudioClip(name, s, Rate));

    /// <summary>A vowel at one moment: its three resonances (Hz) and how open the voice is (0 hums, 1 sings).</summary>
    private readonly record struct Vowel(float f1, float f2, float f3, float open);

    private static readonly Vowel A = new(780, 1220, 2500, 1f);
    private static readonly Vowel O = new(520, 880, 2400, 0.9f);
    private static readonly Vowel U = new(330, 720, 2300, 0.7f);
    private static readonly Vowel I = new(330, 2100, 2900, 0.85f);
    private static readonly Vowel M = new(260, 1100, 2300, 0.25f);

    private static Vowel Mix(Vowel a, Vowel b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        float L(float x, float y) => x + (y - x) * t;
        return new Vowel(L(a.f1, b.f1), L(a.f2, b.f2), L(a.f3, b.f3), L(a.open, b.open));
    }

    /// <summary>
    /// Sings <paramref name="seconds"/> of voice: pitch, loudness and vowel given as functions of the
    /// time fraction, with a little vibrato and breath noise.
    /// </summary>
    private static float[] Voice(float seconds, Func<float, float> pitch, Func<float, float> loud, Func<float, Vowel> vowel,
        float vibrato, float breath, uint seed)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var f1 = new BandPass(Rate);
        var f2 = new BandPass(Rate);
        var f3 = new BandPass(Rate);
        var soft = new LowPass(Rate);
        uint rng = seed;
        double phase = 0, vib = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            vib += 2 * Math.PI * 5.5 / Rate;
            float f0 = pitch(t) * (1f + vibrato * (float)Math.Sin(vib));
            phase += f0 / Rate;
            phase -= Math.Floor(phase);
            // A band-limited buzz: the harmonics of a sawtooth below a quarter of the sample rate.
            float buzz = 0;
            int harmonics = Math.Max(1, (int)(Rate * 0.25f / f0));
            for (int k = 1; k <= harmonics; k++) buzz += (float)Math.Sin(2 * Math.PI * k * phase) / k;
            rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
            float noise = (rng >> 8) / 8388608f - 1f;
            var v = vowel(t);
            float src = soft.Process(buzz * v.open, 900 + 3000 * v.open) + breath * noise;
            float y = f1.Process(src, v.f1, 6f) + 0.55f * f2.Process(src, v.f2, 9f) + 0.2f * f3.Process(src, v.f3, 12f);
            s[i] = y * loud(t);
        }
        return Finish(s, 0.85f);
    }

    /// <summary>Scales to the peak and fades the very ends, so the sound starts and stops in silence.</summary>
    private static float[] Finish(float[] s, float peak)
    {
        float max = 1e-9f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        int fade = (int)(0.01f * Rate);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            s[i] *= g;
            s[^(i + 1)] *= g;
        }
        return s;
    }

    private static float Env(float t, float attack, float release) =>
        MathF.Min(1f, t / attack) * MathF.Min(1f, (1f - t) / release);

    /// <summary>Pulled far: a rising, wobbling "eeee-yah!" that strains upward and lets go.</summary>
    public static float[] Stretch() => Voice(1.0f,
        t => t < 0.75f ? 120f * MathF.Pow(2.1f, t / 0.75f) : 252f - 90f * (t - 0.75f) / 0.25f,
        t => Env(t, 0.08f, 0.2f) * (0.75f + 0.25f * t),
        t => t < 0.7f ? Mix(U, I, t / 0.5f) : Mix(I, A, (t - 0.7f) / 0.15f),
        vibrato: 0.06f, breath: 0.05f, seed: 0x57E7C4);

    /// <summary>Poked: a short "ow!" that jumps up and falls.</summary>
    public static float[] Ouch() => Voice(0.42f,
        t => t < 0.15f ? 200f + 120f * t / 0.15f : 320f * MathF.Pow(0.5f, (t - 0.15f) / 0.85f),
        t => Env(t, 0.04f, 0.35f),
        t => Mix(A, U, (t - 0.3f) / 0.6f),
        vibrato: 0.015f, breath: 0.08f, seed: 0x0C4);

    /// <summary>Left alone: a long, lazy "aaa-ahm" that sinks and closes into a hum.</summary>
    public static float[] Yawn() => Voice(1.7f,
        t => t < 0.3f ? 130f + 50f * t / 0.3f : 180f * MathF.Pow(0.5f, (t - 0.3f) / 0.7f),
        t => Env(t, 0.25f, 0.3f),
        t => t < 0.65f ? Mix(O, A, t / 0.3f) : Mix(A, M, (t - 0.65f) / 0.25f),
        vibrato: 0.025f, breath: 0.18f, seed: 0x7A3A);
}
