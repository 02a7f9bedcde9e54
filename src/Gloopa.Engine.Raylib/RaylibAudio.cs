using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gloopa.Engine.Raylib;

/// <summary>
/// Plays the game's sound sources through the audio device. One-shot sources get their own alias
/// of the clip's sound, so two sources can sound the same clip at once; looping sources are
/// streamed, which loops without the gap a restarted one-shot would leave.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public AudioClip clip = null!;
        public bool streamed;
        public Sound sound;
        public Music music;
        public bool active;
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    // Streams read their WAV bytes in place, so the bytes live in native memory as long as we do.
    private readonly List<IntPtr> _streamMemory = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);

    private RaylibAudio() { }

    /// <summary>Opens the audio device; null (and one warning) when the machine has none.</summary>
    public static RaylibAudio? TryStart()
    {
        // Raylib reports a missing device itself; ours is the one line that says what it means.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        QuietAlsa();
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("No audio device: the game runs silently");
            return null;
        }
        return new RaylibAudio();
    }

    /// <summary>
    /// ALSA prints every device it fails to open on standard error itself (forty lines on a machine
    /// without a sound card); the one warning above says what that means, so its own lines are dropped.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
                ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&IgnoreAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { }
    }

    // ALSA's handler is variadic; the arguments after the format are left where they are.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    public void Play(AudioSource source)
    {
        var clip = source.clip;
        if (clip == null || clip.samples.Length == 0) return;
        var v = VoiceFor(source, clip);
        Apply(source, v);
        if (v.streamed)
        {
            RL.StopMusicStream(v.music);
            RL.PlayMusicStream(v.music);
        }
        else RL.PlaySound(v.sound);
        v.active = true;
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        if (v.streamed) RL.StopMusicStream(v.music);
        else RL.StopSound(v.sound);
        v.active = false;
    }

    public void Update(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v) && ReferenceEquals(v.clip, source.clip)) Apply(source, v);
    }

    public void Tick()
    {
        foreach (var v in _voices.Values)
            if (v.active && v.streamed) RL.UpdateMusicStream(v.music);
    }

    private static void Apply(AudioSource s, Voice v)
    {
        float vol = s.mute ? 0f : s.volume;
        float pitch = Math.Clamp(MathF.Abs(s.pitch), 0.05f, 4f);
        if (v.streamed) { RL.SetMusicVolume(v.music, vol); RL.SetMusicPitch(v.music, pitch); }
        else { RL.SetSoundVolume(v.sound, vol); RL.SetSoundPitch(v.sound, pitch); }
    }

    private Voice VoiceFor(AudioSource source, AudioClip clip)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            if (ReferenceEquals(v.clip, clip) && v.streamed == source.loop) return v;
            Release(v);
            _voices.Remove(source);
        }
        v = new Voice { clip = clip, streamed = source.loop };
        if (v.streamed)
        {
            var wav = WavFile.Write16(clip);
            var mem = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(mem, wav.Length));
            _streamMemory.Add((IntPtr)mem);
            fixed (byte* type = ".wav\0"u8)
                v.music = RL.LoadMusicStreamFromMemory((sbyte*)type, mem, wav.Length);
            v.music.Looping = true;
        }
        else
        {
            if (!_sounds.TryGetValue(clip, out var baseSound))
            {
                var wave = RL.LoadWaveFromMemory(".wav", WavFile.Write16(clip));
                baseSound = RL.LoadSoundFromWave(wave);
                RL.UnloadWave(wave);
                _sounds[clip] = baseSound;
            }
            v.sound = RL.LoadSoundAlias(baseSound);
        }
        _voices[source] = v;
        return v;
    }

    private static void Release(Voice v)
    {
        if (v.streamed) { RL.StopMusicStream(v.music); RL.UnloadMusicStream(v.music); }
        else { RL.StopSound(v.sound); RL.UnloadSoundAlias(v.sound); }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        foreach (var p in _streamMemory) NativeMemory.Free((void*)p);
        _streamMemory.Clear();
        RL.CloseAudioDevice();
    }
}
