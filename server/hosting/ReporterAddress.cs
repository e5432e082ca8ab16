using System.Net;
using System.Net.Sockets;

namespace Versefold.Server.Hosting;

/// <summary>
/// Where a report counts as coming from: the caller's address, an IPv6 one by its /64 network, since a single
/// host is given a whole /64 and may speak from any address in it.
/// </summary>
public static class ReporterAddress
{
    /// <summary>The address text of <see cref="ClientAddress.Of"/> as reports count it.</summary>
    public static string Of(string client)
    {
        if (!IPAddress.TryParse(client, out var address) || address.AddressFamily != AddressFamily.InterNetworkV6 || address.IsIPv4MappedToIPv6)
        {
            return client;
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
