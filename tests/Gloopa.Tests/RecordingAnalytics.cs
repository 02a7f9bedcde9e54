namespace Gloopa.Tests;

/// <summary>Keeps every event it is sent, for tests that check what the game reported.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string name, Dictionary<string, object> fields)> events = new();

    public int CustomEvent(string name, IDictionary<string, object> fields)
    {
        events.Add((name, new Dictionary<string, object>(fields)));
        return AnalyticsResult.Ok;
    }

    public IEnumerable<Dictionary<string, object>> Named(string name) =>
        events.Where(e => e.name == name).Select(e => e.fields);
}
