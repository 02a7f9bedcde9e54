namespace Gloopa.Engine.UI;

/// <summary>The actions of a control. Dialogs remove them all and add the one for this opening.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A listener may re-bind the control it was called from; the ones present at the click run.
        foreach (var a in _listeners.ToArray()) a();
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var a in _listeners.ToArray()) a(value);
    }
}

/// <summary>Components the interface calls once per frame while their node is shown.</summary>
public interface IUiBehaviour
{
    void UiUpdate(UiSystem ui);
}

/// <summary>Called after the frame's interface work and layout.</summary>
public interface IUiLateBehaviour
{
    void UiLateUpdate(UiSystem ui);
}

/// <summary>Receives the named events of an animation state.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string function, int intArg);
}

/// <summary>Controls that take fingers.</summary>
public interface IPointerHandler
{
    bool acceptsPointer { get; }
    void PointerDown(UiPointer p);
    void PointerDrag(UiPointer p);
    void PointerUp(UiPointer p, bool stillOver);
    /// <summary>The press moved on to a scroll view: the control lets it go without acting.</summary>
    void PointerCancel(UiPointer p) { }
}

/// <summary>One finger as the interface follows it, positions in canvas units.</summary>
public sealed class UiPointer
{
    public int id;
    public UiSystem ui = null!;
    public System.Numerics.Vector2 position;
    public System.Numerics.Vector2 delta;
    public IPointerHandler? handler;
    public Node? pressed;
    public bool dragging;
    public System.Numerics.Vector2 startPosition;
}
