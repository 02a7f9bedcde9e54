using System.Runtime.InteropServices;

namespace Gloopa.Engine.Raylib;

/// <summary>
/// What the window's GL runs on. A software rasteriser (Mesa's llvmpipe and kin, common in virtual
/// machines and on machines without a working driver) pays for every sample of every pixel on the
/// CPU: there four-sample antialiasing costs about as much as all the rest of the drawing, so the
/// window is made without it.
/// </summary>
internal static partial class SoftwareGl
{
    private const int GL_RENDERER = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(int name);

    /// <summary>The GL renderer's name, or null where it cannot be asked (no libGL of that name).</summary>
    public static string? RendererName()
    {
        try
        {
            var p = GetString(GL_RENDERER);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Whether the window's GL will be drawn in software, known before the window exists (antialiasing
    /// cannot be changed after): asked for (GLOOPA_SOFTWARE_GL=1, or Mesa's LIBGL_ALWAYS_SOFTWARE=1), or
    /// no GPU device to draw with (no /dev/dri, no /dev/nvidia0), where Mesa falls back to its
    /// rasteriser. GLOOPA_SOFTWARE_GL=0 keeps antialiasing whatever.
    /// </summary>
    public static bool Expected() => Expected(Environment.GetEnvironmentVariable, Directory.Exists, File.Exists);

    internal static bool Expected(Func<string, string?> env, Func<string, bool> dirExists, Func<string, bool> fileExists)
    {
        var own = env("GLOOPA_SOFTWARE_GL");
        if (own == "1") return true;
        if (own == "0") return false;
        if (env("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        return !dirExists("/dev/dri") && !fileExists("/dev/nvidia0");
    }
}
