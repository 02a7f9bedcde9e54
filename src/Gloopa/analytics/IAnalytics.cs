namespace Gloopa;

/// <summary>The platform's analytics service: named custom events with a map of fields.</summary>
public interface IAnalytics
{
    /// <summary>Sends one event; 0 means accepted, anything else is the service's error code.</summary>
    int CustomEvent(string name, IDictionary<string, object> fields);
}

/// <summary>Result codes of <see cref="IAnalytics.CustomEvent"/>.</summary>
public static class AnalyticsResult
{
    public const int Ok = 0;
    public const int NotInitialized = 1;
    public const int StorageFailed = 2;
}

/// <summary>Drops every event: the default before the host installs a real service.</summary>
public sealed class NullAnalytics : IAnalytics
{
    public int CustomEvent(string name, IDictionary<string, object> fields) => AnalyticsResult.NotInitialized;
}
