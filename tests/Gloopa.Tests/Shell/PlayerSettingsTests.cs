/*
 * Plays whole games through a FunRig to check two things a player would notice: the squishiness
 * slider keeps its value, and credits come only from open play. The slider tests compare three
 * places that must agree: the slider, the slime's physicsSpeed and the settings store. The earning
 * test keeps one finger circling while a panel opens over it and compares credits before and
 * after.
 */
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.FunArea;

namespace Gloopa.Tests.Shell;

/// <summary>What the settings panel shows is what the player chose, after a restart too.</summary>
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// A folder for this test's database alone, removed again in Dispose.
    /// </summary>
    private readonly string _dir = TempFolder.Make("player-settings");

    public void Dispose()
    {
        TempFolder.Remove(_dir);
    }

    private Slider Squish(FunRig g) => g.Find("SquishSlider").GetComponent<Slider>()!;

    [Fact]
    public void The_squishiness_survives_a_restart_and_a_change_of_slime()
    {
        Directory.CreateDirectory(_dir);
        var db = Path.Combine(_dir, "settings.db");
        // The game is disposed before its store, and both before the second block opens the same
        // file. What that block reads can therefore come only from the database.
        using (var store = new SqliteSettings(db))
        using (var g = new FunRig(store))
        {
            g.Tap("SettingButton");
            Assert.True(g.Shown("SettingPanel"));
            Squish(g).value = 0.42f;           // the player drags it low
            g.Tap("SettingCloseButton");
            Assert.Equal(0.42f, g.slimer.physicsSpeed, 3);
        }

        using (var store = new SqliteSettings(db))
        using (var g = new FunRig(store))
        {
            Assert.Equal(0.42f, g.slimer.physicsSpeed, 3);
            g.Tap("SettingButton");
            Assert.Equal(0.42f, Squish(g).value, 3);
            g.Tap("SettingCloseButton");

            // Another slime plays just as squishy.
            g.slimer.OnBeforeChangeSlime(g.slimer.nameToSlimeDict["bubblegum"]);
            // Gives the change of slime time to finish; the name is checked first, so the speed is
            // known to belong to the new slime.
            g.host.Step(120);
            Assert.Equal("bubblegum", g.slimer.slimeName);
            Assert.Equal(0.42f, g.slimer.physicsSpeed, 3);
        }
    }

    [Fact]
    public void Untouched_the_slider_shows_the_slimes_own_squishiness()
    {
        using var g = new FunRig();
        float own = g.slimer.physicsSpeed;
        g.Tap("SettingButton");
        Assert.Equal(own, Squish(g).value, 3);
        // Showing the slime's own value on the slider must not store it as the player's choice.
        Assert.False(g.slimer.prefs.HasKey(Slimer.SQUISH_KEY));
    }
}

/// <summary>Only the player's own play earns: not behind a panel, not a slime that moves by itself.</summary>
public sealed class EarningTests
{
    [Fact]
    public void A_drag_earns_until_a_panel_opens_over_it_and_not_behind_it()
    {
        using var g = new FunRig();
        var s = g.slimer;
        var mid = new System.Numerics.Vector2(270, 480);
        // Counts on over both calls of Circle, so the finger continues from its last angle when
        // the panel opens instead of jumping.
        int k = 0;
        void Circle(int frames)
        {
            for (int n = 0; n < frames; n++, k++)
            {
                g.touches.Clear();
                // One finger on a circle of radius 120 around the middle, 0.2 radians further each
                // frame, which makes a full turn in about 31 frames.
                g.touches.Add(new RawTouch(4, mid + 120 * new System.Numerics.Vector2(MathF.Cos(k * 0.2f), MathF.Sin(k * 0.2f))));
                g.host.Step();
            }
        }
        Circle(150);
        int beforePanel = s.credits;
        Assert.True(beforePanel > 0, "the drag earned nothing before the panel");
        // Opens the panel while the finger is still down, so a drag already under way has to stop
        // earning too.
        s.OnSettingShow();
        Circle(300);
        g.touches.Clear();
        // Two frames after the release catch credits that would be paid only when the drag ends.
        g.host.Step(2);
        Assert.Equal(beforePanel, s.credits);
    }
}
