using System.Globalization;

namespace Versefold.Server.Hosting;

/// <summary>
/// How many connections the server keeps open at once. Each takes a file descriptor. Once the
/// process has none left, the listener retries its failing accept at once, without end, at full
/// CPU, and every failure grows the runtime's memory until the process dies ("Out of memory.").
/// So the limit stays well below the open-file limit: past it, Kestrel accepts and closes at once,
/// and the connections already open go on being served.
/// </summary>
internal static class ConnectionLimit
{
    /// <summary>Used where the open-file limit cannot be read.</summary>
    public const int Fallback = 1000;

    /// <summary>Descriptors always kept back from connections.</summary>
    public const int MinimumReserve = 384;

    /// <summary>The configured limit, or one derived from the open-file limit.</summary>
    public static int Resolve(ServerOptions options) =>
        options.MaxConnections > 0 ? options.MaxConnections : FromFileLimit(ReadOpenFileLimit());

    /// <summary>Most connections one address may hold: the setting, else a quarter of the node's limit, at most 256.</summary>
    public static int ResolvePerAddress(ServerOptions options, int maxConnections) =>
        options.MaxConnectionsPerAddress > 0 ? options.MaxConnectionsPerAddress : Math.Clamp(maxConnections / 4, Math.Min(4, maxConnections), 256);

    /// <summary>The connections that fit under a file limit, leaving room for the store, logs and runtime.</summary>
    public static int FromFileLimit(long? fileLimit)
    {
        if (fileLimit is not { } limit || limit <= 0)
        {
            return Fallback;
        }

        // The rest is for the runtime (some 250 before the first request: each loaded library holds
        // descriptors), the store (three per reader connection) and the log.
        var reserve = Math.Max(MinimumReserve, limit / 4);
        return (int)Math.Clamp(limit - reserve, 16, 1_000_000);
    }

    /// <summary>The soft open-file limit of this process (Linux), or null when it cannot be read.</summary>
    public static long? ReadOpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    continue;
                }

                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft)
                    ? soft
                    : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }
}
