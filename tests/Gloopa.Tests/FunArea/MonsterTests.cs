using System.Numerics;
using Gloopa.Assets.Generators;
using Gloopa.Engine;
using Gloopa.Tests.Shell;
using Gloopa.Tests.Slimes;

namespace Gloopa.Tests.FunArea;

public sealed class MonsterTests
{
    private static FunRig Open()
    {
        var g = new FunRig();
        g.Tap("FunButton");
        g.Tap("MonsterButton");
        var m = g.slimer.monsterSlime;
        Assert.True(m.isActive);
        Assert.Equal("__monster", g.slimer.slimeName);
        Assert.True(g.Shown("MonsterPanel"));
        return g;
    }

    private static Vector2 Middle(FunRig g) => new(g.ctx.screenWidth / 2f, g.ctx.screenHeight / 2f);

    [Fact]
    public void TheEyesAndTheMouthRideTheSlimeOnTheirVertices()
    {
        using var g = Open();
        var s = g.slimer;
        Assert.Equal(new[] { 557, 549, 430 }, s.children.Select(c => c.v));
        Assert.Equal(new[] { -0.7f, -0.8f, -0.52f }, s.children.Select(c => c.zdelta));
        Assert.Equal(180f, s.children[1].baseZRotation);
        Assert.All(s.children, c => Assert.Same(s.SlimeChildren, c.go!.parent));
        Assert.All(s.children, c => Assert.True(c.go!.activeInHierarchy));
        // Pressing the slime under an eye carries the eye with the surface.
        var eye = s.children[0].go!;
        var before = eye.localPosition;
        var at = s.sceneCamera!.WorldToScreenPoint(eye.position);
        g.touches.Add(new RawTouch(1, new Vector2(at.X, at.Y)));
        for (int k = 0; k < 20; k++) { g.touches[0] = new RawTouch(1, new Vector2(at.X + 6 * k, at.Y)); g.host.Step(); }
        Assert.True(eye.localPosition.X > before.X + 0.2f, $"{before} -> {eye.localPosition}");
    }

    /// <summary>The face as the player sees it, in pixels: its parts' sizes and gaps measured against one eye's size.</summary>
    private sealed record Face(float eyeShare, float spacing, float drop, float mouth, float roundness, float topShare)
    {
        public static Face Measure(FunRig g)
        {
            var cam = g.slimer.sceneCamera!;
            Vector2 Px(Vector3 world) { var p = cam.WorldToScreenPoint(world); return new(p.X, p.Y); }
            var (e1, e2, m) = (g.slimer.children[0].go!, g.slimer.children[1].go!, g.slimer.children[2].go!);
            float Across(Node n) => Vector2.Distance(Px(n.TransformPoint(new Vector3(-0.5f, 0, 0))), Px(n.TransformPoint(new Vector3(0.5f, 0, 0))));
            float Up(Node n) => Vector2.Distance(Px(n.TransformPoint(new Vector3(0, -0.5f, 0))), Px(n.TransformPoint(new Vector3(0, 0.5f, 0))));
            float eye = Across(e1);
            var (a, b, c) = (Px(e1.position), Px(e2.position), Px(m.position));
            float shorter = MathF.Min(g.ctx.screenWidth, g.ctx.screenHeight);
            return new Face(eye / shorter, Vector2.Distance(a, b) / eye, MathF.Abs(c.Y - (a.Y + b.Y) / 2) / eye,
                Across(m) / eye, Up(e1) / eye, MathF.Min(a.Y, c.Y) / g.ctx.screenHeight);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1024, 768)]
    public void TheFaceKeepsTheTallWindowsProportionsInAWideWindow(int w, int h)
    {
        Face At(int width, int height)
        {
            using var g = new FunRig();
            g.ctx.screenWidth = width;
            g.ctx.screenHeight = height;
            g.host.Step(2);
            g.Tap("FunButton");
            g.Tap("MonsterButton");
            Assert.True(g.slimer.monsterSlime.isActive);
            return Face.Measure(g);
        }
        var tall = At(540, 960);
        var wide = At(w, h);
        // Sizes and gaps against the eye, the eye against the window's shorter side, and how far down
        // the face sits: each within a few per cent of the tall window's.
        var pairs = new (string what, float tall, float wide)[]
        {
            ("eye / shorter side", tall.eyeShare, wide.eyeShare), ("eye spacing", tall.spacing, wide.spacing),
            ("eyes to mouth", tall.drop, wide.drop), ("mouth width", tall.mouth, wide.mouth),
            ("eye height / width", tall.roundness, wide.roundness), ("top of the face / height", tall.topShare, wide.topShare),
        };
        var off = pairs.Where(p => MathF.Abs(p.wide / p.tall - 1) > 0.08f).Select(p => $"{p.what}: tall {p.tall:0.###}, {w}x{h} {p.wide:0.###}").ToList();
        Assert.True(off.Count == 0, string.Join("\n", off));
    }

