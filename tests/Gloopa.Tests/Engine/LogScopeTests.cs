/*
 * Checks that Log.Capture and Log.EchoTo act only within the scope that opened them, until it is
 * disposed. Captures follow the execution context into awaited tasks and new threads, and nested
 * captures add up. Echoes differ: the innermost one replaces those around it.
 */
using Gloopa.Engine;

namespace Gloopa.Tests.Engine;

/// <summary>Log captures and console echoes belong to the work that made them, and to what it starts.</summary>
public sealed class LogScopeTests
{
    [Fact]
    public async Task A_capture_sees_its_own_work_and_what_that_started_and_nothing_beside_it()
    {
        var outer = new List<string>();
        var inner = new List<string>();
        // The capture is called from pool and plain threads too, so the lists are locked.
        void Add(List<string> to, string text) { lock (to) to.Add(text); }
        Task beside;
        using (Log.Capture((_, t) => Add(outer, t)))
        {
            Log.Message("own");
            await Task.Run(() => Log.Warning("from a task"));
            var thread = new Thread(() => Log.Error("from a thread"));
            thread.Start();
            thread.Join();
            // Work that did not come from here (another test, say) logs at the same moment.
            using (ExecutionContext.SuppressFlow()) beside = Task.Run(() => Log.Message("beside"));
            // Awaited only after the flow is restored, because the suppression must be undone on
            // the thread that began it.
            await beside;
            using (Log.Capture((_, t) => Add(inner, t))) Log.Message("nested");
            Log.Message("after the nested one");
        }
        Log.Message("after both");

        Assert.Equal(new[] { "own", "from a task", "from a thread", "nested", "after the nested one" }, outer);
        Assert.Equal(new[] { "nested" }, inner);
    }

    [Fact]
    public void A_quieter_echo_inside_another_wins_while_it_lasts()
    {
        var mine = new StringWriter { NewLine = "\n" };
        var quiet = new StringWriter { NewLine = "\n" };
        using (Log.EchoTo(mine, verbose: true))
        {
            Log.Message("a");
            Log.Warning("b");
            // Without verbose this echo drops plain messages, and the outer echo doesn't receive
            // them either, so the text reaches neither writer.
            using (Log.EchoTo(quiet)) Log.Message("not shown");
            Log.Error("c");
        }
        Assert.Equal("[INFO] a\n[WARN] b\n[ERROR] c\n", mine.ToString());
        Assert.Equal("", quiet.ToString());
    }
}
