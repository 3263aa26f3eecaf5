namespace Tirtasona.Engine.Platform;

/// <summary>Opens http and https addresses with the desktop's handler, never through a shell.</summary>
public static class UrlOpener
{
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static bool Open(string url, Log log)
    {
        if (!IsWebAddress(url))
        {
            log.Warning($"Not opening '{url}': only http and https addresses are opened");
            return false;
        }

        return SystemOpener.Start(SystemOpener.Program, new Uri(url).AbsoluteUri, log);
    }
}
