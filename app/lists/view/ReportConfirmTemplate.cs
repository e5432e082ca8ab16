using Versefold.Platform.Core;

namespace Versefold.LyricList;

/// <summary>The question a report (通報) asks first: a veil over the ranking, a card, 通報する and やめる.</summary>
public static class ReportConfirmTemplate
{
    /// <summary>Name of the question's root under the screen.</summary>
    public const string Name = "ReportConfirm";

    /// <summary>Name of the acting answer's button.</summary>
    public const string YesName = "ReportYes";

    /// <summary>Name of the answer that keeps things as they are.</summary>
    public const string NoName = "ReportNo";

    /// <summary>Builds the question, hidden, on top of <paramref name="screen"/>.</summary>
    public static ConfirmWindow Build(SceneObject screen) => ConfirmWindowBuilder.Build(screen, Name, YesName, NoName, "通報する");
}
