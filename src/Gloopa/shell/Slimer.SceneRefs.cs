using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

public partial class Slimer
{
    /// <summary>The interface root: every panel is looked up below it.</summary>
    public Node? canvas;
    public Node? FunAreaPanel, PlayPanel, InfoPanel, SettingPanel, BusyPanel;
    /// <summary>Panels that take the slime out of play while they are shown.</summary>
    public Node? WaitPanel, SlimeSelectPanel, SharePanel, SavePanel, OnboardPanel;
    /// <summary>
    /// The onboarding hand's node on the canvas; it presses while its depth scale is below 0.9. The
    /// touch it makes on the slime is <see cref="demoFinger"/>.
    /// </summary>
    public Node? DemoFinger;
    public Text? CreditText;
    public Animator? InfoPanelAnim, RecButtonAnim;
    /// <summary>The balance and its pill are shown at all.</summary>
    public bool isCurrencyActive = true;

    /// <summary>
    /// Finds the panels of the interface by name under the canvas and hides those that start hidden,
    /// as the screens expect when the controller comes to life. A missing node stays unset and is
    /// reported with the start-up's own (<see cref="missingSceneNodes"/>), under the same rule.
    /// </summary>
    public void WireCanvas(Node canvasNode)
    {
        canvas = canvasNode;
        Node? Kept(string name, bool? show = null)
        {
            var n = Under(canvasNode, name);
            if (n != null && show.HasValue) n.SetActive(show.Value);
            return n;
        }
        FunAreaPanel = Kept("FunAreaPanel", false);
        SettingPanel = Kept("SettingPanel", false);
        SlimeSelectPanel = Kept("SlimeSelectPanel", false);
        WaitPanel = Kept("WaitPanel", false);
        BusyPanel = Kept("BusyPanel", false);
        OnboardPanel = Kept("OnboardPanel", true);
        DemoFinger = Kept("DemoFinger");
        SavePanel = Kept("SavePanel", false) ?? SavePanel;
        SharePanel = Kept("SharePanel", false) ?? SharePanel;
        CreditText = Kept("CreditText")?.GetComponent<Text>();
        PlayPanel = Kept("RecPanel");
        RecButtonAnim = Kept("RecButton")?.GetComponent<Animator>();
        InfoPanel = Kept("InfoPanel", isCurrencyActive);
        InfoPanelAnim = InfoPanel?.GetComponent<Animator>();
        WirePublisher(canvasNode);
        WireVideoShow(canvasNode);
        KeyButtons.Assign(canvasNode);
        WideLayouts.Apply(canvasNode);
    }
}
