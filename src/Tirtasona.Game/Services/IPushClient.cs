namespace Tirtasona.Services;

/// <summary>The push-message client: it announces the device's registration token and every message that arrives.</summary>
public interface IPushClient
{
    event Action<object, string>? TokenReceived;

    event Action<object, PushMessage>? MessageReceived;
}
