using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Platform;

namespace Tirtasona.TestSupport;

/// <summary>The platform of a test run: a fixed local time and network answer, and opened addresses kept in a list.</summary>
public sealed class TestPlatform : IPlatformServices
{
    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    public string Version { get; set; } = "1.2";

    public bool IsNetworkReachable { get; set; } = true;

    public ISoundPoolPlugin? SoundPool { get; set; }

    public IClipPlayer? Clips { get; set; }

    public IOfflineRenderer? OfflineRenderer { get; set; }

    public DateTime LocalNow { get; set; } = new(2021, 3, 5, 9, 7, 3);

    public List<string> OpenedUrls { get; } = [];

    /// <summary>False for a machine with no program that opens web addresses.</summary>
    public bool HasWebOpener { get; set; } = true;

    /// <summary>Keeps the address instead of opening it; refuses what the desktop refuses.</summary>
    public bool OpenUrl(string url)
    {
        if (!HasWebOpener || !UrlOpener.IsWebAddress(url))
        {
            return false;
        }

        OpenedUrls.Add(url);
        return true;
    }
}
