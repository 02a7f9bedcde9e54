using Gloopa.Engine;

namespace Gloopa;

// On the play screen the square sheet is stretched to fill the window, its decorations riding on it.
// The recipes' decoration counts and sizes were made for the tall window, where the sheet is 16 : 9
// high; a wide window squashes the same sheet to a third of that height, so the same decorations,
// drawn larger as the window is wider, would cover it three times as thickly. In a window lower than
// the tall one the decorations are made smaller by the square root of that squash: they cover the
// same share of the sheet as in the tall window. A tall window, the bowl and the fun area's views are
// left as they are.
public partial class Slimer
{
    /// <summary>The size factor the decorations carry now (1 in the tall window).</summary>
    public float childViewScale { get; private set; } = 1;

    /// <summary>The decorations' size factor the slime node's current stretch asks for.</summary>
    public float WantedChildViewScale()
    {
        float squash = ViewSquash();
        // Within rounding of the tall window, or taller than it: as the recipe says.
        return squash >= 1 - 1e-3f ? 1 : MathF.Sqrt(squash);
    }

    /// <summary>Resizes the decorations when the view's stretch changed (a window made wide, the bowl left).</summary>
    private void KeepChildViewScale()
    {
        float want = WantedChildViewScale();
        if (want == childViewScale) return;
        float r = want / childViewScale;
        childViewScale = want;
        var list = children;
        for (int k = 0; k < list.Count; k++)
        {
            var c = list[k];
            c.defLocalScale *= r;
            if (c.go != null) c.go.localScale *= r;
        }
    }
}
