using Gloopa.Engine.UI;

namespace Gloopa;

public partial class Slimer
{
    /// <summary>Opens the settings panel and tells the host.</summary>
    public void OnSettingShow()
    {
        RefreshPublisherButtons();
        // The slider shows the squishiness the slime has now: the player's, or the slime's own.
        GameUtils.FindDeepChild(SettingPanel, "SquishSlider")?.GetComponent<Slider>()?.SetValueWithoutNotify(physicsSpeed);
        SettingPanel?.SetActive(true);
        publisher.changeState(4);
    }

    /// <summary>Reports a screen state to the host; bound to controls with the state as argument.</summary>
    public void OnChangeState(int state) => publisher.changeState(state);
}
