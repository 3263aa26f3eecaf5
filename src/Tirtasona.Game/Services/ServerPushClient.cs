using Tirtasona.Online.Push;

namespace Tirtasona.Services;

/// <summary>The push-message client of a run with a server: the server's push channel, seen as the services expect it.</summary>
public sealed class ServerPushClient : IPushClient
{
    public ServerPushClient(PushChannel channel)
    {
        channel.TokenReceived += token => TokenReceived?.Invoke(this, token);
        channel.MessageReceived += notice => MessageReceived?.Invoke(this, new PushMessage(notice.From, notice.Data));
    }

    public event Action<object, string>? TokenReceived;

    public event Action<object, PushMessage>? MessageReceived;
}
