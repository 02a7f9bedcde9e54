using System.Text;

namespace Gloopa.Assets.Generators;

/// <summary>
/// The slimes' voices: for each, a seamless movement loop, a touch sound and a lift sound
/// ("Audio/Voice-NAME-move", "-start", "-stop"). Every voice is seeded synthesis (filtered noise
/// squelches, damped tones, clicks), so the same files come out on every run. What makes voices
/// differ is what a player hears in a slime: how low and thick, how wet, how crunchy, how sticky.
/// The plain wet voice is the game's own squish, touch and lift, made by <see cref="AudioGenerator"/>;
/// the others vary that recipe of filtered squelches and tones with parameters of their own.
/// </summary>
public static class Voices
{
    public const int Rate = 22050;

    /// <summary>How one voice sounds.</summary>
    public sealed record Voice(
        string name, uint seed,
        // Squelches of the loop: how many per second, how long, the band they slide through, how resonant.
        float squelchRate, float minLen, float maxLen, float fromLow, float fromHigh, float toLow, float toHigh, float q,
        // Extras layered on the loop: tiny crackles (floam), bubble blips (fizz), chimes (glitter), breath (fluff).
        float crackles = 0, float blips = 0, float chimes = 0, float breath = 0,
        float lowpass = 2600, float startFreq = 1100, float stopRise = 950, float stopSmack = 1);

    public static readonly Voice[] All_ =
    [
        new("wet", 0x51A1, 17, 0.10f, 0.26f, 700, 1300, 180, 380, 4.5f),
        new("thick", 0x7C1C, 9, 0.2f, 0.42f, 380, 700, 110, 220, 5.5f, lowpass: 1500, startFreq: 600, stopRise: 520),
        new("glassy", 0x61A5, 22, 0.06f, 0.16f, 1300, 2300, 500, 900, 7f, chimes: 0.2f, lowpass: 5200, startFreq: 1800, stopRise: 1600),
        new("soft", 0x50F7, 7, 0.25f, 0.5f, 500, 900, 200, 320, 1.6f, breath: 1f, lowpass: 1100, startFreq: 500, stopRise: 600, stopSmack: 0.2f),
        new("crunch", 0xC0C0, 10, 0.08f, 0.2f, 800, 1400, 250, 450, 4f, crackles: 1f, lowpass: 6500, startFreq: 1400, stopRise: 1200),
        new("sticky", 0x5717, 8, 0.25f, 0.5f, 250, 450, 700, 1200, 5.5f, lowpass: 2400, startFreq: 800, stopRise: 1400, stopSmack: 1.6f),
        new("fizz", 0xF122, 12, 0.08f, 0.2f, 900, 1500, 250, 450, 4.5f, blips: 1f, lowpass: 4500, startFreq: 1300),
        new("sparkle", 0x5BA4, 15, 0.1f, 0.22f, 900, 1500, 260, 480, 5f, chimes: 1f, lowpass: 6000, startFreq: 1300),
    ];

    /// <summary>The sound resource of a voice's clip; the wet voice's are the default slime's own.</summary>
    public static string Clip(string voice, string kind) =>
        voice == "wet" ? "Slime" + char.ToUpperInvariant(kind[0]) + kind[1..] : $"Voice-{voice}-{kind}";

    public static Voice Get(string name) => All_.FirstOrDefault(v => v.name == name) ?? throw new ArgumentException("no voice " + name);

    public static IEnumerable<(string name, Func<byte[]> make)> All()
    {
        foreach (var v in All_.Where(v => v.name != "wet"))
        {
            var voice = v;
            yield return (Clip(v.name, "move"), () => Wav(Move(voice)));
            yield return (Clip(v.name, "start"), () => Wav(Start(voice)));
            yield return (Clip(v.name, "stop"), () => Wav(Stop(voice)));
        }
        // The wet voice is the game's own squish, touch and lift, which the sound generator writes
        // under the names the default slime uses (`gloopa-assets gen-audio`).
    }

