using Gloopa.Engine;

namespace Gloopa;

public static partial class GameUtils
{
    /// <summary>
    /// Draws the camera of <paramref name="engine"/>'s scene once into a texture: a new width × height one, or <paramref name="resTx"/>,
    /// which must have that size. With layer names, only those layers are drawn; the camera's own
    /// culling mask is back as it was afterwards, also when the render fails.
    /// </summary>
    public static Texture2D RenderToTexture(EngineContext engine, Camera camera, int width, int height, string[]? layerNames = null, Texture2D? resTx = null)
    {
        if (resTx == null) resTx = new Texture2D(width, height, "RenderTexture") { repeat = false };
        else if (resTx.width != width || resTx.height != height)
            throw new InvalidOperationException("resTx dimensions differ from specified width / height");
        int keptMask = camera.cullingMask;
        try
        {
            if (layerNames != null) camera.cullingMask = GetCullingMask(layerNames);
            engine.renderBackend.RenderCamera(engine.scene, camera, resTx);
        }
        finally
        {
            camera.cullingMask = keptMask;
        }
        return resTx;
    }
}
