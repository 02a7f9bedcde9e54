using Gloopa.Engine;
using StbImageWriteSharp;

namespace Gloopa.Assets.Generators;

/// <summary>
/// Writes the built-in slime's textures as PNG resources, made by the same code the game falls back
/// to when it has no resources, so the recipe and the fallback look alike.
/// </summary>
public static class TextureGenerator
{
    public static int Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        Write(outDir, DefaultSlimeLook.CreateSwirlTexture(256, new ColorF(0.75f, 0.94f, 0.86f), new ColorF(0.84f, 0.78f, 1f)));
        Write(outDir, DefaultSlimeLook.CreateRippleNormalMap(128));
        return 0;
    }

    private static void Write(string dir, Texture2D t)
    {
        var path = Path.Combine(dir, t.name + ".png");
        using (var f = File.Create(path))
            new ImageWriter().WritePng(t.ToRgba32TopDown(), t.width, t.height, ColorComponents.RedGreenBlueAlpha, f);
        Console.WriteLine($"{path}: {t.width}x{t.height}");
    }
}
