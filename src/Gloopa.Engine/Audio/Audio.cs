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
/// The sound sources of one game and what plays them. The host advances them every frame and puts its
/// audio device here; two games (or two tests) side by side keep their own sources and clocks.
/// </summary>
public sealed class AudioMixer
{
    // Every source made for this game, so the host can advance them all. The list lives as long as
    // the game's context, and a source that left its scene and went quiet is dropped from it.
    private readonly List<AudioSource> _sources = new();

    /// <summary>What plays the sources for real (none in headless games: sources only keep time).</summary>
    public IAudioBackend? backend { get; set; }

    /// <summary>A new source played through this mixer; attach it to a node of the game's scene.</summary>
    public AudioSource Source() => new(this);

    internal void Add(AudioSource source)
    {
        lock (_sources) _sources.Add(source);
    }

    /// <summary>Advances every playing source by unscaled real time.</summary>
    public void AdvanceAll(float dt)
    {
        lock (_sources)
        {
            for (int i = _sources.Count - 1; i >= 0; i--)
            {
                var s = _sources[i];
                if (!s.isAttached && !s.isPlaying)
                {
                    // Order does not matter: swap the last one in rather than shift the whole list.
                    _sources[i] = _sources[^1];
                    _sources.RemoveAt(_sources.Count - 1);
                    continue;
                }
                s.Advance(dt);
            }
        }
    }
}

/// <summary>
/// A sound source. It keeps its own play position, advanced by the host each frame, so whether it
/// is playing is known the same way with or without an audio device.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f, _pitch = 1f;

    private readonly AudioMixer _mixer;

    /// <summary>A source of that mixer (see <see cref="AudioMixer.Source"/>).</summary>
    public AudioSource(AudioMixer mixer)
    {
        _mixer = mixer;
        mixer.Add(this);
    }

    private IAudioBackend? Backend => _mixer.backend;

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
}
