using System.Diagnostics;

namespace Versefold.Server.Rooms;

/// <summary>A token bucket of one connection's hub invocations.</summary>
internal sealed class CallRateGate
{
    private readonly object _gate = new();
    private readonly double _perSecond;
    private readonly double _burst;
    private double _tokens;
    private long _stamp;

    public CallRateGate(int perSecond, int burst)
    {
        _perSecond = Math.Max(1, perSecond);
        _burst = Math.Max(1, burst);
        _tokens = _burst;
        _stamp = Stopwatch.GetTimestamp();
    }

    /// <summary>Takes one token; false when the connection has used up its rate.</summary>
    public bool TryTake()
    {
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            _tokens = Math.Min(_burst, _tokens + (Stopwatch.GetElapsedTime(_stamp, now).TotalSeconds * _perSecond));
            _stamp = now;
            if (_tokens < 1)
            {
                return false;
            }

            _tokens -= 1;
            return true;
        }
    }
}
