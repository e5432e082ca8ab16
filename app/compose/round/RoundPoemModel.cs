namespace Versefold.App.Compose.Round;

/// <summary>A poem of the 句会 as the server showed it: without a name until the results.</summary>
public sealed class RoundPoemModel
{
    /// <summary>The poem's id in the round.</summary>
    public string Id { get; init; } = string.Empty;

    /// <summary>The poem, lines joined by "&lt;br&gt;".</summary>
    public string Lyric { get; init; } = string.Empty;

    /// <summary>The author, once the results are out; null before.</summary>
    public string? Author { get; init; }

    /// <summary>Picks the poem got, once the results are out.</summary>
    public int Picks { get; init; }

    /// <summary>The poem's place in the results (1 for the most picks; equal counts share a place), 0 before.</summary>
    public int Rank { get; init; }

    /// <summary>True for the player's own poem.</summary>
    public bool Mine { get; init; }

    /// <summary>True while the player has picked it.</summary>
    public bool Picked { get; set; }
}
