namespace Gloopa.Tests.Shell;

/// <summary>
/// A phone host on the channel that shows videos, whose videos are watched only when the test says so
/// (by calling the bridge's RewardSuccess): it counts the videos it was asked for and does nothing else.
/// </summary>
internal sealed class WaitingVideoHost : IPublisherHost
{
    public int videos;
    public string getChannel() => "vivo";
    public int getAge() => 18;
    public bool getReward() => true;
    public int getStatus() => 0;
    public bool getAdProj() => false;
    public int getPlan() => 0;
    public void openVideo() => videos++;
    public void changeState(int state) { }
    public void showTip(string text) { }
    public void exit() { }
    public void moreGame() { }
    public void clickYS() { }
    public void clickAge() { }
    public void openDialog(string title, string text) { }
}
