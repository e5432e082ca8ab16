namespace Versefold.Server.Prompts;

/// <summary>One season word (季語) of the prompt list.</summary>
/// <param name="Season">新年, 春, 夏, 秋 or 冬.</param>
/// <param name="Word">The word as written.</param>
/// <param name="Reading">Its reading in kana.</param>
/// <param name="Gloss">One line that says what it is.</param>
public sealed record SeasonWord(string Season, string Word, string Reading, string Gloss);
