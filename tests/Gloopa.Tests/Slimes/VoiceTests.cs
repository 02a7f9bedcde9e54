using Gloopa.Assets.Generators;
using Gloopa.Engine;

namespace Gloopa.Tests.Slimes;

/// <summary>
/// The slimes' voices as a listener would judge them without ears: every clip is there, audible,
/// unclipped, the movement loops have no seam, and the voices differ in the ways they are meant to.
/// </summary>
public class VoiceTests
{
    private static readonly ResourceStore Res = new(BuiltInSlimes.Assets);

    public sealed record Measure(float peak, float rms, float brightness, float choppiness);

    /// <summary>
    /// Brightness: energy of the sample-to-sample change against the signal's energy (high sounds
    /// change fast). Choppiness: how much the loudness of 10 ms windows varies (clicks and crackles).
    /// </summary>
    public static Measure Analyse(AudioClip clip)
    {
        var s = clip.samples;
        float peak = 0; double e = 0, d = 0;
        for (int i = 0; i < s.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            e += s[i] * s[i];
            if (i > 0) d += (s[i] - s[i - 1]) * (s[i] - s[i - 1]);
        }
        int win = clip.sampleRate / 100;
        var rms = new List<double>();
        for (int k = 0; k + win <= s.Length; k += win)
        {
            double w = 0;
            for (int i = k; i < k + win; i++) w += s[i] * s[i];
            rms.Add(Math.Sqrt(w / win));
        }
        double mean = rms.Average(), sd = Math.Sqrt(rms.Average(r => (r - mean) * (r - mean)));
        // Normalise brightness to the sample rate, so voices at different rates compare.
        return new Measure(peak, (float)Math.Sqrt(e / s.Length), (float)(Math.Sqrt(d / e) * clip.sampleRate / 22050), (float)(sd / mean));
    }

    private static AudioClip Clip(string voice, string kind) =>
        RecipeResources.LoadAudioClip(Res, SlimeStorage.AUDIO_PATH + Voices.Clip(voice, kind)) ?? throw new FileNotFoundException(Voices.Clip(voice, kind));

    public static IEnumerable<object[]> AllVoices() => Voices.All_.Select(v => new object[] { v.name });

    [Theory]
    [MemberData(nameof(AllVoices))]
    public void EveryVoiceIsAudibleUnclippedAndLoopsWithoutASeam(string voice)
    {
        foreach (var kind in new[] { "move", "start", "stop" })
        {
            var m = Analyse(Clip(voice, kind));
            Assert.InRange(m.peak, 0.3f, 0.95f);
            Assert.True(m.rms > 0.02f, $"{voice} {kind} is nearly silent: {m}");
        }
        var loop = Clip(voice, "move").samples;
        // The loop's end runs into its start as smoothly as any two neighbouring samples inside it.
        float seam = MathF.Abs(loop[^1] - loop[0]);
        float typical = Enumerable.Range(1, loop.Length - 1).Select(i => MathF.Abs(loop[i] - loop[i - 1])).OrderBy(x => x).ElementAt(loop.Length * 99 / 100);
        Assert.True(seam <= typical, $"{voice}: a jump of {seam} where the loop wraps (99th percentile step {typical})");
        // One-shot sounds start and end in silence: no click.
        foreach (var kind in new[] { "start", "stop" })
        {
            var s = Clip(voice, kind).samples;
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{voice} {kind} clicks");
        }
    }

    [Fact]
    public void TheVoicesSoundAsTheyAreMeantTo()
    {
        var m = Voices.All_.ToDictionary(v => v.name, v => Analyse(Clip(v.name, "move")));
        // Thick and soft are duller than the wet squish; glassy, crunch and sparkle brighter.
        Assert.True(m["thick"].brightness < m["wet"].brightness, $"thick {m["thick"]} wet {m["wet"]}");
        Assert.True(m["soft"].brightness < m["wet"].brightness, $"soft {m["soft"]} wet {m["wet"]}");
        Assert.True(m["glassy"].brightness > m["wet"].brightness, $"glassy {m["glassy"]} wet {m["wet"]}");
        Assert.True(m["crunch"].brightness > m["wet"].brightness, $"crunch {m["crunch"]} wet {m["wet"]}");
        // Crunch crackles: its loudness jumps more from one moment to the next than the soft voice's.
        Assert.True(m["crunch"].choppiness > m["soft"].choppiness, $"crunch {m["crunch"]} soft {m["soft"]}");
        // No two voices are the same sound.
        var all = m.Values.ToList();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(MathF.Abs(all[i].brightness - all[j].brightness) < 0.01f && MathF.Abs(all[i].choppiness - all[j].choppiness) < 0.01f);
    }
}
