using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tindra;

/// <summary>The device's own network addresses.</summary>
public static class IPManager
{
    /// <summary>The first IPv4 address of the host's own name.</summary>
    /// <exception cref="InvalidOperationException">The host has no IPv4 address.</exception>
    public static string GetLocalIPAddress() => FirstIPv4(Dns.GetHostEntry(Dns.GetHostName()).AddressList);

    /// <summary>
    /// The first address of the asked family of the last interface that has one; empty when none has, null when IPv6
    /// is asked for and the system has no IPv6.
    /// </summary>
    public static string? GetIP(ADDRESSFAM Addfam)
    {
        if (Addfam == ADDRESSFAM.IPv6 && !Socket.OSSupportsIPv6)
        {
            return null;
        }

        return PickInterfaceAddress(
            NetworkInterface.GetAllNetworkInterfaces().Select(item => item.GetIPProperties().UnicastAddresses.Select(a => a.Address)),
            Addfam);
    }

    internal static string FirstIPv4(IEnumerable<IPAddress> addresses)
    {
        foreach (var address in addresses)
        {
            if (address.AddressFamily == AddressFamily.InterNetwork)
            {
                return address.ToString();
            }
        }

        throw new InvalidOperationException("No network adapters with an IPv4 address in the system!");
    }

    /// <param name="interfaces">The unicast addresses of each interface, in the platform's order.</param>
    internal static string PickInterfaceAddress(IEnumerable<IEnumerable<IPAddress>> interfaces, ADDRESSFAM Addfam)
    {
        var family = Addfam == ADDRESSFAM.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        var result = string.Empty;
        foreach (var addresses in interfaces)
        {
            foreach (var address in addresses)
            {
                if (address.AddressFamily == family)
                {
                    result = address.ToString();
                    break;
                }
            }
        }

        return result;
    }
}
