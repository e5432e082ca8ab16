namespace Versefold.Platform.UI;

/// <summary>What a text field's character limit counts.</summary>
public enum CharacterLimitUnit
{
    /// <summary>UTF-16 code units: a character outside the basic multilingual plane counts two.</summary>
    Utf16Units,

    /// <summary>Unicode code points: every character counts one.</summary>
    CodePoints,

    /// <summary>What a reader sees as one character (a grapheme: か and a combining ゙ count one).</summary>
    Graphemes,
}
