namespace Tirtasona.Online.Hosting;

/// <summary>The server the game talks to; no URL means offline. <see cref="EmbeddedServer"/> is set when the game started one itself.</summary>
public sealed record ServerChoice(Uri? Url, IAsyncDisposable? EmbeddedServer)
{
    public static readonly ServerChoice Offline = new(null, null);

    public bool IsOffline => Url is null;
}
