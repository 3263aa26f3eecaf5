using System.Text.Json;

namespace Tirtasona.Services;

/// <summary>Analytics of a simulated Android run: one JSON object a line with the event name and its time.</summary>
public sealed class AnalyticsLogFile(string path, Func<DateTime> clock) : IAnalytics
{
    private readonly object gate = new();

    public string AppOpenEvent => "app_open";

    public void LogEvent(string name)
    {
        var line = JsonSerializer.Serialize(new { name, time = clock().ToString("o") });
        lock (gate)
        {
            File.AppendAllText(path, line + "\n");
        }
    }
}
