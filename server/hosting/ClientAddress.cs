using System.Net;

namespace Versefold.Server.Hosting;

/// <summary>
/// A caller's address as the limits and the admin check see it: on a dual-stack listener an IPv4 caller arrives
/// as ::ffff:a.b.c.d, and is the same caller as a.b.c.d.
/// </summary>
public static class ClientAddress
{
    /// <summary>The address with an IPv4-mapped IPv6 address turned back into IPv4.</summary>
    public static IPAddress? Normalize(IPAddress? address) =>
        address is { IsIPv4MappedToIPv6: true } ? address.MapToIPv4() : address;

    /// <summary>The text the rate limit and the refusal log key a caller by.</summary>
    public static string Of(HttpContext context) => Normalize(context.Connection.RemoteIpAddress)?.ToString() ?? "unknown";

    /// <summary>Whether the caller is on loopback (127.0.0.0/8 or ::1), mapped forms included.</summary>
    public static bool IsLoopback(IPAddress? address) => Normalize(address) is { } normal && IPAddress.IsLoopback(normal);
}
