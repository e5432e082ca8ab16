namespace Versefold.Platform.Online;

/// <summary>Values the server fills in when it applies a write.</summary>
public sealed class ServerValue
{
    private ServerValue(long increment)
    {
        IncrementBy = increment;
    }

    /// <summary>The amount the server adds to the stored number.</summary>
    public long IncrementBy { get; }

    /// <summary>Adds <paramref name="delta"/> to the stored number atomically on the server.</summary>
    public static ServerValue Increment(long delta) => new(delta);

    /// <inheritdoc />
    public override string ToString() => $"{{\".sv\":{{\"increment\":{IncrementBy}}}}}";
}
