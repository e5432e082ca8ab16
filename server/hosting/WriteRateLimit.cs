namespace Versefold.Server.Hosting;

/// <summary>
/// A token bucket per client address, charged one token for each record a write creates or likes.
/// A bucket is refilled from the time passed since it was last used, at the moment it is used, so
/// a bucket never holds more than the burst, however long it lay idle; full buckets are forgotten.
/// </summary>
public sealed class WriteRateLimit
{
    private static readonly TimeSpan PruneEvery = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private readonly double _perSecond;
    private readonly double _burst;
    private long _lastPrune;

    /// <summary>A limiter that lets <paramref name="burst"/> records through at once and earns <paramref name="perSecond"/> a second.</summary>
    public WriteRateLimit(int perSecond, int burst, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        _perSecond = Math.Max(1, perSecond);
        _burst = Math.Max(1, burst);
        _lastPrune = _clock.GetTimestamp();
    }

    /// <summary>The limiter of a server's options, or null when writes are not limited.</summary>
    public static WriteRateLimit? For(ServerOptions options) =>
        options.RateLimitEnabled ? new WriteRateLimit(options.WritePermitsPerSecond, options.WriteBurst) : null;

    /// <summary>Whether the client has at least one token; nothing is taken.</summary>
    public bool HasAny(string client, out TimeSpan retryAfter) => Check(client, 1, take: false, out retryAfter);

    /// <summary>Takes <paramref name="count"/> tokens, or none when the client has fewer.</summary>
    public bool TryTake(string client, int count, out TimeSpan retryAfter) => Check(client, Math.Max(1, count), take: true, out retryAfter);

    /// <summary>Buckets kept now; idle ones are dropped as they fill up again.</summary>
    public int TrackedClients
    {
        get
        {
            lock (_buckets)
            {
                return _buckets.Count;
            }
        }
    }

    private bool Check(string client, int count, bool take, out TimeSpan retryAfter)
    {
        var now = _clock.GetTimestamp();
        lock (_buckets)
        {
            PruneIfDue(now);
            if (!_buckets.TryGetValue(client, out var bucket))
            {
                bucket = new Bucket(_burst, now);
                _buckets[client] = bucket;
            }

            var tokens = Refilled(bucket, now);
            bucket.Tokens = tokens;
            bucket.Time = now;
            if (tokens >= count)
            {
                if (take)
                {
                    bucket.Tokens = tokens - count;
                }

                retryAfter = TimeSpan.Zero;
                return true;
            }

            var missing = Math.Min(count, _burst) - tokens;
            retryAfter = TimeSpan.FromSeconds(Math.Max(missing, 0) / _perSecond);
            return false;
        }
    }

    private double Refilled(Bucket bucket, long now) =>
        Math.Min(_burst, bucket.Tokens + (_clock.GetElapsedTime(bucket.Time, now).TotalSeconds * _perSecond));

    private void PruneIfDue(long now)
    {
        if (_clock.GetElapsedTime(_lastPrune, now) < PruneEvery)
        {
            return;
        }

        _lastPrune = now;
        List<string>? full = null;
        foreach (var (client, bucket) in _buckets)
        {
            if (Refilled(bucket, now) >= _burst)
            {
                (full ??= []).Add(client);
            }
        }

        foreach (var client in full ?? [])
        {
            // A full bucket is the same as none: a new one starts full.
            _buckets.Remove(client);
        }
    }

    private sealed class Bucket(double tokens, long time)
    {
        public double Tokens { get; set; } = tokens;

        public long Time { get; set; } = time;
    }
}
