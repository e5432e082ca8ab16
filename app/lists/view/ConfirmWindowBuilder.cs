using System.Numerics;
using Versefold.App.Scenes;
using Versefold.Platform.Core;

namespace Versefold.LyricList;

/// <summary>Builds the screens' yes-or-no questions.</summary>
public static class ConfirmWindowBuilder
{
    /// <summary>
    /// A question over <paramref name="screen"/>, hidden until asked: a veil that takes every press, a card with the
    /// message, the acting answer (<paramref name="yesCaption"/>) and やめる. Own works asks its delete question this way, the ranking its report.
    /// </summary>
    public static ConfirmWindow Build(SceneObject screen, string name, string yesName, string noName, string yesCaption)
    {
        var root = UiFactory.Filled(screen, name);
        UiFactory.Fill(root, AppLook.Veil, raycastTarget: true);
        var card = UiFactory.Placed(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(580, 420), Vector2.Zero);
        var face = UiFactory.Framed(card, AppLook.Card, AppLook.Line);
        var text = UiFactory.Filled(face, "Message", 40, 150, 40, 50);
        var message = UiFactory.Text(text, string.Empty, AppLook.BodySize + 4);
        message.LineSpacing = 1.35f;

        var yes = UiFactory.Placed(face, yesName, new Vector2(0.5f, 0), new Vector2(220, 96), new Vector2(-125, 40), new Vector2(0.5f, 0));
        var yesButton = UiFactory.Button(yes, yesCaption, AppLook.BodySize, primary: true);
        var no = UiFactory.Placed(face, noName, new Vector2(0.5f, 0), new Vector2(220, 96), new Vector2(125, 40), new Vector2(0.5f, 0));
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
