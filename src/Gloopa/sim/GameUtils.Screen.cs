using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

public static partial class GameUtils
{
    /// <summary>The camera the screen tests look through; the controller points it at the main camera.</summary>
    public static Func<Camera?> MainCamera { get; set; } = () => null;

    /// <summary>
    /// Asked with a window pixel (origin top-left, y down): does a user-interface element lie there?
    /// Null while there is no interface layer, and then nothing is ever over the interface.
    /// </summary>
    public static Func<Vector2, bool>? OverGuiHitTest { get; set; }

    /// <summary>True when the world point falls inside the main camera's viewport, edges included.</summary>
    public static bool IsWorldVectorInScreen(Vector3 world)
    {
        var cam = MainCamera();
        if (cam == null) return false;
        var vp = cam.WorldToViewportPoint(world);
        return vp.X >= 0 && vp.X <= 1 && vp.Y >= 0 && vp.Y <= 1;
    }

    /// <summary>True when an interface element covers the world point's screen position.</summary>
    public static bool IsWorldVectorOverGUI(Vector3 world)
    {
        var hit = OverGuiHitTest;
        var cam = MainCamera();
        if (hit == null || cam == null) return false;
        var s = cam.WorldToScreenPoint(world);
        return hit(new Vector2(s.X, s.Y));
    }
}
