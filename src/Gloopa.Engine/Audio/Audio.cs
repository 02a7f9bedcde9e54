namespace Gloopa.Engine;

/// <summary>Mono or stereo PCM samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    public string name { get; }
    public float[] samples { get; }
    public int sampleRate { get; }
    public int channels { get; }
    public float length => sampleRate == 0 || channels == 0 ? 0 : samples.Length / (float)(sampleRate * channels);
}

/// <summary>What plays sources for real; the headless host has none and sources only keep time.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Pushes volume and pitch changes of a playing source.</summary>
    void Update(AudioSource source);
    /// <summary>Once per frame, for backends that feed streams (looping sounds).</summary>
    void Tick() { }
}

/// <summary>
/// A sound source. It keeps its own play position, advanced by the host each frame, so whether it
/// is playing is known the same way with or without an audio device.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f, _pitch = 1f;

    public static IAudioBackend? Backend { get; set; }

    // Every source made, so the host can advance them all. Held weakly: a scene nobody uses any more
    // (a test's, a benchmark's, a closed window's) goes with its sources, instead of being kept alive
    // by this list for the rest of the process.
    private static readonly List<WeakReference<AudioSource>> All = new();

    public AudioSource() { lock (All) All.Add(new WeakReference<AudioSource>(this)); }

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool mute { get => _mute; set { _mute = value; if (isPlaying) Backend?.Update(this); } }
    private bool _mute;
    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); if (isPlaying) Backend?.Update(this); } }
    public float pitch { get => _pitch; set { _pitch = value; if (isPlaying) Backend?.Update(this); } }
    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }
    /// <summary>How many times Play was called, for tests of sound rules.</summary>
    public int playCount { get; private set; }

    public void Play()
    {
        playCount++;
        time = 0;
        isPlaying = clip != null;
        if (isPlaying) Backend?.Play(this);
    }

    public void Stop()
    {
        if (!isPlaying) return;
        isPlaying = false;
        time = 0;
        Backend?.Stop(this);
    }

    /// <summary>Advances the play position by unscaled real time.</summary>
    public void Advance(float dt)
    {
        if (!isPlaying || clip == null) return;
        time += dt * MathF.Abs(_pitch);
        float len = clip.length;
        if (time >= len)
        {
            if (loop && len > 0) time %= len;
            else { isPlaying = false; time = 0; }
        }
    }

    public static void AdvanceAll(float dt)
    {
        lock (All)
        {
            for (int i = All.Count - 1; i >= 0; i--)
            {
                if (!All[i].TryGetTarget(out var s) || (!s.isAttached && !s.isPlaying))
                {
                    // Order does not matter: swap the last one in rather than shift the whole list.
                    All[i] = All[^1];
                    All.RemoveAt(All.Count - 1);
                    continue;
                }
                s.Advance(dt);
            }
        }
    }
}
