namespace Versefold.App.Shell.Layout;

/// <summary>How a character sits in its cell of a vertical column.</summary>
public enum VerticalGlyphKind
{
    /// <summary>Upright and centred in the cell.</summary>
    Upright,

    /// <summary>A small kana: upright, moved towards the upper right of the cell.</summary>
    SmallKana,

    /// <summary>A comma or full stop: moved into the upper right quarter of the cell.</summary>
    Punctuation,

    /// <summary>A long-vowel mark, dash, wave, ellipsis or bracket: turned a quarter clockwise.</summary>
    Rotated,
}
