using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Versefold.Server.Hosting;

/// <summary>
/// The client address behind a reverse proxy: taken from X-Forwarded-For only when the connection comes from a
/// configured proxy, and then only the entry that proxy added (the ones before it are the client's to invent).
/// Every request that carries a forwarding header is marked before the header is consumed, so a request a proxy
/// handed on is never taken for a local operator. The proxy must set X-Forwarded-For (scripts/cluster's nginx does).
/// </summary>
internal static class TrustedProxy
{
    private const string ForwardedItem = "Versefold.Forwarded";

    private static readonly string[] ForwardingHeaders = ["X-Forwarded-For", "Forwarded", "X-Real-IP", "X-Forwarded-Host"];

    /// <summary>The proxies' addresses of a setting ("127.0.0.1;::1"); a bad one stops the start with its text.</summary>
    public static IReadOnlyList<IPAddress> Parse(string? setting)
    {
        var addresses = new List<IPAddress>();
        foreach (var part in (setting ?? string.Empty).Split([';', ',', ' '], StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IPAddress.TryParse(part, out var address))
            {
                throw new ArgumentException($"TrustedProxies: '{part}' is not an IP address");
            }

            addresses.Add(address);
            if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
            {
                addresses.Add(address.MapToIPv6());
            }
        }

        return addresses;
    }

    public static IApplicationBuilder UseTrustedProxy(this IApplicationBuilder app, IReadOnlyList<IPAddress> proxies)
    {
        app.Use((context, next) =>
        {
            if (ForwardingHeaders.Any(context.Request.Headers.ContainsKey))
            {
                context.Items[ForwardedItem] = true;
            }

            return next(context);
        });
        if (proxies.Count == 0)
        {
            return app;
        }

        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        // The defaults trust loopback; only what the operator names is trusted here.
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var proxy in proxies)
        {
            options.KnownProxies.Add(proxy);
        }

        return app.UseForwardedHeaders(options);
    }

    /// <summary>Whether a proxy handed the request on: it carries (or carried) a forwarding header.</summary>
    public static bool WasForwarded(HttpContext context) =>
        context.Items.ContainsKey(ForwardedItem) || ForwardingHeaders.Any(context.Request.Headers.ContainsKey);
}
