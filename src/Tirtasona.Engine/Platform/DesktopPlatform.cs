using System.Reflection;
using Tirtasona.Engine.Audio;

namespace Tirtasona.Engine.Platform;

/// <summary>The platform services of a desktop run; tests set the fields they need.</summary>
public sealed class DesktopPlatform : IPlatformServices
{
    private readonly Log log;

    public DesktopPlatform(Log log) => this.log = log;

    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    public string Version { get; init; } =
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0";

    /// <summary>False with --offline; otherwise asks the system each time.</summary>
    public bool Offline { get; set; }

    /// <summary>A fixed answer instead of asking the system (tests).</summary>
    public bool? Reachable { get; set; }

    public bool IsNetworkReachable => !Offline && (Reachable ?? NetworkReachability.AnyInterfaceUp());

    public ISoundPoolPlugin? SoundPool { get; set; }

    public IClipPlayer? Clips { get; set; }

    public IOfflineRenderer? OfflineRenderer { get; set; }

    public Func<DateTime> Clock { get; init; } = () => DateTime.Now;

    public DateTime LocalNow => Clock();

    /// <summary>Where opened addresses go instead of the system, for tests.</summary>
    public Action<string>? OpenUrlHook { get; init; }

    public bool OpenUrl(string url)
    {
        if (OpenUrlHook == null)
        {
            return UrlOpener.Open(url, log);
        }

        if (!UrlOpener.IsWebAddress(url))
        {
            return false;
        }

        OpenUrlHook(url);
        return true;
    }
}
