using System.Numerics;
using Versefold.App.Duet;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes.Duet;

/// <summary>The title's way to a friend's room (合言葉で詠む): the duet scene, asking for a word instead of looking for a stranger.</summary>
public static class FriendTitleButton
{
    public const string Name = "FriendButton";

    public const string Caption = "合言葉で詠む";

    /// <summary>Builds the button on the title screen, under the prompt's.</summary>
    public static Button Build(SceneObject screen, CanvasGroup group)
    {
        var card = UiFactory.Placed(screen, Name, new Vector2(0.5f, 0.5f), new Vector2(600, 92), new Vector2(0, -490));
        var button = UiFactory.Button(card, Caption, AppLook.BodySize, font: FontFace.Poem);
        button.OnClick.AddListener(() => FriendWord.AskNext(screen.Engine));
        var loader = card.AddComponent<SceneLoadButton>();
        loader._button = button;
        loader._nextScene = DuetScene.Name;
        loader._canvasGroup = group;
        loader._fade = true;
        return button;
    }
}
