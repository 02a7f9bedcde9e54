using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// The host around the game: the publisher's services, reached by method name. On a phone the host is
/// the app's activity; on the desktop the desktop program plays that part itself (its DesktopPublisher).
/// </summary>
public interface IPublisherHost
{
    string getChannel();
    int getAge();
    bool getReward();
    int getStatus();
    bool getAdProj();
    int getPlan();
    /// <summary>Plays a rewarded video; a watched video comes back through <see cref="RewardNode.RewardSuccess"/>.</summary>
    void openVideo();
    void changeState(int state);
    void showTip(string text);
    void exit();
    void moreGame();
    void clickYS();
    void clickAge();
    void openDialog(string title, string text);
}

/// <summary>
/// The publisher bridge. In test mode it calls no host and gives fixed answers; with a host it asks
/// the host and keeps the last answers; with no host (a platform without one) it answers with the
/// values it holds. Every request is also remembered in <see cref="calls"/> for tests and logs.
/// </summary>
public sealed class Constant
{
    /// <summary>The title of the customer-service dialog, as the host shows it.</summary>
    public const string KEFU_TITLE = "客服邮箱";

    public bool isTest = true;
    public int nStatus;
    public bool bAdProj = true;
    public bool bReward = true;
    public int nPlan;
    public string sChannel = "xiaomi";
    public int nAge = 8;

    /// <summary>The customer-service e-mail address; a setting of the build.</summary>
    public string kefuEmail = BuildSettings.DEFAULT_SUPPORT_ADDRESS;

    /// <summary>The page of the publisher's other games; a setting of the build. Without one there is no "More games" button.</summary>
    public string moreGamesPage = BuildSettings.DEFAULT_MORE_GAMES_PAGE;

    /// <summary>The host that answers; null on a platform that has none.</summary>
    public IPublisherHost? host;

    /// <summary>Fired when a rewarded video was watched; holds the action of the latest request only.</summary>
    public RewardEvent? rewardEvent;

    /// <summary>
    /// Whether the settings show the publisher's reward test button, whose video grants nothing but a log
    /// line. A phone host checks its ad network with it; the desktop has no ad network, so no such button.
    /// </summary>
    public bool rewardTestButton = true;

    /// <summary>Whether a video can be watched here at all (false on a desktop started with --no-video).</summary>
    public bool canWatchVideos = true;

    /// <summary>Whether every player gets the language button, not only the one channel that has it (the desktop).</summary>
    public bool languageButtonForAll;

    /// <summary>What the latest video request rewards, as a language key ("" when the offer did not say).</summary>
    public string videoReward = "";

    /// <summary>Every host request in order, as "method" or "method:argument".</summary>
    public readonly List<string> calls = new();

    public Constant()
    {
        Log.Message("Constant Start");
        rewardEvent ??= new RewardEvent();
    }

    private bool asksHost => !isTest && host != null;

    public string getChannel()
    {
        Log.Message("getChannel " + sChannel);
        if (isTest) return "none";
        if (host != null) sChannel = host.getChannel();
        return sChannel;
    }

    public int getAge()
    {
        Log.Message("getAge " + nAge);
        if (isTest) return 18;
        if (host != null) nAge = host.getAge();
        return nAge;
    }

    public bool getReward()
    {
        Log.Message("getReward " + bReward);
        if (isTest) return false;
        if (host != null) bReward = host.getReward();
        return bReward;
    }

    public int getStatus()
    {
        Log.Message("getStatus " + nStatus);
        if (isTest) return 0;
        if (host != null) nStatus = host.getStatus();
        return nStatus;
    }

    public bool getAdProj()
    {
        Log.Message("getAdProj " + bAdProj);
        if (isTest) return false;
        if (host != null) bAdProj = host.getAdProj();
        return bAdProj;
    }

    public int getPlan()
    {
        Log.Message("getPlan " + nPlan);
        if (isTest) return 0;
        if (host != null) nPlan = host.getPlan();
        return nPlan;
    }

    /// <summary>
    /// Asks for a rewarded video. Only the latest request can be granted: an earlier one still waiting
    /// for the host is dropped. Without a host (and in test mode) the reward is granted at once.
    /// </summary>
    public void openVideo(Action onSuccess, string reward = "")
    {
        Log.Message("openVideo");
        calls.Add("openVideo");
        videoReward = reward;
        rewardEvent ??= new RewardEvent();
        rewardEvent.RemoveAllListeners();
        rewardEvent.AddListener(onSuccess);
        if (!asksHost)
        {
            rewardEvent.Invoke();
            return;
        }
        host!.openVideo();
    }

    public void changeState(int state)
    {
        calls.Add("changeState:" + state);
        if (asksHost) host!.changeState(state);
    }

    public void showTip(string text)
    {
        calls.Add("showTip:" + text);
        if (asksHost) host!.showTip(text);
    }

    /// <summary>Quits. Test mode quits the application itself, through the same host call.</summary>
    public void exit()
    {
        calls.Add("exit");
        if (host != null) host.exit();
    }

    public void moreGame()
    {
        calls.Add("moreGame");
        if (asksHost) host!.moreGame();
    }

    public void clickYS()
    {
        calls.Add("clickYS");
        if (asksHost) host!.clickYS();
    }

    public void clickAge()
    {
        calls.Add("clickAge");
        if (asksHost) host!.clickAge();
    }

    public void clickKefu()
    {
        calls.Add("openDialog:" + KEFU_TITLE);
        if (asksHost) host!.openDialog(KEFU_TITLE, kefuEmail);
    }

    // Host commands no screen of the game uses: remembered, and sent nowhere (no host here has them).
    public void wuchu() => calls.Add("wuchu");
    public void openNativeIcon() => calls.Add("openNativeIcon");
    public void closeNativeIcon() => calls.Add("closeNativeIcon");
    public void maiDian(string state, int level) => calls.Add("maiDian:" + state + ":" + level);

    /// <summary>The host's "RewardSuccess": a video was watched.</summary>
    public void RewardSuccess() => rewardEvent?.Invoke();
}

/// <summary>An event with a list of actions, fired in the order they were added.</summary>
public sealed class RewardEvent
{
    private readonly List<Action> _actions = new();

    public int Count => _actions.Count;
    public void AddListener(Action a) => _actions.Add(a);
    public void RemoveAllListeners() => _actions.Clear();

    /// <summary>Runs every action; the list stays, so a second call from the host grants again.</summary>
    public void Invoke()
    {
        foreach (var a in _actions.ToArray()) a();
    }
}

/// <summary>
/// The node the host calls back when a video was watched. It lives for the whole run, beside the
/// scene. In development mode the Delete key wipes every stored setting, to try the first start again.
/// </summary>
public sealed class RewardNode
{
    /// <summary>The bridge whose latest video request a watched video grants.</summary>
    public readonly Constant bridge;

    public RewardNode(Constant bridge) => this.bridge = bridge;

    public void RewardSuccess()
    {
        Log.Message("RewardSuccess");
        bridge.rewardEvent?.Invoke();
    }

    /// <summary>Once a frame: the development aid. Never reachable without development mode.</summary>
    public void Update(EngineContext ctx, ISettings prefs)
    {
        if (!ctx.devMode || !ctx.input.GetKeyDown(Key.Delete)) return;
        Log.Warning("Delete key: every stored setting erased");
        prefs.DeleteAll();
        prefs.Save();
    }
}
