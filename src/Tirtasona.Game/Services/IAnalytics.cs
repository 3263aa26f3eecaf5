namespace Tirtasona.Services;

/// <summary>The analytics service: bare event names, no parameters.</summary>
public interface IAnalytics
{
    /// <summary>The service's own name for the app-open event.</summary>
    string AppOpenEvent { get; }

    void LogEvent(string name);
}
