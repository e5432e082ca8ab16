using System.Globalization;
using Versefold.Server.Rounds;

namespace Versefold.App.Compose.Round;

/// <summary>The words of the round's state on the screens: 投句受付中 / 選句受付中 / 結果, with the time left.</summary>
public static class RoundTimeText
{
    public const string Posting = "投句受付中";

    public const string Choosing = "選句受付中";

    public const string Results = "結果";

    /// <summary>The state's word.</summary>
    public static string StateOf(RoundPhase phase) => phase switch
    {
        RoundPhase.Posting => Posting,
        RoundPhase.Choosing => Choosing,
        _ => Results,
    };

    /// <summary>"あと 3時間12分" (under a minute: "あと 1分"); empty past the deadline.</summary>
    public static string Left(TimeSpan left)
    {
        if (left <= TimeSpan.Zero)
        {
            return string.Empty;
        }

        var minutes = (int)Math.Ceiling(left.TotalMinutes);
        var hours = minutes / 60;
        return hours > 0
            ? string.Create(CultureInfo.InvariantCulture, $"あと {hours}時間{minutes % 60}分")
            : string.Create(CultureInfo.InvariantCulture, $"あと {minutes}分");
    }

    /// <summary>The state line: "投句受付中　あと 3時間12分", or "結果" alone.</summary>
    public static string Line(RoundPhase phase, TimeSpan left)
    {
        var rest = phase == RoundPhase.Results ? string.Empty : Left(left);
        return rest.Length == 0 ? StateOf(phase) : StateOf(phase) + "　" + rest;
    }
}
