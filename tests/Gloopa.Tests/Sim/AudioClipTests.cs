/*
 * Checks sound files on their way from bytes to a playing slime. WavFile is tested alone first,
 * writing and parsing in memory, where damaged bytes must throw. The resource tests then write
 * files into a temporary folder and load them through AudioClips, which turns the same kind of
 * damage into a null clip and a warning. The last test builds a Slimer over such a folder. Tests
 * that make a folder remove it in a finally block, so a failed assertion leaves nothing behind.
 */
using Gloopa.Engine;

namespace Gloopa.Tests.Sim;

public class AudioClipTests
{
    private static string TempAssets()
    {
        var dir = TempFolder.Make("audio");
        Directory.CreateDirectory(Path.Combine(dir, "Audio"));
        return dir;
    }

    [Fact]
    public void A_written_clip_reads_back_with_its_rate_channels_and_samples()
    {
        // The peak of 0.8 stays within the 16-bit range, and two channels make these 1000 values
        // 500 stereo frames.
        var samples = Enumerable.Range(0, 1000).Select(i => MathF.Sin(i * 0.05f) * 0.8f).ToArray();
        var bytes = WavFile.Write16(new AudioClip("tone", samples, 22050, 2));
        var back = WavFile.Parse(bytes, "tone");
        Assert.Equal(22050, back.sampleRate);
        Assert.Equal(2, back.channels);
        Assert.Equal(samples.Length, back.samples.Length);
        // A 16-bit step is about 0.00003, so the tolerance allows for rounding but not for a wrong
        // scale or swapped channels.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back.samples[i], 1e-3);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("not riff")]
    [InlineData("no data")]
    [InlineData("8 bit")]
    public void A_damaged_sound_is_refused_with_a_format_error(string damage)
    {
        var good = WavFile.Write16(new AudioClip("t", new float[64], 8000));
        // Each case breaks one thing in a good file. In the plain WAV layout the RIFF header takes
        // 12 bytes and the format chunk 24, so cutting at 36 leaves no data chunk, and the bit
        // depth is at offset 34.
        byte[] bad = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "not riff" => good.Select((b, i) => i == 0 ? (byte)'X' : b).ToArray(),
            "no data" => good[..36],
            _ => good.Select((b, i) => i == 34 ? (byte)8 : b).ToArray(),
        };
        Assert.Throws<FormatException>(() => WavFile.Parse(bad, "t"));
    }

    [Fact]
    public void A_damaged_resource_loads_as_no_sound_with_a_warning_and_a_good_one_loads()
    {
        var dir = TempAssets();
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "Audio", "Broken.wav"), new byte[] { 1, 2, 3 });
            File.WriteAllBytes(Path.Combine(dir, "Audio", "Fine.wav"), WavFile.Write16(new AudioClip("Fine", new float[441], 44100)));
            var res = new ResourceStore(dir);
            AudioClip? broken = null;
            var log = LivingKit.CaptureLog(() => broken = Gloopa.AudioClips.Load(res, "Broken"));
            Assert.Null(broken);
            Assert.Contains(log, l => l.level == LogLevel.Warning && l.text.StartsWith("Sound Broken could not be read"));
            var fine = Gloopa.AudioClips.Load(res, "Fine");
            Assert.NotNull(fine);
            Assert.Equal("Fine", fine!.name);
            // A missing file also gives null, so callers have a single result to check for no
            // sound.
            Assert.Null(Gloopa.AudioClips.Load(res, "Missing"));
        }
        finally { TempFolder.Remove(dir); }
    }

    [Fact]
    public void The_slime_gets_the_built_in_sounds_from_the_resources_when_they_exist()
    {
        var dir = TempAssets();
        try
        {
            // The files must be on disk before the Slimer is built, because its audio sources are
            // checked right after construction.
            foreach (var name in Slimer.DefaultClipNames)
                File.WriteAllBytes(Path.Combine(dir, "Audio", name + ".wav"), WavFile.Write16(new AudioClip(name, new float[4410], 44100)));
            var s = new Slimer(new EngineContext(dir));
            Assert.Equal("SlimeMove", s.audioSlimeMove!.clip!.name);
            Assert.True(s.audioSlimeMove.loop);
            Assert.Equal("BubblePop", s.audioBubblePop!.clip!.name);
            Assert.Equal("Pour", s.audioPour!.clip!.name);
        }
        finally { TempFolder.Remove(dir); }
    }
}
