using System.Numerics;

namespace Gloopa.Engine.UI;

/// <summary>Straight-line key frames of one value over a state's time in seconds.</summary>
public sealed class AnimCurve
{
    public readonly List<(float time, float value)> keys = new();

    public AnimCurve Key(float time, float value)
    {
        keys.Add((time, value));
        keys.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public float length => keys.Count == 0 ? 0 : keys[^1].time;

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 0;
        if (t <= keys[0].time) return keys[0].value;
        for (int k = 1; k < keys.Count; k++)
        {
            if (t > keys[k].time) continue;
            var (t0, v0) = keys[k - 1];
            var (t1, v1) = keys[k];
            return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
        }
        return keys[^1].value;
    }
}

/// <summary>A named state: key-framed offset, scale and opacity of the node, and timed events.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name) => this.name = name;

    public string name { get; }
    public bool loop;
    public AnimCurve? x, y, scale, alpha;
    public readonly List<(float time, string function, int intArg)> events = new();

    public float length => MathF.Max(MathF.Max(x?.length ?? 0, y?.length ?? 0), MathF.Max(scale?.length ?? 0, alpha?.length ?? 0));
}

public enum ConditionMode { If, IfNot, Trigger }

/// <summary>A move from one state (or any, when <see cref="from"/> is null) to another when its conditions hold.</summary>
public sealed class AnimatorTransition
{
    public string? from;
    public string to = "";
    public readonly List<(string parameter, ConditionMode mode)> conditions = new();
    /// <summary>Also waits for the state to reach its end.</summary>
    public bool hasExitTime;
}

/// <summary>
/// A small state machine over the node's offset, scale and opacity. Bool and trigger parameters drive
/// the transitions; a trigger stays set until a transition uses it.
/// </summary>
public sealed class Animator : Component, IUiBehaviour
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorTransition> transitions = new();
    public string? defaultState;
    public float speed = 1f;
    public bool enabled = true;

    public AnimatorState? current { get; private set; }
    /// <summary>Seconds into the current state.</summary>
    public float stateTime { get; private set; }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public AnimatorState AddState(string name)
    {
        var s = new AnimatorState(name);
        states.Add(s);
        defaultState ??= name;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        // A loop, not a predicate: the game asks this every frame while the onboarding waits.
        foreach (var s in states)
            if (s.name == name) return s;
        return null;
    }

    public bool IsInState(string name) => current?.name == name;

    /// <summary>Jumps to a state at a point of it (0 start, 1 end).</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var s = FindState(stateName) ?? throw new ArgumentException($"Animator on {node.name} has no state \"{stateName}\"");
        current = s;
        stateTime = s.length * Math.Clamp(normalizedTime, 0, 1);
        Apply();
    }

    public void UiUpdate(UiSystem ui) => Step(ui.deltaTime);

    /// <summary>Advances by <paramref name="dt"/> seconds: transitions first, then time, events and values.</summary>
    public void Step(float dt)
    {
        if (!enabled) return;
        if (current == null)
        {
            if (defaultState == null) return;
            current = FindState(defaultState);
            stateTime = 0;
            if (current == null) return;
        }
        foreach (var t in transitions)
        {
            if (t.from != null && t.from != current.name) continue;
            if (t.from == null && t.to == current.name) continue;
            if (t.hasExitTime && stateTime < current.length) continue;
            if (!AllHold(t.conditions)) continue;
            foreach (var c in t.conditions)
                if (c.mode == ConditionMode.Trigger) _triggers.Remove(c.parameter);
            var next = FindState(t.to);
            if (next == null) continue;
            current = next;
            stateTime = 0;
            FireEvents(-1, 0);
            break;
        }

        float before = stateTime, len = current.length;
        stateTime += dt * speed;
        if (current.loop && len > 0 && stateTime > len)
        {
            FireEvents(before, len);
            stateTime %= len;
            FireEvents(-1, stateTime);
        }
        else
        {
            if (len > 0 && stateTime > len && !current.loop) stateTime = MathF.Max(len, before);
            FireEvents(before, stateTime);
        }
        Apply();
    }

    // A loop rather than a predicate: a lambda that reads the parameters would be a new delegate for
    // every transition of every animator, every frame.
    private bool AllHold(List<(string parameter, ConditionMode mode)> conditions)
    {
        foreach (var c in conditions)
        {
            bool holds = c.mode switch
            {
                ConditionMode.If => GetBool(c.parameter),
                ConditionMode.IfNot => !GetBool(c.parameter),
                _ => _triggers.Contains(c.parameter),
            };
            if (!holds) return false;
        }
        return true;
    }

    private void FireEvents(float after, float upTo)
    {
        if (current == null) return;
        foreach (var (time, fn, arg) in current.events)
        {
            if (!(time > after && time <= upTo)) continue;
            foreach (var c in node.components)
                if (c is IAnimationEventReceiver r) r.OnAnimationEvent(fn, arg);
        }
    }

    private void Apply()
    {
        if (current == null) return;
        var rt = node.GetComponent<RectTransform>();
        if (rt != null)
        {
            if (current.x != null || current.y != null)
                rt.animOffset = new Vector2(current.x?.Evaluate(stateTime) ?? 0, current.y?.Evaluate(stateTime) ?? 0);
            if (current.alpha != null) rt.animAlpha = Math.Clamp(current.alpha.Evaluate(stateTime), 0, 1);
        }
        if (current.scale != null)
        {
            float s = current.scale.Evaluate(stateTime);
            node.localScale = new Vector3(s, s, 1);
        }
        UiSystem.Of(node)?.MarkLayoutDirty();
    }
}
