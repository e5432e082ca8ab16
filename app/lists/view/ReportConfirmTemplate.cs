using System.Numerics;
using Versefold.App.Scenes;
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
    public static ConfirmWindow Build(SceneObject screen)
    {
        var root = UiFactory.Filled(screen, Name);
        UiFactory.Fill(root, AppLook.Veil, raycastTarget: true);
        var card = UiFactory.Placed(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(580, 420), Vector2.Zero);
        var face = UiFactory.Framed(card, AppLook.Card, AppLook.Line);
        var text = UiFactory.Filled(face, "Message", 40, 150, 40, 50);
        var message = UiFactory.Text(text, string.Empty, AppLook.BodySize + 4);
        message.LineSpacing = 1.35f;

        var yes = UiFactory.Placed(face, YesName, new Vector2(0.5f, 0), new Vector2(220, 96), new Vector2(-125, 40), new Vector2(0.5f, 0));
        var yesButton = UiFactory.Button(yes, "通報する", AppLook.BodySize, primary: true);
        var no = UiFactory.Placed(face, NoName, new Vector2(0.5f, 0), new Vector2(220, 96), new Vector2(125, 40), new Vector2(0.5f, 0));
        var noButton = UiFactory.Button(no, "やめる", AppLook.BodySize);

        var window = root.AddComponent<ConfirmWindow>();
        window._root = root;
        window._message = message;
        window._yesButton = yesButton;
        window._noButton = noButton;
        root.SetActive(false);
        return window;
    }
}
