using System.Globalization;
using System.Net;

namespace Velmora.Server.Security;

/// <summary>
/// The unit that address limits count: an IPv4 address, or an IPv6 /64, which is what one household
/// or host is given (counting single IPv6 addresses would hand each of them 2^64 allowances).
/// </summary>
internal static class AddressGroup
{
    public static string Of(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        return string.Create(CultureInfo.InvariantCulture,
            $"{bytes[0]:x2}{bytes[1]:x2}:{bytes[2]:x2}{bytes[3]:x2}:{bytes[4]:x2}{bytes[5]:x2}:{bytes[6]:x2}{bytes[7]:x2}::/64");
    }
}
