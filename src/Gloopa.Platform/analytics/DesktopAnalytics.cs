/*
 * Builds each event's line in memory, then appends it under a lock, so threads sharing one
 * instance cannot mix their lines. Storage errors come back as a result code with a logged
 * warning.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Gloopa.Engine;

namespace Gloopa.Platform;

/// <summary>
/// Analytics on the desktop: one JSON line per event (UTC time, name, fields) appended to
/// "analytics.jsonl" in the private folder, flushed at once so a crash loses no event.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics
{
    /// <summary>
    /// Leaves accented letters and signs such as &amp; readable; line breaks inside values are
    /// still escaped, so an event stays on one line.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly object _gate = new();
    private readonly IClock _clock;

    public DesktopAnalytics(string privateFolder, IClock clock)
    {
        path = Path.Combine(privateFolder, "analytics.jsonl");
        _clock = clock;
    }

    public string path { get; }

    public int CustomEvent(string name, IDictionary<string, object> fields)
    {
        // The Z in the time format is literal text: only the conversion to UTC makes it true.
        var line = new Dictionary<string, object?>
        {
            ["time"] = _clock.UtcNow.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture),
            ["name"] = name,
            ["fields"] = fields.ToDictionary(kv => kv.Key, kv => kv.Value),
        };
        try
        {
            // A field value the serializer does not support also ends as StorageFailed.
            var text = JsonSerializer.Serialize(line, Json) + "\n";
            lock (_gate)
            {
                // Repeated for every event, so a folder deleted meanwhile is made again.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, text);
            }
            return AnalyticsResult.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Analytics event {name} not written: {e.Message}");
            return AnalyticsResult.StorageFailed;
        }
    }
}
