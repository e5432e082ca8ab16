namespace Versefold.Server.Rounds;

/// <summary>The daily round's times, as times of the JST day ("Server:Round:...").</summary>
public sealed class RoundOptions
{
    /// <summary>When posting (投句) closes and choosing (選句) opens.</summary>
    public TimeSpan PostingCloses { get; set; } = TimeSpan.FromHours(18);

    /// <summary>When choosing closes and the results (結果) are shown.</summary>
    public TimeSpan ChoosingCloses { get; set; } = TimeSpan.FromHours(23);

    /// <summary>Throws when the times do not make a round inside one day.</summary>
    public void Validate()
    {
        if (PostingCloses <= TimeSpan.Zero || PostingCloses >= ChoosingCloses || ChoosingCloses > TimeSpan.FromHours(24))
        {
            throw new ArgumentException(
                $"Round:PostingCloses ({PostingCloses}) must be after 00:00 and before Round:ChoosingCloses ({ChoosingCloses}), which is at most 24:00");
        }
    }
}
