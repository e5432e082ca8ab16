/*
 * Holds the figures of one measured run and formats them as a Markdown table row, whose cells must
 * stay in the column order of Header.
 */
using System.Globalization;

namespace Versefold.LoadTool;

/// <summary>Throughput and latency of one measured target.</summary>
internal sealed record LoadResult(string Target, long Requests, long Failures, double Seconds, double P50Ms, double P99Ms, double MaxMs, long AllocatedPerRequest)
{
    /// <summary>
    /// Failed calls are part of Requests, so they raise this figure too.
    /// </summary>
    public double PerSecond => Requests / Seconds;

    public static string Header => "| target | requests | failures | seconds | requests/s | p50 ms | p99 ms | max ms | allocated/request |\n|---|---:|---:|---:|---:|---:|---:|---:|---:|";

    /// <summary>
    /// The invariant culture keeps a decimal point on any machine.
    /// </summary>
    public string Row() => string.Create(CultureInfo.InvariantCulture,
        $"| {Target} | {Requests} | {Failures} | {Seconds:F1} | {PerSecond:F0} | {P50Ms:F3} | {P99Ms:F3} | {MaxMs:F2} | {AllocatedPerRequest:N0} B |");
}
