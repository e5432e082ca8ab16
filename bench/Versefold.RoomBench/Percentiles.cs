/*
 * Collects samples from concurrent callbacks and computes percentiles on demand. One lock on the
 * list guards adding, clearing and reading.
 */
using System.Globalization;

namespace Versefold.RoomBench;

/// <summary>Latencies in milliseconds and their percentiles.</summary>
internal sealed class Percentiles
{
    private readonly List<double> _values = new();

    public int Count
    {
        get
        {
            lock (_values)
            {
                return _values.Count;
            }
        }
    }

    public void Add(double milliseconds)
    {
        lock (_values)
        {
            _values.Add(milliseconds);
        }
    }

    public void Clear()
    {
        lock (_values)
        {
            _values.Clear();
        }
    }

    /// <summary>
    /// Nearest rank on a sorted copy: five samples at 0.5 give ceil(2.5) - 1 = 2, the third
    /// smallest. The fraction must be above 0, and no samples give NaN.
    /// </summary>
    public double At(double fraction)
    {
        lock (_values)
        {
            if (_values.Count == 0)
            {
                return double.NaN;
            }

            var sorted = _values.Order().ToArray();
            return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
        }
    }

    public string Row(string what) =>
        string.Create(CultureInfo.InvariantCulture, $"| {what} | {Count:N0} | {At(0.5):F3} | {At(0.99):F3} | {At(0.999):F3} |");
}
