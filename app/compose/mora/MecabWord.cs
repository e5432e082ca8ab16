namespace Versefold.App.Compose.Mora;

/// <summary>One word MeCab found: its text as written, its katakana reading and its dictionary form, null when unknown.</summary>
public readonly record struct MecabWord(string Surface, string? Reading, string? BaseForm = null);
