namespace Versefold.App.Compose.Season;

/// <summary>A word of the saijiki: its season, the word as written, its reading, other spellings, and a short gloss.</summary>
public sealed record SeasonWordEntry(string Season, string Word, string Reading, IReadOnlyList<string> Variants, string Gloss);
