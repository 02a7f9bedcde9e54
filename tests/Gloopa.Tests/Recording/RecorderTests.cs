/*
 * Drives a recorder's preview with hand-picked game times and logs the name of each picture handed
 * to the callback, so turning, wrapping round and release are checked without a running game.
 */
using Gloopa.Engine;

namespace Gloopa.Tests.Recording;

public sealed class RecorderTests
{
    [Fact]
    public void The_preview_shows_the_first_picture_then_turns_through_the_rest_every_fifth_of_a_second_and_lets_go()
    {
        var recorder = new Recorder();
        var shown = new List<string?>();
        recorder.ShowPreviewIn(t => shown.Add(t?.name));
        var pictures = new[] { "a", "b", "c" }.Select(n => new Texture2D(2, 2, n)).ToList();
        recorder.NewPreview();
        recorder.AddToPreview(pictures);
        recorder.StartPreview(pictures[0], 10f);
        // (game time, picture shown then or null for none): the first never shows twice in a row.
        var frames = new (float now, string? picture)[]
        {
            (10.1f, null), (10.2f, null), (10.25f, "b"), (10.4f, null), (10.5f, "c"), (10.75f, "a"), (11f, "b"),
        };
        foreach (var (now, picture) in frames)
        {
            // The count tells a turn that showed nothing from one that did; the last name alone
            // would still read "b" at 10.4.
            int before = shown.Count;
            recorder.TurnPreview(now);
            Assert.Equal(picture, shown.Count > before ? shown[^1] : null);
        }
        Assert.Equal("a", shown[0]);

        recorder.ReleasePreview();
        Assert.Empty(recorder.shareImages);
        Assert.Null(shown[^1]);
        // By 20 a turn is long overdue, so a preview still running would add a name here.
        recorder.TurnPreview(20f);
        Assert.Null(shown[^1]);
    }

}
