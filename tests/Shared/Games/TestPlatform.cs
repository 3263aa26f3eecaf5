using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Platform;

namespace Tirtasona.TestSupport;

/// <summary>The platform of a test run: a fixed local time and network answer, and opened addresses and folders kept in lists.</summary>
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

    public List<string> OpenedFolders { get; } = [];

    /// <summary>False for a machine with no program that shows folders.</summary>
    public bool HasFolderOpener { get; set; } = true;

    /// <summary>Keeps the folder instead of showing it; refuses a folder that is not there, as the desktop does.</summary>
    public bool OpenFolder(string path)
    {
        if (!HasFolderOpener || !Directory.Exists(path))
        {
            return false;
        }

        OpenedFolders.Add(path);
        return true;
    }
}
