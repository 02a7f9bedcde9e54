using System.Diagnostics;
using Gloopa.Engine;

namespace Gloopa.Tests.Engine;

/// <summary>
/// Decorations drawn from pictures copied out of the bake sheet inside the GL look exactly as those
/// read back to memory and uploaded again: a copy from the wrong row, upside down or left empty would
/// show a slime with the wrong decorations or none.
/// </summary>
public class BakeCopyTests
{
    [Fact]
    public void A_decorated_slime_draws_the_same_pixels_with_copied_and_read_back_pictures()
    {
        using var copied = new TempFolder("bake-copy");
        using var readBack = new TempFolder("bake-readback");
        foreach (var data in new[] { copied.path, readBack.path })
        {
            // pearl-beads scatters enough pearls to be drawn from baked pictures.
            using var prefs = new SqliteSettings(Path.Combine(data, "settings.db"));
            prefs.SetString("slimeName", "pearl-beads");
            prefs.SetInt("SlimePurchase-pearl-beads", 0);
            prefs.Save();
        }
        var a = Shot(copied, readBack: false);
        var b = Shot(readBack, readBack: true);
        Assert.Equal(a.Width * a.Height * 4, a.Data.Length);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0;
        for (int i = 0; i < a.Data.Length; i++) if (a.Data[i] != b.Data[i]) differ++;
        Assert.Equal(0, differ);
    }

    private static StbImageSharp.ImageResult Shot(string data, bool readBack)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Gloopa.Desktop.dll");
        var png = Path.Combine(data, "shot.png");
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", exe, "--data-dir", data, "--seed", "1", "--no-desktop", "--frames", "40", "--screenshot", png })
            psi.ArgumentList.Add(arg);
        if (readBack) psi.Environment["GLOOPA_BAKE_READBACK"] = "1";
        else psi.Environment.Remove("GLOOPA_BAKE_READBACK");
        using var run = Process.Start(psi)!;
        var err = run.StandardError.ReadToEndAsync();
        run.StandardOutput.ReadToEnd();
        Assert.True(run.WaitForExit(120_000), "the game did not finish its frames");
        Assert.True(run.ExitCode == 0 && File.Exists(png), "the game failed: " + err.Result);
        return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
    }
}
