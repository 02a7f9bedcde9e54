using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// The publisher bridge. On the desktop there is no host activity, so the bridge stays in test mode:
/// fixed answers, rewarded videos granted at once, and every request remembered for tests and logs.
/// </summary>
public sealed class Constant
{
    private static Constant? _instance;

    /// <summary>The first bridge created.</summary>
    public static Constant? instance => _instance;

    /// <summary>The bridge, created on first use when the scene made none.</summary>
    public static Constant Instance => _instance ?? new Constant();

    public bool isTest = true;
    public int nStatus;
    public bool bAdProj = true;
    public bool bReward = true;
    public int nPlan;
    public string sChannel = "xiaomi";
    public int nAge = 8;
    public readonly List<Action> rewardEvent = new();

    /// <summary>Every host request in order, as "method" or "method:argument".</summary>
    public readonly List<string> calls = new();

    public Constant()
    {
        Log.Message("Constant Start");
        _instance ??= this;
    }

    public static void ResetForTests() => _instance = null;

    public string getChannel() { Log.Message("getChannel " + sChannel); return isTest ? "none" : sChannel; }
    public int getAge() { Log.Message("getAge " + nAge); return isTest ? 18 : nAge; }
    public bool getReward() { Log.Message("getReward " + bReward); return isTest ? false : bReward; }
    public int getStatus() { Log.Message("getStatus " + nStatus); return isTest ? 0 : nStatus; }
    public bool getAdProj() { Log.Message("getAdProj " + bAdProj); return isTest ? false : bAdProj; }
    public int getPlan() { Log.Message("getPlan " + nPlan); return isTest ? 0 : nPlan; }

    /// <summary>Plays a rewarded video; without a host the reward is granted at once.</summary>
    public void openVideo(Action onSuccess)
    {
        calls.Add("openVideo");
        onSuccess();
    }

    public void changeState(int state) => calls.Add("changeState:" + state);
    public void showTip(string text) => calls.Add("showTip:" + text);
    public void exit() => calls.Add("exit");
    public void moreGame() => calls.Add("moreGame");
    public void clickYS() => calls.Add("clickYS");
    public void clickAge() => calls.Add("clickAge");
    public void clickKefu() => calls.Add("openDialog:客服邮箱");

    /// <summary>The host's "RewardSuccess": a video was watched.</summary>
    public void RewardSuccess()
    {
        foreach (var a in rewardEvent.ToArray()) a();
    }
}
