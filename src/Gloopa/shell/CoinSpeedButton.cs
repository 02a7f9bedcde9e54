using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// Keeps the coin boost beside the balance honest: it names the speed a video would bring ("×5", then
/// "×10") and goes away once the coins flow as fast as they can. Sits on the balance pill, so it shows
/// and hides with it.
/// </summary>
public sealed class CoinSpeedButton : Component, IUiBehaviour
{
    public Slimer? slimer;
    public Node? button;
    public Text? label;
    private int _shownLevel = -1;

    public void UiUpdate(UiSystem ui)
    {
        if (button == null || slimer == null) return;
        int level = slimer.CoinSpeedLv;
        if (level == _shownLevel) return;
        _shownLevel = level;
        int next = Slimer.NextCoinSpeed(level);
        button.SetActive(next != level);
        if (label != null) label.text = "×" + next;
    }
}
