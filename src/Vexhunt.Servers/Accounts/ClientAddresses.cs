using System.Net;
using System.Net.Sockets;

namespace Vexhunt.Servers.Accounts;

/// <summary>
/// How client addresses are grouped. An IPv6 client is given a whole /64, so that is one address for the attempt
/// budgets; a network (an IPv4 /24, an IPv6 /48, which holds 65,536 such /64s) shares one place in the hashing queue.
/// </summary>
internal static class ClientAddresses
{
    /// <summary>The key of one client's attempt budget: an IPv4 address as it is, an IPv6 one by its /64.</summary>
    public static string BudgetKey(IPAddress? address) => Prefix(address, ipv4Bits: 32, ipv6Bits: 64);

    /// <summary>The network a client belongs to: its IPv4 /24 or IPv6 /48.</summary>
    public static string NetworkKey(IPAddress? address) => Prefix(address, ipv4Bits: 24, ipv6Bits: 48);

    private static string Prefix(IPAddress? address, int ipv4Bits, int ipv6Bits)
    {
        address ??= IPAddress.None;
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        bool ipv6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        int bits = ipv6 ? ipv6Bits : ipv4Bits;
        byte[] bytes = address.GetAddressBytes();
        if (bits == bytes.Length * 8)
        {
            return address.ToString();
        }
        for (int bit = bits; bit < bytes.Length * 8; bit++)
        {
            bytes[bit / 8] &= (byte)~(0x80 >> (bit % 8));
        }
        return $"{new IPAddress(bytes)}/{bits}";
    }
}