    // ------------------------------------------------------------------ building blocks

    private sealed class Noise(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s >> 8) / 8388608f - 1f;
        }
        public float Range(float a, float b) => a + (b - a) * (Next() * 0.5f + 0.5f);
    }



    /// <summary>Noise through a resonant band sliding from f0 to f1: one squelch. Wraps for loops.</summary>
    private static void Squelch(float[] into, int at, float seconds, float f0, float f1, float q, float gain, Noise rng, bool wrap)
    {
        int n = (int)(seconds * Rate);
        var bp = new BandPass(Rate);
        var bp2 = new BandPass(Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float env = MathF.Min(1f, i / (0.006f * Rate)) * MathF.Pow(1f - t, 2f);
            float f = f0 * MathF.Pow(f1 / f0, MathF.Pow(t, 0.6f));
            float x = rng.Next();
            float y = bp.Process(x, f, q) + 0.45f * bp2.Process(x, f * 2.4f, q * 0.8f);
            if (!Put(into, at + i, y * env * gain, wrap)) break;
        }
    }

    /// <summary>A damped sine gliding from f0 to f1.</summary>
    private static void Tone(float[] into, int at, float seconds, float f0, float f1, float attack, float decay, float gain, bool wrap = false)
    {
        int n = (int)(seconds * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = f0 * MathF.Pow(f1 / f0, i / (float)n);
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Min(1f, t / attack) * MathF.Exp(-t / decay);
            if (!Put(into, at + i, MathF.Sin((float)phase) * env * gain, wrap)) break;
        }
    }

    /// <summary>A click: a few milliseconds of bright noise (a foam ball breaking, a bead knocking).</summary>
    private static void Click(float[] into, int at, float freq, float gain, Noise rng, bool wrap)
    {
        int n = (int)(0.012f * Rate);
        var bp = new BandPass(Rate);
        for (int i = 0; i < n; i++)
        {
            float env = MathF.Exp(-i / (0.0025f * Rate));
            if (!Put(into, at + i, bp.Process(rng.Next(), freq, 3f) * env * gain, wrap)) break;
        }
    }

    private static bool Put(float[] into, int k, float value, bool wrap)
    {
        if (wrap) k %= into.Length;
        else if (k >= into.Length) return false;
        into[k] += value;
        return true;
    }

    private static float[] Finish(float[] s, float peak, bool fadeEnds)
    {
        float max = 1e-9f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        if (fadeEnds)
        {
            int fadeIn = (int)(0.0008f * Rate), fadeOut = Math.Min(s.Length / 4, (int)(0.01f * Rate));
            for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
            for (int i = 0; i < fadeOut; i++) s[^(i + 1)] *= i / (float)fadeOut;
        }
        return s;
    }

    // ------------------------------------------------------------------ the three sounds

    /// <summary>Two seconds of continuous play that loop without a seam.</summary>
    public static float[] Move(Voice v)
    {
        var s = new float[2 * Rate];
        var rng = new Noise(v.seed);
        int events = (int)(v.squelchRate * 2);
        for (int e = 0; e < events; e++)
        {
            int at = (int)((e + rng.Range(-0.45f, 0.45f)) / events * s.Length + s.Length) % s.Length;
            Squelch(s, at, rng.Range(v.minLen, v.maxLen), rng.Range(v.fromLow, v.fromHigh), rng.Range(v.toLow, v.toHigh), v.q * rng.Range(0.8f, 1.3f),
                rng.Range(0.6f, 1f), rng, wrap: true);
        }
        for (int c = 0; c < (int)(v.crackles * 140); c++)
            Click(s, (int)(rng.Range(0, 1) * s.Length), rng.Range(2200, 5200), rng.Range(0.3f, 1.1f), rng, wrap: true);
        for (int b = 0; b < (int)(v.blips * 26); b++)
            Tone(s, (int)(rng.Range(0, 1) * s.Length), 0.06f, rng.Range(700, 1300), rng.Range(1500, 2600), 0.002f, 0.018f, rng.Range(0.3f, 0.7f), wrap: true);
        for (int c = 0; c < (int)(v.chimes * 12); c++)
            Tone(s, (int)(rng.Range(0, 1) * s.Length), 0.25f, rng.Range(3000, 5500), rng.Range(3000, 5500), 0.001f, 0.05f, rng.Range(0.05f, 0.14f), wrap: true);
        if (v.breath > 0)
        {
            // Air moving through fluff: slow swells of soft low noise under the squelches.
            var lp = new LowPass(Rate);
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < s.Length; i++)
                {
                    float t = i / (float)s.Length;
                    float swell = 0.55f + 0.45f * MathF.Sin(t * MathF.PI * 2 * 3) * MathF.Sin(t * MathF.PI * 2 * 2 + 1);
                    float y = lp.Process(rng.Next(), 500f) * swell * v.breath * 1.4f;
                    if (pass == 1) s[i] += y;
                }
        }
        // A gentle low-pass run twice round the loop, so the filter's state wraps too.
        var smooth = new LowPass(Rate);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < s.Length; i++)
            {
                float y = smooth.Process(s[i], v.lowpass);
                if (pass == 1) s[i] = y;
            }
        return Finish(s, 0.7f, fadeEnds: false);
    }

    /// <summary>A finger lands: a soft thump and a short squelch in the voice's colour.</summary>
    public static float[] Start(Voice v)
    {
        var s = new float[(int)(0.3f * Rate)];
        var rng = new Noise(v.seed + 1);
        Tone(s, 0, 0.3f, v.startFreq * 0.13f, v.startFreq * 0.065f, 0.004f, 0.05f, 0.8f);
        Squelch(s, (int)(0.005f * Rate), 0.16f, v.startFreq, v.startFreq * 0.3f, v.q, 1f, rng, wrap: false);
        if (v.crackles > 0) for (int c = 0; c < 9; c++) Click(s, (int)(rng.Range(0, 0.12f) * Rate), rng.Range(2500, 5000), 0.8f, rng, false);
        if (v.chimes > 0) Tone(s, (int)(0.02f * Rate), 0.25f, 4200, 4400, 0.001f, 0.06f, 0.25f * v.chimes);
        if (v.blips > 0) Tone(s, (int)(0.03f * Rate), 0.08f, 900, 2000, 0.002f, 0.02f, 0.6f);
        return Finish(s, 0.75f, fadeEnds: true);
    }

    /// <summary>A finger lifts: the slime pulls after it and lets go with a small smack.</summary>
    public static float[] Stop(Voice v)
    {
        var s = new float[(int)(0.45f * Rate)];
        var rng = new Noise(v.seed + 2);
        Squelch(s, 0, 0.28f, v.stopRise * 0.28f, v.stopRise, v.q, 1f, rng, wrap: false);
        Squelch(s, (int)(0.22f * Rate), 0.1f, v.stopRise * 1.7f, v.stopRise * 0.75f, v.q * 1.2f, 0.7f * v.stopSmack, rng, wrap: false);
        Tone(s, (int)(0.23f * Rate), 0.15f, v.stopRise * 0.45f, v.stopRise * 0.32f, 0.002f, 0.03f, 0.35f * v.stopSmack);
        if (v.crackles > 0) for (int c = 0; c < 6; c++) Click(s, (int)(rng.Range(0.15f, 0.3f) * Rate), rng.Range(2500, 5000), 0.7f, rng, false);
        return Finish(s, 0.7f, fadeEnds: true);
    }

    /// <summary>16-bit mono RIFF WAVE.</summary>
    public static byte[] Wav(float[] samples, int rate = Rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int data = samples.Length * 2;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data);
        foreach (var f in samples) w.Write((short)Math.Clamp((int)MathF.Round(f * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
