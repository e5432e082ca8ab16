using System.Security.Cryptography;

namespace Versefold.Platform.Online;

/// <summary>
/// Makes child keys without asking the server: 8 characters of the time in milliseconds, then 12 random ones,
/// in an alphabet whose ordinal order is its digit order, so that keys sort by creation.
/// </summary>
public sealed class PushKeyGenerator
{
    /// <summary>The 64 digits, in ascending ordinal order.</summary>
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    /// <summary>The length of every key.</summary>
    public const int KeyLength = 20;

    private const int TimeDigits = 8;
    private const int RandomDigits = 12;

    private readonly Func<long> _clockMilliseconds;
    private readonly object _gate = new();
    private readonly int[] _lastRandom = new int[RandomDigits];
    private long _lastTime = long.MinValue;

    /// <summary>Creates a generator on the wall clock, or on <paramref name="clockMilliseconds"/> (Unix milliseconds).</summary>
    public PushKeyGenerator(Func<long>? clockMilliseconds = null)
    {
        _clockMilliseconds = clockMilliseconds ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>A new key, later in ordinal order than every key this generator made before. Safe from any thread.</summary>
    public string Next()
    {
        Span<char> key = stackalloc char[KeyLength];
        lock (_gate)
        {
            var now = Math.Clamp(_clockMilliseconds(), 0, (1L << (6 * TimeDigits)) - 1);
            if (now <= _lastTime)
            {
                // Same millisecond, or the clock went back: keep the time and count the random part up by one.
                if (!IncrementRandom())
                {
                    _lastTime++;
                    FillRandom();
                }
            }
            else
            {
                _lastTime = now;
                FillRandom();
            }

            var time = _lastTime;
            for (var i = TimeDigits - 1; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(time & 63)];
                time >>= 6;
            }
            for (var i = 0; i < RandomDigits; i++)
            {
                key[TimeDigits + i] = Alphabet[_lastRandom[i]];
            }
        }
        return new string(key);
    }

    /// <summary>The creation time in Unix milliseconds written into a key made by this kind of generator.</summary>
    public static long TimeOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != KeyLength)
        {
            throw new ArgumentException($"A generated key has {KeyLength} characters.", nameof(key));
        }
        long time = 0;
        for (var i = 0; i < TimeDigits; i++)
        {
            var digit = Alphabet.IndexOf(key[i]);
            if (digit < 0)
            {
                throw new ArgumentException($"'{key[i]}' is not a digit of a generated key.", nameof(key));
            }
            time = (time << 6) | (long)digit;
        }
        return time;
    }

    private void FillRandom()
    {
        Span<byte> bytes = stackalloc byte[RandomDigits];
        RandomNumberGenerator.Fill(bytes);
        for (var i = 0; i < RandomDigits; i++)
        {
            _lastRandom[i] = bytes[i] & 63;
        }
    }

    private bool IncrementRandom()
    {
        for (var i = RandomDigits - 1; i >= 0; i--)
        {
            if (_lastRandom[i] < 63)
            {
                _lastRandom[i]++;
                return true;
            }
            _lastRandom[i] = 0;
        }
        return false;
    }
}
