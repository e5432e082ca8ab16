namespace Versefold.Server.Rounds;

/// <summary>A poem of a round as stored; who posted it leaves the store only with the results.</summary>
/// <param name="Id">The poem's id in the round: random, so it tells nothing of who or when.</param>
/// <param name="Player">The poster's player id.</param>
/// <param name="Author">The name shown with the results.</param>
/// <param name="Lyric">The poem, lines joined by "&lt;br&gt;".</param>
/// <param name="Picks">Picks the poem has been given.</param>
public sealed record RoundPoem(string Id, string Player, string Author, string Lyric, long Picks);
