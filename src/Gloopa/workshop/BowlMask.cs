using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// The background around the bowl, drawn over the slime: the workshop's slime is a square sheet larger
/// than the bowl, so its corners must not show beyond the rim. The mask is as wide as the window, which
/// is as wide as the camera shows the world in the workshop, so the round hole lands on the bowl's rim.
/// </summary>
public sealed class BowlMask : Component, IUiBehaviour
{
    /// <summary>The bowl's outer radius over the width the workshop camera shows (8.4 of 20 world units).</summary>
    public const float HOLE_RADIUS = 0.42f;
    public const int TEXTURE_SIZE = 512;

    public ColorF background = ColorF.FromHex("#FFF6EC");
    /// <summary>The mask's side in canvas units when the workshop sets it (a wide window); 0 = the canvas's width.</summary>
    public float side;

    public void UiUpdate(UiSystem ui)
    {
        var rt = node.GetComponent<RectTransform>();
        if (rt == null) return;
        float parentScale = node.parent?.localScale.X is > 0 and var p ? p : 1f;
        float want = (this.side > 0 ? this.side : ui.canvasSize.X) / parentScale;
        rt.sizeDelta = new System.Numerics.Vector2(want, want);
        var raw = node.GetComponent<RawImage>();
        if (raw != null && raw.texture == null)
        {
            raw.texture = MakeTexture(background);
            // Fingers on the bowl go through to the slime; only the solid parts beside it stop them.
            raw.raycastTarget = false;
        }
    }

    /// <summary>The background colour with a round hole, and a soft shadow of the bowl below its rim.</summary>
    public static Texture2D MakeTexture(ColorF bg, int size = TEXTURE_SIZE)
    {
        var t = new Texture2D(size, size, "BowlMask") { repeat = false };
        var px = t.pixelsUnsafe;
        float r0 = HOLE_RADIUS * size;
        var shadow = new ColorF(bg.r * 0.9f, bg.g * 0.86f, bg.b * 0.9f, 1);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // One texel of smoothing on the hole's edge; a shadow a little below the bowl.
                float inside = Math.Clamp(r0 - d + 0.5f, 0, 1);
                float sd = MathF.Sqrt(dx * dx + (dy + 0.012f * size) * (dy + 0.012f * size));
                float shade = Math.Clamp(1 - (sd - r0) / (0.05f * size), 0, 1);
                shade *= shade;
                var c = ColorF.Lerp(bg, shadow, shade);
                c.a = 1 - inside;
                px[y * size + x] = c;
            }
        t.Apply();
        return t;
    }
}
