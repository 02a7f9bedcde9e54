namespace Gloopa;

public partial class Slimer
{
    /// <summary>Opens the settings panel and tells the host.</summary>
    public void OnSettingShow()
    {
        RefreshPublisherButtons();
        SettingPanel?.SetActive(true);
        publisher.changeState(4);
    }

    /// <summary>Reports a screen state to the host; bound to controls with the state as argument.</summary>
    public void OnChangeState(int state) => publisher.changeState(state);
}
