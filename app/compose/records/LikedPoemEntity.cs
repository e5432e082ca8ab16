namespace Versefold.App.Compose;

/// <summary>A ranking entry this player has liked, kept in the device's own store so its seal stays pressed.</summary>
public class LikedPoemEntity : EntityBase
{
    /// <summary>The entry's ranking table ("solo", "duet").</summary>
    public string Table { get; set; } = string.Empty;

    /// <summary>The entry's key in its table.</summary>
    public string Key { get; set; } = string.Empty;

    /// <summary>Seconds count of the like (<see cref="TimeUtil.CurrentSeconds"/>).</summary>
    public long TimeStamp { get; set; }

    /// <inheritdoc/>
    public override string TableName => "likes";
}
