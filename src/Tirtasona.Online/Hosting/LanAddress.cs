using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tirtasona.Online.Hosting;

/// <summary>Where other machines on the local network reach this one.</summary>
public static class LanAddress
{
    /// <summary>Listening here takes every IPv4 interface, loopback included.</summary>
    public const string AnyHost = "0.0.0.0";

    /// <summary>The IPv4 address of the first network interface that is up and not loopback, or null when there is none.</summary>
    public static IPAddress? Find() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));

    /// <summary>The same URL with its host replaced.</summary>
    public static string WithHost(string url, string host) => new UriBuilder(url) { Host = host }.Uri.ToString().TrimEnd('/');
}
