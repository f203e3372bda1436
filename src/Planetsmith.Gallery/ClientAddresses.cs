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
        IPAddress? plain = address is { IsIPv4MappedToIPv6: true } ? address.MapToIPv4() : address;
        return plain is not null && (plain.Equals(IPAddress.Loopback) || plain.Equals(IPAddress.IPv6Loopback));
    }

    public static string Key(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4().ToString();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
