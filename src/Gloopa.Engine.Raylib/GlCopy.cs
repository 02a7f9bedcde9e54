using System.Runtime.InteropServices;

namespace Gloopa.Engine.Raylib;

/// <summary>
/// The one GL call the renderer makes past raylib: copying part of the bound framebuffer into a
/// texture, all inside the GL, so a baked picture need not be read back to memory and uploaded again.
/// Found in the system's GL library; where it is not, callers read back as before.
/// </summary>
internal static unsafe class GlCopy
{
    private const int Texture2D = 0x0DE1;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> s_copyTexSubImage;
    private static readonly delegate* unmanaged<int, uint, void> s_bindTexture;

    static GlCopy()
    {
        if (Environment.GetEnvironmentVariable("GLOOPA_BAKE_READBACK") == "1") return;
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            // Both are GL 1.1 and exported by every GL library, so they need no context to be looked up.
            if (NativeLibrary.TryGetExport(lib, "glCopyTexSubImage2D", out var copy) && NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind))
            {
                s_copyTexSubImage = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)copy;
                s_bindTexture = (delegate* unmanaged<int, uint, void>)bind;
                return;
            }
        }
    }

    /// <summary>True when the copy can be made (false with GLOOPA_BAKE_READBACK=1, which keeps the read-back).</summary>
    public static bool available => s_copyTexSubImage != null;

    /// <summary>Copies a rectangle of the bound framebuffer into the bottom-left of a texture, rows in the GL's order.</summary>
    public static void CopyFromBound(uint texture, int x, int y, int width, int height)
    {
        s_bindTexture(Texture2D, texture);
        s_copyTexSubImage(Texture2D, 0, 0, 0, x, y, width, height);
        s_bindTexture(Texture2D, 0);
    }
}
