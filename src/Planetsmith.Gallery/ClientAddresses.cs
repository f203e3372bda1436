using System.Net;
using System.Net.Sockets;

namespace Planetsmith.Gallery;

/// <summary>One client as the limits see it: an IPv4 address, or an IPv6 /64, which one host usually holds whole.</summary>
internal static class ClientAddresses
{
    /// <summary>
    /// This host's own loopback address: a proxy beside the service that names no clients carries all of them, so
    /// the limits per address (but not those on failed logins) leave it alone.
    /// </summary>
    public static bool IsThisHost(IPAddress? address)
    {
        IPAddress? plain = address is null ? null : Plain(address);
        return plain is not null && (plain.Equals(IPAddress.Loopback) || plain.Equals(IPAddress.IPv6Loopback));
    }

    /// <summary>The address as itself: an IPv4 address carried in IPv6 as the IPv4 one.</summary>
    public static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    public static string Key(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }
        IPAddress plain = Plain(address);
        if (plain.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return plain.ToString();
        }
        byte[] bytes = plain.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
