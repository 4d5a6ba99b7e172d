using System.Net;
using System.Net.Sockets;

namespace Server.Accounts;

/// <summary>The key an address is counted under. One IPv6 subscriber holds a whole /64, so IPv6 addresses count
/// by that prefix; an IPv4 client seen as IPv4-mapped IPv6 counts as its IPv4 address.</summary>
public static class AddressKey
{
    public static string Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address))
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
