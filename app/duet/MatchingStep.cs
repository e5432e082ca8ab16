namespace Versefold.App.Duet;

/// <summary>
/// One state of the duet window: what it shows to each role, which role writes in it, and where a written
/// line goes and leads.
/// </summary>
/// <param name="MasterText">The description the master client reads; null keeps the one shown.</param>
/// <param name="PartnerText">The description the partner reads; null keeps the one shown.</param>
/// <param name="Writer">Who writes in this state: the master (true), the partner (false), nobody (null).</param>
/// <param name="Morae">The target of the line written in this state; null when no line is written.</param>
/// <param name="ContentFormat">The lines so far, formatted with the first and the middle line; null shows none.</param>
/// <param name="MovesDown">Whether the field and the button move down one step at this state.</param>
/// <param name="Keep">Where a line written in this state is kept; null when none is.</param>
/// <param name="Next">The state a written line leads to; null when no line is written.</param>
internal sealed record MatchingStep(
    string? MasterText,
    string? PartnerText,
    bool? Writer,
    int? Morae,
    string? ContentFormat,
    bool MovesDown,
    Action<Compose.LyricWordStorage, string>? Keep,
    MatchingUIState? Next)
{
    /// <summary>Whether a line is written in this state at all.</summary>
    public bool IsTurn => Writer is not null;

    /// <summary>Whether the given role writes in this state.</summary>
    public bool IsWrittenBy(bool master) => Writer == master;

    public string? TextFor(bool master) => master ? MasterText : PartnerText;
}
