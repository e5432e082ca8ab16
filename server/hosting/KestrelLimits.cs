using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Versefold.Server.Hosting;

/// <summary>
/// How long a client may take to send a request. Kestrel's defaults (30 s for the headers, 240 bytes a second
/// after a 5 s grace for the body) let one slow client hold a connection for half a minute, again and again.
/// </summary>
internal static class KestrelLimits
{
    /// <summary>The whole header block must arrive within this.</summary>
    public static readonly TimeSpan HeadersTimeout = TimeSpan.FromSeconds(5);

    /// <summary>A body below this rate, once its grace is over, is a timeout (408).</summary>
    public static readonly MinDataRate BodyRate = new(bytesPerSecond: 512, gracePeriod: TimeSpan.FromSeconds(2));

    public static void Apply(KestrelServerLimits limits)
    {
        limits.RequestHeadersTimeout = HeadersTimeout;
        limits.MinRequestBodyDataRate = BodyRate;
    }
}
