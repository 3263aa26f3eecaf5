/*
 * Reads the clock and network state anew at each query, and passes links and folders to the
 * desktop openers together with the log. The audio services stay null until a caller sets them.
 */
using System.Reflection;
using Tirtasona.Engine.Audio;

namespace Tirtasona.Engine.Platform;

/// <summary>The platform services of a desktop run.</summary>
public sealed class DesktopPlatform : IPlatformServices
{
    private readonly Log log;

    public DesktopPlatform(Log log) => this.log = log;

    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    /// <summary>
    /// Cuts the build metadata after the plus sign, so "1.4.2+abc" gives "1.4.2"; without an entry
    /// assembly or the attribute it is "1.0".
    /// </summary>
    public string Version { get; init; } =
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0";

    /// <summary>False with --offline; otherwise asks the system each time.</summary>
    public bool Offline { get; set; }

    public bool IsNetworkReachable => !Offline && NetworkReachability.AnyInterfaceUp();

    public ISoundPoolPlugin? SoundPool { get; set; }

    public IClipPlayer? Clips { get; set; }

    public IOfflineRenderer? OfflineRenderer { get; set; }

    public DateTime LocalNow => DateTime.Now;

    public bool OpenUrl(string url) => UrlOpener.Open(url, log);

    public bool OpenFolder(string path) => FolderOpener.Open(path, log);
}
