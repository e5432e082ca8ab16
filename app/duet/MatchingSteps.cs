using Versefold.App.Compose;

namespace Versefold.App.Duet;

/// <summary>The duet window's table of states, from which the window acts.</summary>
internal static class MatchingSteps
{
    private static readonly MatchingStep Still = new(null, null, null, null, null, false, null, null);

    private static readonly Dictionary<MatchingUIState, MatchingStep> Table = new()
    {
        [MatchingUIState.Matching] = Still,
        // The match's own text carries the partner's name and is written by the window.
        [MatchingUIState.Matched] = Still,
        [MatchingUIState.RoleDescription] = Still with { MasterText = MatchingWindow.MasterRole, PartnerText = MatchingWindow.PartnerRole },
        [MatchingUIState.InputFirst] = new(
            MatchingWindow.WriteFirst, MatchingWindow.WaitFirst, Writer: true, Morae: 5, ContentFormat: null, MovesDown: false,
            (words, line) => words.First5Lyric = line, MatchingUIState.InputSecond),
        [MatchingUIState.InputSecond] = new(
            MatchingWindow.WaitSecond, MatchingWindow.WriteSecond, Writer: false, Morae: 7, MatchingWindow.FirstLineFormat, MovesDown: true,
            (words, line) => words.Middle7Lyric = line, MatchingUIState.InputLast),
        [MatchingUIState.InputLast] = new(
            MatchingWindow.WriteLast, MatchingWindow.WaitLast, Writer: true, Morae: 5, MatchingWindow.TwoLinesFormat, MovesDown: true,
            (words, line) => words.Last5Lyric = line, MatchingUIState.Complete),
        [MatchingUIState.Complete] = Still,
    };

    /// <summary>The step of <paramref name="state"/>; a value outside the states (from a peer) is a still step.</summary>
    public static MatchingStep Of(MatchingUIState state) => Table.GetValueOrDefault(state, Still);
}
