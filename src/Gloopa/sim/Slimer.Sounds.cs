using Gloopa.Engine;

namespace Gloopa;

public partial class Slimer
{
    /// <summary>Clip names of the built-in sounds, in the order of the slime node's sources.</summary>
    public static readonly string[] DefaultClipNames = { "SlimeMove", "SlimeStart", "SlimeStop", "Bubble", "BubblePop", "Drip", "Pour" };

    /// <summary>
    /// Gives every source without a clip its built-in sound, so the slime squishes before any recipe
    /// has dressed it. Recipes replace these when they are applied.
    /// </summary>
    public void AssignDefaultSounds()
    {
        var sources = new[] { audioSlimeMove, audioSlimeStart, audioSlimeStop, audioBubble, audioBubblePop, audioDrip, audioPour };
        for (int k = 0; k < sources.Length; k++)
        {
            var src = sources[k];
            if (src == null || src.clip != null) continue;
            src.clip = AudioClips.Load(ctx.resources, DefaultClipNames[k]);
        }
        if (audioSlimeMove != null)
        {
            audioSlimeMove.loop = true;
            audioSlimeMove.volume = 0;
        }
        if (audioSlimeStop != null) audioSlimeStop.volume = 0.7f;
        if (audioBubble != null) audioBubble.volume = 0.5f;
        if (audioBubblePop != null) audioBubblePop.volume = 0.8f;
    }

    private void OnCreated()
    {
        // The threshold is compared with a squared length every frame; square it once here.
        shakeDetectionThreshold *= shakeDetectionThreshold;
        AssignDefaultSounds();
        DemoSlimes.ApplyFromEnvironment(this);
    }
}
