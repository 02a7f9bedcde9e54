namespace Gloopa.Engine;

/// <summary>
/// Off-screen rendering: one camera drawn once into pixels the game can read (icons, recorded
/// frames). The window's backend draws with the GPU; the headless one rasterises on the CPU.
/// </summary>
public interface IRenderBackend
{
    /// <summary>
    /// Draws the scene through <paramref name="camera"/> with its current culling mask into a
    /// render target of the target's size, and reads the result back into <paramref name="target"/>
    /// (row 0 at the bottom, as every <see cref="Texture2D"/>). The camera itself is left unchanged.
    /// </summary>
    void RenderCamera(Scene scene, Camera camera, Texture2D target);

    /// <summary>
    /// Draws as <see cref="RenderCamera"/> does, but the pixels may come into <paramref name="target"/>
    /// only at <see cref="ReadBack"/>, a frame later: a GPU is then done with the draw, and reading it
    /// back costs a copy instead of waiting for it. A backend that reads back at once does so here.
    /// </summary>
    void RenderCameraLater(Scene scene, Camera camera, Texture2D target) => RenderCamera(scene, camera, target);

    /// <summary>Brings the pixels of the last <see cref="RenderCameraLater"/> into its target; nothing when they are there already.</summary>
    void ReadBack(Texture2D target) { }
}