    [Fact]
    public void AFarStretchPlaysItsSoundOnceAndOpensTheMouth()
    {
        using var g = Open();
        var m = g.slimer.monsterSlime;
        var start = Middle(g);
        g.touches.Add(new RawTouch(1, start));
        g.host.Step();
        // A fifth of the width is not far enough.
        g.touches[0] = new RawTouch(1, start + new Vector2(0.19f * g.ctx.screenWidth, 0));
        g.host.Step();
        Assert.Equal(0, m.audioStretch!.playCount);
        g.touches[0] = new RawTouch(1, start + new Vector2(0.25f * g.ctx.screenWidth, 0));
        g.host.Step();
        Assert.Equal(1, m.audioStretch.playCount);
        Assert.InRange(m.audioStretch.pitch, 1.4f, 1.8f);
        Assert.True(m.mouthAnimator!.IsInState("Open"));
        // Still stretched while the sound plays: nothing more.
        g.host.Step(10);
        Assert.Equal(1, m.audioStretch.playCount);
        Assert.Equal(0, m.audioOuch!.playCount);
    }

    [Fact]
    public void ATapSaysOuchAndATapWithAStretchInOneFrameSaysBoth()
    {
        using var g = Open();
        var m = g.slimer.monsterSlime;
        g.TapAt(Middle(g) + new Vector2(0, 100));
        Assert.Equal(1, m.audioOuch!.playCount);
        Assert.Equal(0, m.audioStretch!.playCount);
        Assert.True(m.mouthAnimator!.IsInState("Open"));

        // A press held long is no tap.
        g.host.Step(120);
        g.touches.Add(new RawTouch(2, Middle(g)));
        g.host.Step(40);
        g.touches.Clear();
        g.host.Step();
        Assert.Equal(1, m.audioOuch.playCount);

        g.host.Step(120);
        var far = Middle(g);
        g.touches.Add(new RawTouch(3, far));
        g.host.Step(2);
        g.touches[0] = new RawTouch(3, far + new Vector2(0.3f * g.ctx.screenWidth, 0));
        g.touches.Add(new RawTouch(4, far + new Vector2(0, 200)));
        g.host.Step();
        g.touches.RemoveAt(1);
        g.host.Step();
        Assert.Equal(1, m.audioStretch.playCount);
        Assert.Equal(2, m.audioOuch.playCount);
    }

    [Fact]
    public void LeftAloneItYawnsEveryFiveSecondsAndAButtonFingerDoesNotCountAsATouch()
    {
        using var g = Open();
        var m = g.slimer.monsterSlime;
        g.host.Step(5 * 60 - 5);
        Assert.Equal(0, m.audioYawn!.playCount);
        g.host.Step(8);
        Assert.Equal(1, m.audioYawn.playCount);
        Assert.True(m.mouthAnimator!.IsInState("Open"));
        // The yawn lasts longer than a second at any pitch; five seconds on it has ended and comes again.
        g.host.Step(5 * 60 + 1);
        Assert.Equal(2, m.audioYawn.playCount);

        // A finger resting on the close button (not lifted, so no click) is not on the slime: the timer runs on.
        var button = g.CentreOf(g.Find("MonsterCloseButton"));
        g.touches.Add(new RawTouch(5, button));
        g.host.Step(5 * 60 + 1);
        Assert.Equal(3, m.audioYawn.playCount);
        // Slid off the button before it is lifted: no click, the monster stays.
        g.touches[0] = new RawTouch(5, Middle(g));
        g.host.Step();
        g.touches.Clear();
        g.host.Step();
        Assert.True(m.isActive);
        // A finger on the slime resets it.
        g.touches.Add(new RawTouch(6, Middle(g)));
        g.host.Step(6 * 60);
        Assert.Equal(3, m.audioYawn.playCount);
    }

