using System.Numerics;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes.Round;

/// <summary>The title's fourth way to play, 「句会」: a button beside お題で詠む that loads the round's screen.</summary>
public static class RoundTitleButton
{
    public const string Name = "RoundButton";

    public const string Caption = "句会";

    /// <summary>Builds the button on the title screen.</summary>
    public static Button Build(SceneObject screen, CanvasGroup group, Vector2 size, Vector2 position)
    {
        var card = UiFactory.Placed(screen, Name, new Vector2(0.5f, 0.5f), size, position);
        var button = UiFactory.Button(card, Caption, AppLook.BodySize, font: FontFace.Poem);
        var loader = card.AddComponent<SceneLoadButton>();
        loader._button = button;
        loader._nextScene = RoundScene.Name;
        loader._canvasGroup = group;
        loader._fade = true;
        return button;
    }
}
