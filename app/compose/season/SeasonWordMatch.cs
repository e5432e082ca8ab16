namespace Versefold.App.Compose.Season;

/// <summary>A season word found in a poem: the entry, and the text it was found as.</summary>
public sealed record SeasonWordMatch(SeasonWordEntry Entry, string Found);
