using Gloopa.Engine;

namespace Gloopa.Platform;

/// <summary>
/// The desktop as the publisher's host. There is no ad network here, so a video is the game's own
/// slime show, and the reward comes only when the show was watched to its end; the channel follows the system's language (a Chinese desktop plays the Chinese channel with
/// its language button, any other the overseas one in English); tips are toasts, the privacy,
/// age-rating and customer-service requests open the game's own information panel, and "More games"
/// opens the publisher's page of them in the browser.
/// </summary>
public sealed class DesktopPublisher : IPublisherHost
{
    public const string CHANNEL_CHINESE = "hw", CHANNEL_OVERSEAS = "overseas";
    public const int DEFAULT_AGE = 18;

    private readonly RewardNode _reward;
    private readonly Action _quit;
    private readonly Func<string, string?> _env;

    /// <summary>The game, once it exists: tips and information panels show in it.</summary>
    public Slimer? slimer;

    /// <summary>The channel from --channel (for testers); null follows the system locale.</summary>
    public string? channel;

    /// <summary>The age from --age (for testers); null is the grown-up default.</summary>
    public int? age;

    /// <summary>
    /// From --no-video: there is no video to watch, so a tester sees what a player sees when none can
    /// be shown (the offer stays open, the player is told the reward is not available, nothing is granted).
    /// </summary>
    public bool noVideo;

    public DesktopPublisher(RewardNode reward, Action quit, Func<string, string?>? env = null)
    {
        _reward = reward;
        _quit = quit;
        _env = env ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>The channel of a desktop: the first of LC_ALL, LC_MESSAGES, LANG that is set decides.</summary>
    public static string ChannelFromLocale(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (string.IsNullOrEmpty(v)) continue;
            return v.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? CHANNEL_CHINESE : CHANNEL_OVERSEAS;
        }
        return CHANNEL_OVERSEAS;
    }

    public string getChannel() => channel ?? ChannelFromLocale(_env);
    public int getAge() => age ?? DEFAULT_AGE;
    public bool getReward() => true;
    public int getStatus() => 0;
    public bool getAdProj() => false;
    public int getPlan() => 0;

    /// <summary>The desktop's video is the game's own slime show; it reports back only when watched to the end.</summary>
    public void openVideo()
    {
        if (noVideo)
        {
            Log.Message("openVideo: no video watched (--no-video)");
            slimer?.ShowVideoUnavailable();
            return;
        }
        if (slimer == null)
        {
            Log.Warning("openVideo: no game to show a video in; nothing granted");
            return;
        }
        slimer.WatchVideo(_reward.RewardSuccess);
    }

    public void changeState(int state) => Log.Message("changeState " + state);

    public void showTip(string text)
    {
        // The game hands the host its tips in Chinese, as a phone host shows them; on the desktop
        // the language table turns the text into the player's language.
        if (slimer != null) slimer.ShowToast(slimer.localization.Text(text, text));
        else Log.Message("Tip: " + text);
    }

    public void exit()
    {
        Log.Message("exit");
        _quit();
    }

    public void moreGame() => slimer?.OpenMoreGamesPage();
    public void clickYS() => slimer?.ShowPublisherInfo(PublisherInfo.Privacy);
    public void clickAge() => slimer?.ShowPublisherInfo(PublisherInfo.AgeRating);
    public void openDialog(string title, string text) => slimer?.ShowPublisherInfo(PublisherInfo.CustomerService, text);
}
