namespace Gloopa;

public partial class Slimer
{
    /// <summary>
    /// One entry per activity that can take the slime away (colorize, gift wrapping and opening, the
    /// guessing game). Each ends its activity at once when it runs and says whether it did.
    /// </summary>
    public readonly List<Func<bool>> activityFinalizers = new();

    /// <summary>Hides the main interface: fun area, onboarding, play and balance panels and the slime list.</summary>
    public void DisableMainUI()
    {
        FunAreaPanel?.SetActive(false);
        OnboardPanel?.SetActive(false);
        PlayPanel?.SetActive(false);
        InfoPanel?.SetActive(false);
        SlimeSelectPanel?.SetActive(false);
    }

    public void EnableSlimeGraphics()
    {
        slimeMeshHolder.enabled = true;
        SlimeChildren?.SetActive(true);
    }

    public void DisableSlimeGraphics()
    {
        slimeMeshHolder.enabled = false;
        SlimeChildren?.SetActive(false);
    }

    /// <summary>
    /// Lets go of every finger now on the screen: each counts as having started over the interface,
    /// so it no longer moves the slime until it is lifted and put down again.
    /// </summary>
    public void DisableFingers()
    {
        foreach (var f in ctx.touch.currentFingers) f.startedOverUi = true;
    }

    public void RegisterActivityFinalization(Func<bool> finalizer) => activityFinalizers.Add(finalizer);

    /// <summary>Ends whatever activity runs: calls every finalizer in order, none skipped; true when any ended one.</summary>
    public bool RunActivityFinalizers()
    {
        bool any = false;
        foreach (var f in activityFinalizers.ToArray()) any |= f();
        return any;
    }
}
