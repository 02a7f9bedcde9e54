using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>The controls the first-run guide points at; the screens and the slime list fill them.</summary>
public sealed class GuideRects
{
    public RectTransform? back_Btn, create_Btn, select_1, select_2, select_3, done_Btn, category_Btn, get_Btn, buy_Btn;
}
