using System.Collections;
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.Raylib;

namespace Gloopa.Desktop;

/// <summary>
/// `gloopa --render-icons`: draws the icon of every built-in slime of the list with the game's own
/// renderer and writes it into the shipped folder ("Icons/" + name + ".jpg"), then closes the window.
/// Each slime is dressed from its recipe, given a moment for its decorations and a soft poke in the
/// middle, so the icon shows how its surface bends and shines, and is photographed square: the
/// middle of the slime as the player sees it, pictures and decorations in proportion.
/// </summary>
public static class IconBatch
{
    /// <summary>Frames a slime settles before its poke, and frames between the poke and the picture.</summary>
    private const int SettleFrames = 12, PokeFrames = 7;

    public static void Attach(EngineContext ctx, Slimer slimer, RaylibHost host, HostOptions opt)
    {
        // Frames advance by exactly 1 / fps while a frame budget is set, so every run pokes the same.
        opt.frames = int.MaxValue;
        host.WindowReady += () => ctx.tasks.Start(Run(ctx, slimer, opt), "RenderIcons");
    }

    private static IEnumerator Run(EngineContext ctx, Slimer slimer, HostOptions opt)
    {
        // The first frame finishes the start-up: the slime list is built by then.
        yield return null;
        var names = slimer.slimeListElems.Where(e => !e.isUser).Select(e => e.name).Distinct().ToList();
        int made = 0;
        foreach (var name in names)
        {
            // The onboarding hand would press the slime in every picture.
            slimer.OnboardPanel?.SetActive(false);
            try
            {
                slimer.ChangeSlime(slimer.SlimeNameToElement(name));
            }
            catch (Exception e) when (e is FormatException or IOException or InvalidOperationException)
            {
                Log.Warning("No icon for " + name + ": " + e.Message);
                continue;
            }
            for (int k = 0; k < SettleFrames || slimer.isChildCreationRunning; k++) yield return null;
            Poke(slimer);
            for (int k = 0; k < PokeFrames; k++) yield return null;
            SaveSquareIcon(ctx, slimer, slimer.slimeFiles.GetAssetIconFname(name));
            made++;
        }
        Log.Message($"Icons made: {made} of {names.Count}");
        // Any budget already reached closes the window after this frame.
        opt.frames = 1;
    }

    /// <summary>A fingertip's worth of push into the middle of the slime, falling off towards its rim.</summary>
    private static void Poke(Slimer s)
    {
        const float radius = 4.5f, depth = 0.3f;
        // Round on screen: the slime is drawn taller than its grid, so fewer rows than columns.
        float ry = radius / MathF.Max(0.1f, s.slimeNode.localScale.Y);
        for (int y = s.ymid - 5; y <= s.ymid + 5; y++)
            for (int x = s.xmid - 5; x <= s.xmid + 5; x++)
            {
                float dx = (x - s.xmid) / radius, dy = (y - s.ymid) / ry;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d >= 1) continue;
                ref var v = ref s.vecData[s.vi(x, y)];
                if (v.isCurrentlyFixed) continue;
                v.velocity += new Vector3(0, 0, depth * (1 - d * d));
            }
    }

    /// <summary>The icon camera framed on the middle square of the slime for one picture.</summary>
    private static void SaveSquareIcon(EngineContext ctx, Slimer s, string path)
    {
        var cam = s.TxCamera ?? throw new InvalidOperationException("The scene has no icon camera");
        int w = ctx.screenWidth, h = ctx.screenHeight;
        float size = cam.orthographicSize;
        try
        {
            ctx.screenHeight = ctx.screenWidth;
            cam.orthographicSize = s.xSize / 2f;
            s.SaveIcon(path);
        }
        finally
        {
            ctx.screenWidth = w;
            ctx.screenHeight = h;
            cam.orthographicSize = size;
        }
    }
}
