namespace Versefold.Platform.Online;

/// <summary>Values the server fills in when it applies a write.</summary>
public sealed class ServerValue
{
    private ServerValue(long increment, string? player)
    {
        IncrementBy = increment;
        Player = player;
    }

    /// <summary>The amount the server adds to the stored number.</summary>
    public long IncrementBy { get; }

    /// <summary>The anonymous player on whose behalf the number is raised; the server counts each player once per record.</summary>
    public string? Player { get; }

    /// <summary>Adds <paramref name="delta"/> to the stored number atomically on the server.</summary>
    public static ServerValue Increment(long delta) => new(delta, null);

    /// <summary>Adds <paramref name="delta"/> on behalf of <paramref name="player"/> (a like); the server refuses a repeat.</summary>
    public static ServerValue Increment(long delta, string player)
    {
        ArgumentException.ThrowIfNullOrEmpty(player);
        return new ServerValue(delta, player);
    }

    /// <inheritdoc />
    public override string ToString() => System.Text.Encoding.UTF8.GetString(TreeJson.Serialize(this));
}
