namespace Versefold.App.Compose.Mora;

/// <summary>One word MeCab found: its text as written and its katakana reading, null when unknown.</summary>
public readonly record struct MecabWord(string Surface, string? Reading);
