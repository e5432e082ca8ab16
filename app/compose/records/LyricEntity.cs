using System.Globalization;

namespace Versefold.App.Compose;

/// <summary>A finished poem as kept in the device's own store.</summary>
public class LyricEntity : EntityBase
{
    /// <summary>First line (five morae).</summary>
    public string First5 { get; set; } = string.Empty;

    /// <summary>Middle line (seven morae).</summary>
    public string Middle7 { get; set; } = string.Empty;

    /// <summary>Last line (five morae).</summary>
    public string Last5 { get; set; } = string.Empty;

    /// <summary>The duet partner's name; empty for a solo poem.</summary>
    public string PartnerName { get; set; } = string.Empty;

    /// <summary>True for a duet whose partner wrote the first line (and the last): the partner is named first.</summary>
    public bool PartnerWroteFirst { get; set; }

    /// <summary>Local date and time of the save, "yyyy-MM-dd HH:mm".</summary>
    public string Date { get; set; } = string.Empty;

    /// <summary>Seconds count of the save (<see cref="TimeUtil.CurrentSeconds"/>).</summary>
    public long TimeStamp { get; set; }

    /// <summary>The poem's key in the online ranking once it has been posted from this device; empty before.</summary>
    public string RankingKey { get; set; } = string.Empty;

    /// <summary>The day of the daily prompt the poem answers ("yyyy-MM-dd"); absent (and not stored) for a poem without one.</summary>
    public string? PromptId { get; set; }

    /// <summary>The prompt's season word, kept so the poem shows it offline; absent without a prompt.</summary>
    public string? PromptWord { get; set; }

    /// <summary>The day of the 句会 round the poem was sent to ("yyyy-MM-dd"); absent (and not stored) for other poems.</summary>
    public string? RoundDay { get; set; }

    /// <summary>The poem's authors as they are named everywhere: the writer of the first line first; the second is empty for a solo poem.</summary>
    public (string First, string Second) Authors(string player) =>
        PartnerName.Length > 0 && PartnerWroteFirst ? (PartnerName, player) : (player, PartnerName);

    /// <inheritdoc/>
    public override string TableName => "lyrics";

    /// <summary>The log form of the record.</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[LyricEntity] {0} {1} {2} , with {3}", First5, Middle7, Last5, PartnerName);
}
