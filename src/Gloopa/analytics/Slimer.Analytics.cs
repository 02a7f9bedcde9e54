namespace Gloopa;

public partial class Slimer
{
    /// <summary>Sends one custom event with its fields and gives back the service's result code.</summary>
    public int AnalyticsEvent(string eventName, IDictionary<string, object>? eventData = null) =>
        services.analytics.CustomEvent(eventName, eventData ?? new Dictionary<string, object>());
}
