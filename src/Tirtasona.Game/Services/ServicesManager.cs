using Tirtasona.Engine;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Services;

/// <summary>
/// The one place that logs analytics events (only on Android, once the services have started) and that
/// handles push messages, opening a message's "Open_URL" when it is a web address.
/// </summary>
public sealed class ServicesManager : Component
{
    static ServicesManager() => GameHost.Reset += () =>
    {
        Main = null;
        Analytics = null;
        PushClient = null;
    };

    public static ServicesManager? Main { get; private set; }

    /// <summary>The analytics service of this run, if the platform has one.</summary>
    public static IAnalytics? Analytics { get; set; }

    /// <summary>The push-message client of this run, if one is connected.</summary>
    public static IPushClient? PushClient { get; set; }

    public static void LogEvent(string EventName)
    {
        if (Main == null || GameHost.Current.Platform.Platform != PlatformKind.Android)
        {
            return;
        }

        Analytics?.LogEvent(EventName);
    }

    public void OnTokenReceived(object sender, string token) =>
        Debug.Log("Received Registration Token: (" + token.Length + " characters, not shown)");

    public void OnMessageReceived(object sender, PushMessage message)
    {
        Debug.Log("Received a new message");
        if (!string.IsNullOrEmpty(message.From))
        {
            Debug.Log("from: " + message.From);
        }

        if (message.Data.Count == 0)
        {
            return;
        }

        Debug.Log("data:");
        foreach (var (key, value) in message.Data)
        {
            Debug.Log("  " + key + ": " + value);
            if (string.Equals(key, "Open_URL", StringComparison.Ordinal))
            {
                Open(value);
            }
        }
    }

    protected override void Awake() => Initialize();

    // Only web addresses are handed to the system; one line says what became of the address.
    private void Open(string url)
    {
        if (!UrlOpener.IsWebAddress(url))
        {
            Debug.LogWarning($"Not opening '{url}': only http and https addresses are opened");
            return;
        }

        if (Host.Platform.OpenUrl(url))
        {
            Debug.Log("Opened " + url);
        }
    }

    private void Initialize()
    {
        Main = this;
        SceneObject.DontDestroyOnLoad();
        if (PushClient == null)
        {
            return;
        }

        PushClient.TokenReceived += OnTokenReceived;
        PushClient.MessageReceived += OnMessageReceived;
    }
}
