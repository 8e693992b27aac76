using System.Net;
using System.Net.Sockets;
using Tessaro.Engine;

namespace TessaroRemote;

/// <summary>Address look-ups for the remote channel, and whether the device counts as online.</summary>
public static class NetworkHelper
{
    /// <summary>Set by whoever makes requests; nothing in the channel sets it.</summary>
    public static bool LatestRequestSucceeded;

    /// <summary>True when the device reports internet reachability and the latest request succeeded.</summary>
    public static bool IsOnline => AppInfo.InternetReachability != NetworkReachability.NotReachable && LatestRequestSucceeded;

    /// <summary>The first IPv4 address of the local host name, or none.</summary>
    public static IPAddress? FindLocalIP()
    {
        try
        {
            return Dns.GetHostAddresses(Dns.GetHostName()).FirstOrDefault(address => address.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The first IPv4 or IPv6 address of the host, in the resolver's order; none on any failure.</summary>
    public static IPAddress? FindLocalIP(string host)
    {
        try
        {
            return Dns.GetHostAddresses(host).FirstOrDefault(address =>
                address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The host name of the address (a reverse look-up); empty on any failure.</summary>
    public static string FindHostname(IPAddress ip)
    {
        try
        {
            return Dns.GetHostEntry(ip).HostName;
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            return string.Empty;
        }
    }

    /// <summary>The host name of the address text; a malformed address is a <see cref="FormatException"/>.</summary>
    public static string FindHostname(string ip) => FindHostname(IPAddress.Parse(ip));

    internal static void ResetForTests() => LatestRequestSucceeded = false;
}
