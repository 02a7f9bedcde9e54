/*
 * Shows or hides the slime and the main panels, and collects the callbacks that
 * RunActivityFinalizers later calls to end activities.
 */
using Gloopa.Engine;

namespace Gloopa;

// Stand-ins for the slime-view operations until the interface branch brings them.
public partial class Slimer
{
    public List<Func<bool>> activityFinalizers = new();

    /// <summary>
    /// Nothing removes duplicates: a finalizer registered twice is called twice per run.
    /// </summary>
    public void RegisterActivityFinalization(Func<bool> finalizer) => activityFinalizers.Add(finalizer);

    public void DisableMainUI()
    {
        // A null panel is skipped and the rest are still hidden.
        FunAreaPanel?.SetActive(false);
        OnboardPanel?.SetActive(false);
        PlayPanel?.SetActive(false);
        InfoPanel?.SetActive(false);
        SlimeSelectPanel?.SetActive(false);
    }

    public void EnableSlimeGraphics()
    {
        // Unlike SlimeChildren, slimeMeshHolder must already be set here.
        slimeMeshHolder.enabled = true;
        SlimeChildren?.SetActive(true);
    }

    public void DisableSlimeGraphics()
    {
        slimeMeshHolder.enabled = false;
        SlimeChildren?.SetActive(false);
    }
}
