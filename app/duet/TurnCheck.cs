using System.Globalization;
using System.Text;

namespace Versefold.App.Duet;

/// <summary>
/// What a turn message from the partner must be to be taken: the next turn in order, one the partner writes, with a
/// line that fits the field and holds no control characters. A changed client could otherwise move this device to any
/// state, or finish a poem early under this player's name.
/// </summary>
public static class TurnCheck
{
    /// <summary>The longest line the field takes, in code points.</summary>
    public const int MaxLineLength = 12;

    /// <summary>Why the partner's turn (<paramref name="state"/>, <paramref name="lyric"/>) is refused; null when it is taken.</summary>
    /// <param name="next">The turn this device waits for (3, 4 or 5; above 5 when the poem is done).</param>
    /// <param name="partnerIsMaster">Whether the partner is the room's master (who writes the first and the last line).</param>
    public static string? Refusal(int state, string? lyric, int next, bool partnerIsMaster)
    {
        if (state != next || state < (int)MatchingUIState.InputFirst || state > (int)MatchingUIState.InputLast)
        {
            return $"turn {state.ToString(CultureInfo.InvariantCulture)} out of order (waiting for {next.ToString(CultureInfo.InvariantCulture)})";
        }

        var masterWrites = state != (int)MatchingUIState.InputSecond;
        if (masterWrites != partnerIsMaster)
        {
            return $"turn {state.ToString(CultureInfo.InvariantCulture)} is not the partner's to write";
        }

        if (lyric is null || lyric.Trim().Length == 0)
        {
            return "an empty line";
        }

        if (lyric.EnumerateRunes().Count() > MaxLineLength)
        {
            return $"a line longer than {MaxLineLength.ToString(CultureInfo.InvariantCulture)} characters";
        }

        foreach (var rune in lyric.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return "a line with control characters";
            }
        }

        return null;
    }
}
