/*
 * Holds a light's settings on a component as plain properties; setting one only stores the value,
 * with no range check or change signal.
 */
namespace Gloopa.Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2, Area = 3 }

/// <summary>A light; its direction is its node's forward axis.</summary>
public sealed class Light : Component
{
    /// <summary>
    /// Needs its initialiser, because the enum's zero value is Spot.
    /// </summary>
    public LightType type { get; set; } = LightType.Directional;
    public ColorF color { get; set; } = ColorF.White;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public float spotAngle { get; set; } = 30f;
    public bool enabled { get; set; } = true;
}
