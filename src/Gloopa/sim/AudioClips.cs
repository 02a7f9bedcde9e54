using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// Sound resources: RIFF WAVE files of 16-bit PCM or 32-bit float samples under "Audio/". A missing
/// sound is null; a damaged one is logged and is null too, so the slime plays on without it.
/// </summary>
public static class AudioClips
{
    public const string AUDIO_PATH = "Audio/";

    public static AudioClip? Load(ResourceStore res, string name) =>
        res.Load(AUDIO_PATH + name, file =>
        {
            try
            {
                return WavFile.Parse(File.ReadAllBytes(file), name);
            }
            catch (FormatException e)
            {
                Log.Warning($"Sound {name} could not be read: {e.Message}");
                return null;
            }
        });
}
