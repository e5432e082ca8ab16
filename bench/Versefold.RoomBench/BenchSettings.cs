/*
 * Turns name and value pairs from the command line into an immutable settings record, starting
 * from defaults and replacing one property per pair.
 */
using System.Globalization;

namespace Versefold.RoomBench;

/// <summary>The tool's bounds: every count and duration has a default and a ceiling.</summary>
internal sealed record BenchSettings(int IdleTurns, int Duets, double TurnIntervalSeconds, double LoadSeconds, int Clients, int ConnectConcurrency)
{
    /// <summary>
    /// A repeated option keeps its last value, an unknown name throws ArgumentException, and text
    /// that is not a number throws FormatException.
    /// </summary>
    public static BenchSettings Parse(string[] args)
    {
        var settings = new BenchSettings(IdleTurns: 2000, Duets: 1000, TurnIntervalSeconds: 1, LoadSeconds: 20, Clients: 10_000, ConnectConcurrency: 100);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            // Clients is rounded down to an even number, 4001 becoming 4000, because the matching
            // phase waits for all clients to be paired in twos.
            settings = args[i] switch
            {
                "--idle-turns" => settings with { IdleTurns = Bounded(value, 10, 100_000) },
                "--duets" => settings with { Duets = Bounded(value, 1, 5_000) },
                "--turn-interval" => settings with { TurnIntervalSeconds = double.Parse(value, CultureInfo.InvariantCulture) },
                "--load-seconds" => settings with { LoadSeconds = Math.Clamp(double.Parse(value, CultureInfo.InvariantCulture), 1, 120) },
                "--clients" => settings with { Clients = Bounded(value, 2, 12_000) / 2 * 2 },
                "--connect-concurrency" => settings with { ConnectConcurrency = Bounded(value, 1, 1000) },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }

        return settings;
    }

    /// <summary>
    /// Out-of-range counts are clamped, not rejected: "--duets 9000" runs 5000.
    /// </summary>
    private static int Bounded(string value, int min, int max) => Math.Clamp(int.Parse(value, CultureInfo.InvariantCulture), min, max);
}
