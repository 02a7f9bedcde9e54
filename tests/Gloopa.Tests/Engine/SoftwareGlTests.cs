using Gloopa.Engine.Raylib;

namespace Gloopa.Tests.Engine;

public class SoftwareGlTests
{
    // The machine's facts: the two switches, and which GPU device nodes exist.
    [Theory]
    // No GPU device: Mesa draws in software, so no antialiasing.
    [InlineData(null, null, false, false, true)]
    // A GPU through the kernel's render nodes, or NVIDIA's own driver.
    [InlineData(null, null, true, false, false)]
    [InlineData(null, null, false, true, false)]
    [InlineData(null, null, true, true, false)]
    // Mesa told to draw in software wins over any device.
    [InlineData(null, "1", true, true, true)]
    [InlineData(null, "true", true, false, true)]
    [InlineData(null, "0", true, false, false)]
    [InlineData(null, "0", false, false, true)]
    // The game's own switch wins over everything, either way.
    [InlineData("1", null, true, true, true)]
    [InlineData("0", null, false, false, false)]
    [InlineData("0", "1", false, false, false)]
    [InlineData("1", "0", true, false, true)]
    // Anything else in the game's switch is no answer: the facts decide.
    [InlineData("yes", null, true, false, false)]
    [InlineData("", null, false, false, true)]
    public void Software_drawing_is_expected_from_the_switches_and_the_gpu_devices(string? own, string? mesa, bool dri, bool nvidia, bool expected)
    {
        var env = new Dictionary<string, string?> { ["GLOOPA_SOFTWARE_GL"] = own, ["LIBGL_ALWAYS_SOFTWARE"] = mesa };
        var asked = new List<string>();
        bool got = SoftwareGl.Expected(
            name => env.GetValueOrDefault(name),
            dir => { asked.Add(dir); return dir == "/dev/dri" && dri; },
            file => { asked.Add(file); return file == "/dev/nvidia0" && nvidia; });
        Assert.Equal(expected, got);
        // Only the device nodes are looked at, and only when no switch answered.
        Assert.All(asked, p => Assert.Contains(p, new[] { "/dev/dri", "/dev/nvidia0" }));
        if (own is "0" or "1" || mesa is "1" or "true") Assert.Empty(asked);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer (swrast)", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_software_rasteriser_is_told_from_a_gpu_by_its_renderer_name(string? renderer, bool software)
    {
        Assert.Equal(software, SoftwareGl.IsSoftware(renderer));
    }
}
