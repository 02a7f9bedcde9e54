using Gloopa.Engine;
using Gloopa.Tests.Shell;
using Gloopa.Tests.Slimes;

namespace Gloopa.Tests.Catalog;

public sealed class ReadAheadRecolourTests
{
    [Fact]
    public void A_slime_with_an_override_colour_read_ahead_looks_as_it_does_applied_straight_every_time()
    {
        // pop-coral is the built-in slime with an override colour; bubblegum between has none.
        var straight = new BuiltInSlimeRig("pop-coral").slimer;
        Assert.True(straight.hue.overrideTextureHue);
        var expected = straight.slimeMat1!.mainTexture!.pixelsUnsafe.ToArray();

        // The whole game, switching as a press and release on the list's cards does.
        var game = new ShellGame(seed: 3);
        game.host.Step(2);
        var s = game.slimer;
        foreach (var next in new[] { "pop-coral", "bubblegum", "pop-coral" })
        {
            var left = s.hue.reusablePixels;
            s.PrepareSlime(next);
            Assert.True(s.WaitForPrepared(TimeSpan.FromMinutes(1)));
            s.OnChangeSlime(next);
            game.host.Step(2);
            // The recolour was the worker's: the switch took the buffers it filled instead of
            // refilling the ones the last slime left.
            Assert.Equal(next == "pop-coral", !ReferenceEquals(left, s.hue.reusablePixels));
        }
        Assert.Equal("pop-coral", s.slimeName);
        Assert.Equal(expected, s.slimeMat1!.mainTexture!.pixelsUnsafe);
        Assert.Equal(straight.hue.defaultHSVs, s.hue.defaultHSVs);
        Assert.Equal((straight.hue.defaultTextureHue, straight.hue.currentTextureHue), (s.hue.defaultTextureHue, s.hue.currentTextureHue));
    }
}
