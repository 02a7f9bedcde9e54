using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// A publisher button: it shows itself only where the channel and the player's age call for it, and
/// its click goes to the publisher bridge. The buttons are found by node name on the settings panel.
/// </summary>
public sealed class ButtonMgr : Component
{
    public enum BTN { REWARD = 0, MOREGAME = 2, YINSI = 3, KEFU = 4, EXIT = 5, AGE = 6, LANG = 7, AgeBt = 8 }

    /// <summary>The node names of the publisher buttons in the screens.</summary>
    public static readonly IReadOnlyDictionary<string, BTN> NodeNames = new Dictionary<string, BTN>(StringComparer.Ordinal)
    {
        ["RewardButton"] = BTN.REWARD,
        ["MoreGameButton"] = BTN.MOREGAME,
        ["YinsiButton"] = BTN.YINSI,
        ["KefuButton"] = BTN.KEFU,
        ["ExitButton"] = BTN.EXIT,
        ["AgeBadge"] = BTN.AGE,
        ["LangButton"] = BTN.LANG,
        ["AgeButton"] = BTN.AgeBt,
    };

    public const string AGE_PICTURE_PREFIX = "My/Textrues/";

    public BTN name;

    /// <summary>The publisher bridge the button asks and reports to.</summary>
    public Constant bridge = null!;
    /// <summary>The game's language table, which the language button switches.</summary>
    public LocalizationManager texts = null!;

    /// <summary>Loads "My/Textrues/" + age; null when there is no such picture.</summary>
    public Func<string, Texture2D?> loadPicture = _ => null;

    /// <summary>Puts a manager on every publisher button under the root and binds its click.</summary>
    public static List<ButtonMgr> AttachAll(Node? root, Func<string, Texture2D?> loadPicture, Constant bridge, LocalizationManager texts)
    {
        var list = new List<ButtonMgr>();
        if (root == null) return list;
        foreach (var (nodeName, btn) in NodeNames)
        {
            var n = GameUtils.FindDeepChild(root, nodeName);
            if (n == null) continue;
            var mgr = n.GetComponent<ButtonMgr>();
            if (mgr == null)
            {
                mgr = n.AddComponent(new ButtonMgr { name = btn });
                n.GetComponent<Button>()?.onClick.AddListener(mgr.Click);
            }
            mgr.loadPicture = loadPicture;
            mgr.bridge = bridge;
            mgr.texts = texts;
            list.Add(mgr);
        }
        return list;
    }

    /// <summary>Hides the button, then shows it again when the channel and age ask for it.</summary>
    public void Apply()
    {
        node.SetActive(false);
        var c = bridge;
        switch (name)
        {
            case BTN.REWARD:
                node.SetActive(c.getReward() && c.rewardTestButton);
                break;
            case BTN.MOREGAME:
                // Without a page of other games the button would lead nowhere.
                node.SetActive(c.getChannel() == "oppo" && !string.IsNullOrEmpty(c.moreGamesPage));
                break;
            case BTN.YINSI:
            {
                var ch = c.getChannel();
                node.SetActive(ch != "none" && ch != "overseas");
                break;
            }
            case BTN.KEFU:
            {
                var ch = c.getChannel();
                // Without an address there is nothing for the customer-service page to say.
                node.SetActive(ch is "oppo" or "vivo" or "hwedu" && !string.IsNullOrEmpty(c.kefuEmail));
                break;
            }
            case BTN.EXIT:
                node.SetActive(true);
                break;
            case BTN.AGE:
            {
                if (c.getChannel() == "overseas") break;
                node.SetActive(true);
                int age = c.getAge();
                var img = GameUtils.FindDeepChild(node, "img");
                var text = GameUtils.FindDeepChild(node, "Text");
                if (age >= 18)
                {
                    img?.SetActive(false);
                    text?.SetActive(true);
                }
                else
                {
                    text?.SetActive(false);
                    img?.SetActive(true);
                    ShowPicture(img, age);
                }
                break;
            }
            case BTN.LANG:
                node.SetActive(c.getChannel() == "hw" || c.languageButtonForAll);
                break;
            case BTN.AgeBt:
            {
                var ch = c.getChannel();
                int age = c.getAge();
                if ((ch == "hwiaa" || ch == "hw") && age != 18)
                {
                    node.SetActive(true);
                    ShowPicture(node, age);
                }
                break;
            }
        }
    }

    /// <summary>The age picture on the node's image; a missing picture leaves the image as designed.</summary>
    private void ShowPicture(Node? n, int age)
    {
        // Without a picture for this age the badge says it in text.
        var ageText = GameUtils.FindDeepChild(n, "AgeText")?.GetComponent<Text>();
        if (ageText != null) ageText.text = age + "+";
        var img = n?.GetComponent<Image>();
        if (img == null) return;
        var pic = loadPicture(AGE_PICTURE_PREFIX + age);
        if (pic == null) return;
        ageText?.node.SetActive(false);
        img.sprite = pic;
        img.spriteName = AGE_PICTURE_PREFIX + age;
    }

    public void Click()
    {
        switch (name)
        {
            case BTN.AGE: case BTN.AgeBt: ClickAge(); break;
            case BTN.KEFU: ClickKefu(); break;
            case BTN.EXIT: exit(); break;
            case BTN.YINSI: clickYS(); break;
            case BTN.MOREGAME: more(); break;
            case BTN.LANG: changeLang(); break;
            case BTN.REWARD: clickReward(); break;
        }
    }

    public void ClickAge() => bridge.clickAge();
    public void ClickKefu() => bridge.clickKefu();
    public void exit() => bridge.exit();
    public void clickYS() => bridge.clickYS();
    public void more() => bridge.moreGame();
    public void clickReward() => bridge.openVideo(() =>
    {
        Log.Message("激励回调成功");
        // The player pressed something: say that it worked.
        var ok = texts.GetValue("publisher.reward.ok");
        if (ok != null) bridge.showTip(ok);
    }, "video.reward.test");

    public void changeLang()
    {
        var loc = texts;
        // setLang stores the choice, so the next start speaks it too.
        loc.setLang(loc.storedLanguage == "zh" ? "en" : "zh");
    }
}
