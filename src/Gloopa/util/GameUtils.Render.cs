using Gloopa.Engine;

namespace Gloopa;

public static partial class GameUtils
{
    /// <summary>
    /// Draws the camera of <paramref name="engine"/>'s scene once into a texture: a new width × height one, or <paramref name="resTx"/>,
    /// which must have that size. With layer names, only those layers are drawn; the camera's own
    /// culling mask is back as it was afterwards, also when the render fails. With
    /// <paramref name="readLater"/>, the pixels may come only at <see cref="ReadRendered"/> (a frame
    /// later, when the GPU is done with the draw and reading it back does not wait for it).
    /// </summary>
    public static Texture2D RenderToTexture(EngineContext engine, Camera camera, int width, int height, string[]? layerNames = null, Texture2D? resTx = null, bool readLater = false)
    {
        if (resTx == null) resTx = new Texture2D(width, height, "RenderTexture") { repeat = false };
        else if (resTx.width != width || resTx.height != height)
            throw new InvalidOperationException("resTx dimensions differ from specified width / height");
        int keptMask = camera.cullingMask;
        try
        {
            if (layerNames != null) camera.cullingMask = GetCullingMask(layerNames);
            if (readLater) engine.renderBackend.RenderCameraLater(engine.scene, camera, resTx);
            else engine.renderBackend.RenderCamera(engine.scene, camera, resTx);
        }
        finally
        {
            camera.cullingMask = keptMask;
        }
        return resTx;
    }

    /// <summary>The pixels of a render made with readLater, in <paramref name="tex"/> from now on.</summary>
    public static void ReadRendered(EngineContext engine, Texture2D tex) => engine.renderBackend.ReadBack(tex);
}
