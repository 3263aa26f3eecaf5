/*
 * Reads the state of the local interfaces and sends nothing, so true does not prove that a server
 * answers; a failed query counts as unreachable.
 */
using System.Net.NetworkInformation;

namespace Tirtasona.Engine.Platform;

/// <summary>Reachable when some network interface other than loopback is up.</summary>
public static class NetworkReachability
{
    public static bool AnyInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
