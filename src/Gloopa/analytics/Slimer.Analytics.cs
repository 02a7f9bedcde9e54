namespace Gloopa;

public partial class Slimer
{
    /// <summary>Where analytics events go. The desktop host appends them to a file; tests record them.</summary>
    public static IAnalytics analytics { get; set; } = new NullAnalytics();

    /// <summary>Sends one custom event with its fields and gives back the service's result code.</summary>
    public static int AnalyticsEvent(string eventName, IDictionary<string, object>? eventData = null) =>
        analytics.CustomEvent(eventName, eventData ?? new Dictionary<string, object>());
}
