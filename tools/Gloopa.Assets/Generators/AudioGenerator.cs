using Gloopa.Engine;

namespace Gloopa.Assets.Generators;

/// <summary>
/// Synthesises the slime's built-in sounds from fixed seeds, so the same files come out on every
/// machine: a wet, soft squish loop, the touch and lift sounds, a rising bubble, a short bright pop,
/// a drip and a pour. Every voice is filtered noise or a damped tone; nothing is sampled.
/// </summary>
public static class AudioGenerator
{
    public const int Rate = 44100;

    public static int Run(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "assets", "Audio");
        Directory.CreateDirectory(outDir);
        foreach (var (name, samples) in All())
        {
            var path = Path.Combine(outDir, name + ".wav");
            File.WriteAllBytes(path, WavFile.Write16(new AudioClip(name, samples, Rate)));
            Console.WriteLine($"{path}: {samples.Length / (float)Rate:0.00} s");
        }
        return 0;
    }

    public static IEnumerable<(string name, float[] samples)> All()
    {
        // The first three names are the ones the built-in recipe's sound settings ask for.
        yield return ("SlimeMove", Squish());
        yield return ("SlimeStart", Start());
        yield return ("SlimeStop", Stop());
        yield return ("Bubble", Bubble());
        yield return ("BubblePop", Pop());
        yield return ("Drip", Drip());
        yield return ("Pour", Pour());
    }

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gloopa.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    // ------------------------------------------------------------------ building blocks

    /// <summary>A small deterministic generator (xorshift), so a seed gives the same sound everywhere.</summary>
    private sealed class Noise(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return _s / (float)uint.MaxValue * 2f - 1f;
        }
        public float Range(float a, float b) => a + (b - a) * (Next() * 0.5f + 0.5f);
    }



    /// <summary>
    /// One wet squelch: noise through a resonant band whose centre slides from f0 to f1, with a fast
    /// attack and a soft tail. Added into <paramref name="into"/> at <paramref name="at"/>, wrapping
    /// round the end when <paramref name="wrap"/> (for seamless loops).
    /// </summary>
    private static void Squelch(float[] into, int at, float seconds, float f0, float f1, float q, float gain, Noise rng, bool wrap)
    {
        int n = (int)(seconds * Rate);
        var bp = new BandPass(Rate);
        var bp2 = new BandPass(Rate);
        var lp = new LowPass(Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float env = MathF.Min(1f, i / (0.006f * Rate)) * MathF.Pow(1f - t, 2.2f);
            float f = f0 * MathF.Pow(f1 / f0, MathF.Pow(t, 0.6f));
            float x = lp.Process(rng.Next(), 3000f);
            // Two formants an octave and a bit apart make it sound like a mouthful rather than a whistle.
            float y = bp.Process(x, f, q) + 0.5f * bp2.Process(x, f * 2.3f, q * 0.8f);
            int k = at + i;
            if (wrap) k %= into.Length;
            else if (k >= into.Length) break;
            into[k] += y * env * gain;
        }
    }

    /// <summary>A damped sine whose pitch glides; the body of bubbles, drips and the pop.</summary>
    private static void Tone(float[] into, int at, float seconds, float f0, float f1, float attack, float decay, float gain, float harmonic = 0f)
    {
        int n = (int)(seconds * Rate);
        double phase = 0;
        for (int i = 0; i < n && at + i < into.Length; i++)
        {
            float t = i / (float)Rate;
            float u = i / (float)n;
            float f = f0 * MathF.Pow(f1 / f0, u);
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Min(1f, t / attack) * MathF.Exp(-t / decay);
            float s = MathF.Sin((float)phase) + harmonic * MathF.Sin((float)(phase * 2.01));
            into[at + i] += s * env * gain;
        }
    }

    /// <summary>Scales to the given peak and fades the ends of one-shot sounds so they never click.</summary>
    private static float[] Finish(float[] s, float peak, bool fadeEnds = true)
    {
        float max = 1e-9f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        if (fadeEnds)
        {
            // A very short fade in keeps a pop's attack; a longer fade out hides any cut tail.
            int fadeIn = (int)(0.0005f * Rate), fadeOut = Math.Min(s.Length / 4, (int)(0.006f * Rate));
            for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
            for (int i = 0; i < fadeOut; i++) s[^(i + 1)] *= i / (float)fadeOut;
        }
        return s;
    }

    private static float[] Seconds(float s) => new float[(int)(s * Rate)];

    // ------------------------------------------------------------------ the sounds

    /// <summary>
    /// Two seconds of continuous squishing that loops without a seam: overlapping squelches placed
    /// round a circle, so the tail of the last runs into the head of the first.
    /// </summary>
    public static float[] Squish()
    {
        var s = Seconds(2f);
        var rng = new Noise(0x51A1);
        int events = 34;
        for (int e = 0; e < events; e++)
        {
            // Loosely spaced, so the loop has no beat a listener could pick out.
            int at = (int)((e + rng.Range(-0.45f, 0.45f)) / events * s.Length + s.Length) % s.Length;
            float len = rng.Range(0.1f, 0.26f);
            float f0 = rng.Range(700f, 1300f), f1 = rng.Range(180f, 380f);
            Squelch(s, at, len, f0, f1, rng.Range(3.5f, 6f), rng.Range(0.6f, 1f), rng, wrap: true);
            // Now and then a tiny wet click where air escapes.
            if (rng.Next() > 0.4f)
            {
                int c = (at + (int)(len * Rate * rng.Range(0.3f, 0.8f))) % s.Length;
                Squelch(s, c, 0.025f, 2200f, 1400f, 8f, 0.25f, rng, wrap: true);
            }
        }
        // A gentle low-pass over the whole loop, run twice round so its state wraps too.
        var lp = new LowPass(Rate);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < s.Length; i++)
            {
                float y = lp.Process(s[i], 2600f);
                if (pass == 1) s[i] = y;
            }
        return Finish(s, 0.7f, fadeEnds: false);
    }

    /// <summary>A finger lands: a soft thump with a short squelch on top.</summary>
    public static float[] Start()
    {
        var s = Seconds(0.3f);
        Tone(s, 0, 0.3f, 140f, 70f, 0.004f, 0.05f, 0.8f);
        Squelch(s, (int)(0.005f * Rate), 0.16f, 1100f, 320f, 4.5f, 1f, new Noise(0x57A7), wrap: false);
        return Finish(s, 0.75f);
    }

    /// <summary>A finger lifts: a sticky pull that rises and lets go with a small smack.</summary>
    public static float[] Stop()
    {
        var s = Seconds(0.4f);
        var rng = new Noise(0x5709);
        Squelch(s, 0, 0.26f, 260f, 950f, 5f, 1f, rng, wrap: false);
        Squelch(s, (int)(0.21f * Rate), 0.09f, 1600f, 700f, 6f, 0.7f, rng, wrap: false);
        Tone(s, (int)(0.22f * Rate), 0.15f, 420f, 300f, 0.002f, 0.03f, 0.35f);
        return Finish(s, 0.7f);
    }

    /// <summary>A bubble rises out of the slime: a round bloop gliding upwards.</summary>
    public static float[] Bubble()
    {
        var s = Seconds(0.5f);
        Tone(s, 0, 0.5f, 260f, 720f, 0.02f, 0.12f, 1f, harmonic: 0.25f);
        Squelch(s, 0, 0.12f, 500f, 900f, 7f, 0.3f, new Noise(0xB0B1), wrap: false);
        return Finish(s, 0.6f);
    }

    /// <summary>A bubble bursts: short and bright, a click with a quick high ring.</summary>
    public static float[] Pop()
    {
        var s = Seconds(0.09f);
        var rng = new Noise(0x909);
        // The burst: 3 ms of noise, differentiated so its energy sits high.
        float prev = 0;
        for (int i = 0; i < (int)(0.003f * Rate); i++)
        {
            float x = rng.Next();
            s[i] += (x - prev) * 0.9f * (1f - i / (0.003f * Rate));
            prev = x;
        }
        Tone(s, 0, 0.09f, 2100f, 1300f, 0.0008f, 0.014f, 0.9f, harmonic: 0.3f);
        Tone(s, 0, 0.09f, 900f, 600f, 0.001f, 0.02f, 0.35f);
        return Finish(s, 0.85f);
    }

    /// <summary>A drop falling into the bowl: a quick upward plink.</summary>
    public static float[] Drip()
    {
        var s = Seconds(0.4f);
        Tone(s, 0, 0.05f, 500f, 1500f, 0.002f, 0.04f, 0.8f);
        Tone(s, (int)(0.03f * Rate), 0.37f, 1500f, 1250f, 0.001f, 0.09f, 0.6f);
        return Finish(s, 0.6f);
    }

    /// <summary>Thick slime pouring: a low rushing bed with gurgles rising through it.</summary>
    public static float[] Pour()
    {
        var s = Seconds(2.5f);
        var rng = new Noise(0x9088);
        var lp = new LowPass(Rate);
        var bp = new BandPass(Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float wobble = 0.7f + 0.3f * MathF.Sin(t * 2f * MathF.PI * 3.1f) * MathF.Sin(t * 2f * MathF.PI * 0.7f);
            float x = lp.Process(rng.Next(), 900f);
            s[i] = bp.Process(x, 380f + 120f * MathF.Sin(t * 5.3f), 1.5f) * wobble * 1.6f;
        }
        for (int g = 0; g < 30; g++)
        {
            int at = (int)(rng.Range(0.05f, 2.3f) * Rate);
            Tone(s, at, 0.12f, rng.Range(180f, 300f), rng.Range(400f, 650f), 0.01f, 0.035f, rng.Range(0.3f, 0.6f));
        }
        // Swell in and out: pouring starts and stops softly.
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            s[i] *= MathF.Min(1f, t / 0.12f) * MathF.Min(1f, (1f - t) / 0.2f);
        }
        return Finish(s, 0.6f);
    }
}