    [Fact]
    public void AYawnStillPlayingIsSkippedButTheClockStartsAgain()
    {
        using var g = Open();
        var m = g.slimer.monsterSlime;
        m.audioYawn!.Play();
        int plays = m.audioYawn.playCount;
        // Hold the yawn as if it were very long.
        m.audioYawn.loop = true;
        g.host.Step(5 * 60 + 2);
        Assert.Equal(plays, m.audioYawn.playCount);
        Assert.False(m.mouthAnimator!.IsInState("Open"));
        Assert.InRange(g.ctx.time.time - m.lastTouch, 0f, 0.1f);
    }

    [Fact]
    public void ClosingBringsTheSavedSlimeBackWithoutTheFace()
    {
        using var g = Open();
        var face = g.slimer.children.Select(c => c.go!).ToList();
        g.Tap("MonsterCloseButton");
        g.host.Step(10);
        Assert.False(g.slimer.monsterSlime.isActive);
        Assert.True(g.slimer.monsterSlime.reactionTask!.isDone);
        Assert.Equal("_default", g.slimer.slimeName);
        // Back where it was opened from, as the other two games go back: the fun area, earning nothing.
        Assert.True(g.Shown("FunAreaPanel"));
        Assert.True(g.slimer.FunState);
        Assert.All(face, n => Assert.True(n.destroyed));
    }

    [Fact]
    public void ASlimeSwitchFromInsideTheFunAreaLetsPlayEarnAgain()
    {
        using var g = new FunRig();
        g.Tap("FunButton");
        Assert.True(g.slimer.FunState);
        // Something else takes the player back to play without the fun area's close button.
        g.slimer.OnChangeSlime("_default");
        g.host.Step(10);
        Assert.False(g.slimer.FunState);
    }

    [Fact]
    public void TheMonsterSoundsAreAudibleUnclippedAndDistinct()
    {
        var res = new ResourceStore(BuiltInSlimes.Assets);
        var clips = new[] { "Monster-stretch", "Monster-ouch", "Monster-yawn" }
            .Select(n => RecipeResources.LoadAudioClip(res, SlimeStorage.AUDIO_PATH + n) ?? throw new FileNotFoundException(n)).ToList();
        var m = clips.Select(VoiceTests.Analyse).ToList();
        foreach (var (clip, a) in clips.Zip(m))
        {
            Assert.InRange(a.peak, 0.3f, 0.95f);
            Assert.True(a.rms > 0.05f, $"{clip.name} is nearly silent: {a}");
            Assert.True(MathF.Abs(clip.samples[0]) < 0.01f && MathF.Abs(clip.samples[^1]) < 0.01f, clip.name + " clicks");
        }
        // The ouch is short, the stretch longer, the yawn long; and no two sound alike.
        Assert.True(clips[1].length < 0.6f && clips[0].length is > 0.8f and < 1.3f && clips[2].length > 1.5f);
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
                Assert.True(MathF.Abs(m[i].brightness - m[j].brightness) > 0.02f || MathF.Abs(m[i].choppiness - m[j].choppiness) > 0.05f, $"{clips[i].name} {m[i]} {clips[j].name} {m[j]}");
        // Still playing when the yawn timer comes round again would skip a yawn: even at the lowest pitch it is done in 5 s.
        Assert.All(clips, c => Assert.True(c.length / 1.4f < MonsterSlime.IDLE_SECONDS));
        // What the generator makes is what is shipped.
        foreach (var (name, make) in MonsterSounds.All())
            Assert.Equal(make(), File.ReadAllBytes(Path.Combine(BuiltInSlimes.Assets, "Audio", name + ".wav")));
    }
}
