using System.Net;
using System.Net.Sockets;

namespace Quizora.Server.Economy;

/// <summary>The caller's network address as the withdrawal caps count it.</summary>
public static class NetworkAddress
{
    /// <summary>
    /// An IPv4 address as it is (also when it arrives mapped into IPv6); an IPv6 address as its /64 network, since
    /// one subscriber is handed a whole /64 and may pick any address in it. "unknown" without an address.
    /// </summary>
    public static string Of(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
