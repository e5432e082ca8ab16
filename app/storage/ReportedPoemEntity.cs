using Versefold.App.Compose;

namespace Versefold.App.Storage;

/// <summary>A ranking entry this player has reported, kept in the device's own store so it shows as reported.</summary>
public class ReportedPoemEntity : EntityBase
{
    /// <summary>The entry's ranking table ("solo", "duet", "theme").</summary>
    public string Table { get; set; } = string.Empty;

    /// <summary>The entry's key in its table.</summary>
    public string Key { get; set; } = string.Empty;

    /// <summary>Seconds count of the report (<see cref="TimeUtil.CurrentSeconds"/>).</summary>
    public long TimeStamp { get; set; }

    /// <inheritdoc/>
    public override string TableName => "reports";
}
