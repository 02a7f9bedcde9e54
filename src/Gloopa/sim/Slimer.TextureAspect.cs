using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

// On the play screen the square sheet is stretched to fill the window, and its texture with it. The
// textures were drawn for the tall window, stretched there by 16 : 9; a wide window would squash them
// to a third of that and the pattern would smear sideways. The texture keeps the tall window's
// proportions in any window: only part of its height shows in a wide one, centred. In the bowl and
// the monster's game the sheet is not stretched, and nothing is corrected.
public partial class Slimer
{
    /// <summary>Width over height of the window the textures were drawn for.</summary>
    public const float TEXTURE_REFERENCE_ASPECT = 9f / 16f;

    private int _fittedWidth = -1, _fittedHeight = -1;

    /// <summary>
    /// A window resized while the slime fills it: the sheet is fitted to the new shape, as it is in a
    /// window opened at that size. Left alone, it would keep the old window's shape (a tall strip in
    /// the middle of a window made wide, empty at both sides). The bowl and the monster's game keep
    /// their own views.
    /// </summary>
    private void RefitPlayView()
    {
        int w = ctx.screenWidth, h = ctx.screenHeight;
        if (w == _fittedWidth && h == _fittedHeight) return;
        bool first = _fittedWidth < 0;
        _fittedWidth = w;
        _fittedHeight = h;
        if (first || w <= 0 || h <= 0) return;
        if (slimeNode.localScale.X != 1 || (CreatePanel?.activeInHierarchy ?? false) || guessingGame.isGuessActive || monsterSlime.isActive) return;
        SlimeScene.FitToScreen(ctx, xSize, ySize);
    }

    /// <summary>
    /// How high the play screen shows the sheet against the tall window (1 there, and wherever the
    /// sheet is not stretched to the window). Stretched, the slime node is 1 across and, up, the
    /// window's height over its width (in grid units) when it was fitted, so that shape is read back here.
    /// </summary>
    private float ViewSquash()
    {
        var s = slimeNode.localScale;
        return s.X == 1 && s.Y > 0 && xSize > 0 ? TEXTURE_REFERENCE_ASPECT * s.Y * ySize / xSize : 1;
    }

    private void KeepTextureAspect()
    {
        var mat = slimeMeshHolder?.material;
        if (mat == null) return;
        var s = slimeNode.localScale;
        float f = ViewSquash();
        // The tall window itself reads back as 1 give or take rounding: leave it exactly as drawn.
        if (MathF.Abs(f - 1) < 1e-3f) f = 1;
        var want = new Vector2(1, f);
        // A photo was not drawn for the tall window: it keeps its own proportions, as in the bowl,
        // filling the window and cut at the sides (or at the top and bottom) instead of stretched.
        if (mat.mainTexture is { name: SlimeStorage.USER_TEXTURE, width: > 0, height: > 0 } photo && s.X == 1 && s.Y > 0 && xSize > 0)
            want = CoverFit(xSize / (s.Y * ySize), photo.width / (float)photo.height);
        if (mat.viewTextureScale != want) mat.viewTextureScale = want;
    }

    /// <summary>
    /// The share of a picture of aspect <paramref name="picture"/> (width over height) that fills a
    /// window of aspect <paramref name="window"/> without stretching: all of one side, the middle of the other.
    /// </summary>
    public static Vector2 CoverFit(float window, float picture) =>
        window < picture ? new Vector2(window / picture, 1) : new Vector2(1, picture / window);
}
