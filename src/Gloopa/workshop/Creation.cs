using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// The creation under way in the workshop: whether one is open, the step it has reached (as the
/// cancel report names it), the choices made so far, and the stir step now running, so that a
/// creation never runs two steps at once.
/// </summary>
public sealed class Creation
{
    /// <summary>Whether the workshop holds a creation: nothing earns, and a slime switch ends it first.</summary>
    public bool isCreateActive { get; internal set; }
    /// <summary>The creation's state, as the cancel report names it ("ProtoSelect", "ColorStir", …).</summary>
    public string createState { get; private set; } = "";
    /// <summary>The base poured, the colour stirred in and the decorations sprinkled ("" and clear until chosen).</summary>
    public string createProto { get; private set; } = "";
    public ColorF createColor { get; private set; }
    public string createChild { get; private set; } = "";
    /// <summary>Set by the chosen base: the decorations may bring their own sounds and calm the slime more.</summary>
    public bool allowCreateChildOverride { get; private set; }

    /// <summary>The running stir step, so a new creation can never run two at once.</summary>
    public FrameTask? createStepTask { get; private set; }

    /// <summary>A stir step runs: a new choice waits for it.</summary>
    public bool stepRunning => createStepTask is { isDone: false };

    /// <summary>A new creation: a step the last one left running stops, and nothing is chosen yet.</summary>
    public void Open(FrameTaskRunner tasks)
    {
        if (createStepTask != null) { tasks.Stop(createStepTask); createStepTask = null; }
        isCreateActive = true;
        createProto = "";
        createChild = "";
        createColor = new ColorF(0, 0, 0, 0);
    }

    /// <summary>Ends the creation; false when none was open.</summary>
    public bool End()
    {
        if (!isCreateActive) return false;
        isCreateActive = false;
        return true;
    }

    /// <summary>The creation goes on after all (keeping it failed: the slime stays in the bowl).</summary>
    public void Resume() => isCreateActive = true;

    public void At(string state) => createState = state;

    /// <summary>The stir step just started for the choice made.</summary>
    public void StepStarted(FrameTask task) => createStepTask = task;

    public void ChoseBase(bool allowChildOverride) => allowCreateChildOverride = allowChildOverride;
    public void Poured(string proto) => createProto = proto;
    public void ChoseColor(ColorF color) => createColor = color;
    public void Decorated(string child) => createChild = child;
}
