using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gloopa.Engine.Raylib;

/// <summary>
/// Off-screen rendering on the GPU: the scene renderer draws through the given camera into a render
/// texture (RGBA8 with a depth buffer) of the target's size, and the pixels are read back. GL hands
/// the rows back bottom first, which is the row order of our textures, so they are copied as they come.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private readonly SceneRenderer _renderer;

    public RaylibRenderBackend(SceneRenderer renderer) => _renderer = renderer;

    /// <summary>Draws an interface panel over an off-screen render, fitted to width × height; the interface sets it.</summary>
    public Action<Node, int, int>? drawOverlay { get; set; }

    public void RenderCamera(Scene scene, Camera camera, Texture2D target)
    {
        RenderCameraLater(scene, camera, target);
        ReadBack(target);
    }

    /// <summary>The target drawn last whose pixels are still in the render target.</summary>
    private Texture2D? _unread;

    public void RenderCameraLater(Scene scene, Camera camera, Texture2D target)
    {
        // One render target serves every render: one not read yet is read before it is drawn over.
        if (_unread != null) ReadBack(_unread);
        int w = target.width, h = target.height;
        var rt = Target(w, h);
        var keptCamera = scene.mainCamera;
        try
        {
            // The renderer draws through the scene's main camera; lend it this one for the one draw.
            scene.mainCamera = camera;
            _renderer.RenderInto(scene, rt, RaylibHost.ToColor(camera.backgroundColor));
            if (camera.overlay is { } overlay && overlay.activeInHierarchy && (camera.cullingMask & (1 << (overlay.layer & 31))) != 0)
                drawOverlay?.Invoke(overlay, w, h);
            RL.EndTextureMode();
        }
        finally
        {
            scene.mainCamera = keptCamera;
        }
        _unread = target;
    }

    public void ReadBack(Texture2D target)
    {
        if (!ReferenceEquals(_unread, target)) return;
        _unread = null;
        int w = target.width, h = target.height;
        var img = RL.LoadImageFromTexture(_target.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<Color32>(img.Data, w * h).CopyTo(target.pixelsUnsafe);
        }
        finally
        {
            RL.UnloadImage(img);
        }
        target.Apply();
    }

    private RenderTexture2D _target;

    /// <summary>
    /// The render target, kept from one render to the next while the size stays: a recording renders
    /// two pictures of one size every 200 ms, and making the target (picture, depth buffer and
    /// framebuffer) afresh for each cost the GL more than the draw.
    /// </summary>
    private RenderTexture2D Target(int w, int h)
    {
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return _target;
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        _target = RL.LoadRenderTexture(w, h);
        return _target;
    }
}
