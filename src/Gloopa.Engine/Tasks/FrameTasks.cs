using System.Collections;

namespace Gloopa.Engine;

/// <summary>Yield this from a frame task to wait a number of frames.</summary>
public sealed class WaitFrames
{
    public WaitFrames(int frames) => this.frames = frames;
    public int frames { get; }
}

/// <summary>Yield this from a frame task to wait scaled seconds of game time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => this.seconds = seconds;
    public float seconds { get; }
}

/// <summary>Yield this to wait real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => this.seconds = seconds;
    public float seconds { get; }
}

/// <summary>Yield this to wait until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    public Func<bool> condition { get; }
}

/// <summary>A running frame task. Yield it from another task to wait for it to end.</summary>
public sealed class FrameTask
{
    internal readonly Stack<IEnumerator> stack = new();
    internal int waitFrames;
    internal float waitUntilTime = float.NegativeInfinity;
    internal double waitUntilReal = double.NegativeInfinity;
    internal Func<bool>? waitCondition;
    internal FrameTask? waitTask;

    public string name { get; init; } = "";
    public bool isDone { get; internal set; }
    public Exception? error { get; internal set; }
}

/// <summary>
/// Runs frame tasks written as C# iterators. A task may yield null (next frame), a
/// <see cref="WaitFrames"/>, <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitUntil"/>, another iterator (run to its end first) or a <see cref="FrameTask"/>.
/// Stopping a task, or an error inside it, disposes every iterator on its stack, innermost first, so
/// each finally block runs exactly once.
/// </summary>
public sealed class FrameTaskRunner
{
    private readonly List<FrameTask> _tasks = new();
    private readonly GameTime _time;

    public FrameTaskRunner(GameTime time) => _time = time;

    public int count => _tasks.Count;

    /// <summary>How many tasks of that name are still running.</summary>
    public int Running(string name)
    {
        int n = 0;
        foreach (var t in _tasks)
            if (!t.isDone && t.name == name) n++;
        return n;
    }

    /// <summary>Starts a task and runs it up to its first yield at once, as engines do.</summary>
    public FrameTask Start(IEnumerator routine, string name = "")
    {
        var task = new FrameTask { name = name };
        task.stack.Push(routine);
        _tasks.Add(task);
        Advance(task);
        return task;
    }

    public FrameTask Start(IEnumerable routine, string name = "") => Start(routine.GetEnumerator(), name);

    public void Stop(FrameTask? task)
    {
        if (task == null || task.isDone) return;
        Finish(task);
    }

    public void StopAll()
    {
        foreach (var t in _tasks.ToArray()) Stop(t);
    }

    /// <summary>Resumes every task whose wait is over. Called once per frame by the host.</summary>
    public void Step()
    {
        // Tasks started during this step run their first part in Start and wait for the next step.
        int n = _tasks.Count;
        for (int k = 0; k < n && k < _tasks.Count; k++)
        {
            var t = _tasks[k];
            if (t.isDone) continue;
            if (!Ready(t)) continue;
            Advance(t);
        }
        _tasks.RemoveAll(t => t.isDone);
    }

    private bool Ready(FrameTask t)
    {
        if (t.waitFrames > 0) { t.waitFrames--; if (t.waitFrames > 0) return false; }
        if (_time.time < t.waitUntilTime) return false;
        if (_time.realtimeSinceStartup < t.waitUntilReal) return false;
        if (t.waitTask != null && !t.waitTask.isDone) return false;
        if (t.waitCondition != null && !t.waitCondition()) return false;
        t.waitTask = null;
        t.waitCondition = null;
        return true;
    }

    private void Advance(FrameTask t)
    {
        t.waitUntilTime = float.NegativeInfinity;
        t.waitUntilReal = double.NegativeInfinity;
        while (!t.isDone && t.stack.Count > 0)
        {
            var top = t.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                t.error = e;
                Log.Error($"Frame task {t.name} failed: {e.Message}");
                // The throwing iterator already ran its finally blocks; the ones below it have not.
                t.stack.Pop();
                Finish(t);
                return;
            }
            if (!moved)
            {
                (t.stack.Pop() as IDisposable)?.Dispose();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitFrames wf:
                    if (wf.frames <= 0) continue;
                    t.waitFrames = wf.frames;
                    return;
                case WaitSeconds ws:
                    t.waitUntilTime = _time.time + ws.seconds;
                    return;
                case WaitRealSeconds wr:
                    t.waitUntilReal = _time.realtimeSinceStartup + wr.seconds;
                    return;
                case WaitUntil wu:
                    if (wu.condition()) continue;
                    t.waitCondition = wu.condition;
                    return;
                case FrameTask other:
                    if (other.isDone) continue;
                    t.waitTask = other;
                    return;
                case IEnumerator inner:
                    t.stack.Push(inner);
                    continue;
                case IEnumerable innerSeq:
                    t.stack.Push(innerSeq.GetEnumerator());
                    continue;
                default:
                    return;
            }
        }
        if (t.stack.Count == 0) t.isDone = true;
    }

    private static void Finish(FrameTask t)
    {
        t.isDone = true;
        while (t.stack.Count > 0)
        {
            var e = t.stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Error($"Frame task {t.name} failed while closing: {ex.Message}"); }
        }
    }
}
