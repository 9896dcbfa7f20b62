using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tindra;

/// <summary>The device's own network addresses.</summary>
public static class IPManager
{
    /// <summary>The first IPv4 address of the host's own name.</summary>
    /// <exception cref="InvalidOperationException">The host has no IPv4 address.</exception>
    public static string GetLocalIPAddress()
    {
        var host = Dns.GetHostEntry(Dns.GetHostName());
        foreach (var address in host.AddressList)
        {
            if (address.AddressFamily == AddressFamily.InterNetwork)
            {
                return address.ToString();
            }
        }

        throw new InvalidOperationException("No network adapters with an IPv4 address in the system!");
    }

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

        var family = Addfam == ADDRESSFAM.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        var result = string.Empty;
        foreach (var item in NetworkInterface.GetAllNetworkInterfaces())
        {
            foreach (var address in item.GetIPProperties().UnicastAddresses)
            {
                if (address.Address.AddressFamily == family)
                {
                    result = address.Address.ToString();
                    break;
                }
            }
        }

        return result;
    }
}
