using System.Numerics;

namespace Gloopa.Engine;

/// <summary>
/// An orthographic camera looking along its node's +z axis. Screen points are window pixels with the
/// origin at the top-left corner and y growing downwards; their z is the depth along the view direction.
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic { get; set; } = true;
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;
    public int pixelWidth { get; set; } = 540;
    public int pixelHeight { get; set; } = 960;
    public float aspect => pixelHeight == 0 ? 1f : (float)pixelWidth / pixelHeight;
    /// <summary>Which node layers this camera draws (bit per layer).</summary>
    public int cullingMask { get; set; } = -1;
    public ColorF backgroundColor { get; set; } = new(1f, 0.965f, 0.925f, 1f);
    /// <summary>Cameras draw in ascending depth order.</summary>
    public float depth { get; set; }
    public float nearClipPlane { get; set; } = 0.01f;
    public float farClipPlane { get; set; } = 100f;
    public bool enabled { get; set; } = true;
    /// <summary>
    /// An interface panel drawn over what this camera renders off-screen, its rectangle fitted to the
    /// target: what a recording shows besides the scene (frames, a label). Drawn only when the panel is
    /// active and its node's layer is in the culling mask.
    /// </summary>
    public Node? overlay { get; set; }

    private Vector2 HalfExtents => new(orthographicSize * aspect, orthographicSize);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = node.InverseTransformPoint(world);
        var h = HalfExtents;
        return new Vector3((v.X / h.X + 1f) * 0.5f, (v.Y / h.Y + 1f) * 0.5f, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var h = HalfExtents;
        var v = new Vector3((viewport.X * 2f - 1f) * h.X, (viewport.Y * 2f - 1f) * h.Y, viewport.Z);
        return node.TransformPoint(v);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return new Vector3(vp.X * pixelWidth, (1f - vp.Y) * pixelHeight, vp.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = pixelWidth == 0 ? 1 : pixelWidth, h = pixelHeight == 0 ? 1 : pixelHeight;
        return ViewportToWorldPoint(new Vector3(screen.X / w, 1f - screen.Y / h, screen.Z));
    }

    /// <summary>View matrix (world → camera space, camera looks along +z).</summary>
    public Matrix4x4 worldToCameraMatrix => node.worldToLocalMatrix;
}
