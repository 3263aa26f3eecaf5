using Tirtasona.Engine.Audio;

namespace Tirtasona.Engine.Platform;

/// <summary>What the program asks of the system it runs on.</summary>
public interface IPlatformServices
{
    PlatformKind Platform { get; }

    /// <summary>The program's version text.</summary>
    string Version { get; }

    /// <summary>Whether the internet is reachable right now.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>The sound-pool plugin, or null where the platform has none.</summary>
    ISoundPoolPlugin? SoundPool { get; }

    /// <summary>The engine's own audio players (interface clicks).</summary>
    IClipPlayer? Clips { get; }

    /// <summary>Renders notes to a file without a device (song export), or null where the platform cannot.</summary>
    IOfflineRenderer? OfflineRenderer { get; }

    /// <summary>Local wall-clock time, for dates written into names and texts.</summary>
    DateTime LocalNow { get; }

    /// <summary>Opens a web address with the system's handler; only http and https addresses are opened.</summary>
    bool OpenUrl(string url);

    /// <summary>Shows a folder of the program's own in the system's file manager; false where it cannot (no such folder, no opener).</summary>
    bool OpenFolder(string path);
}
