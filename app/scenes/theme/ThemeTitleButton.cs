using System.Numerics;
using Versefold.App.Compose.Theme;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes.Theme;

/// <summary>The title's third mode, お題で詠む: a wide button under the row of modes, naming today's season word.</summary>
public static class ThemeTitleButton
{
    public const string Name = "ThemeButton";

    public const string Caption = "お題で詠む";

    /// <summary>Height and centre of the row under the modes (the 句会 button shares it), clear of the banner room below.</summary>
    public const float Height = 100;

    public const float Y = -382;

    /// <summary>Builds the button on the title screen; it loads the prompt scene.</summary>
    public static Button Build(SceneObject screen, CanvasGroup group)
    {
        // The left part of the row under the modes; the 句会 button stands beside it.
        var card = UiFactory.Placed(screen, Name, new Vector2(0.5f, 0.5f), new Vector2(440, Height), new Vector2(-80, Y));
        var today = ThemePromptSource.Local(ThemePromptSource.Today);
        // Two lines of their own: at this width a long word would otherwise break inside 「」.
        var caption = today is null ? Caption : $"{Caption}\n今日は「{today.Word.Word}」";
        var button = UiFactory.Button(card, caption, AppLook.SmallSize + 4, font: FontFace.Poem);
        var loader = card.AddComponent<SceneLoadButton>();
        loader._button = button;
        loader._nextScene = ThemeScene.Name;
        loader._canvasGroup = group;
        loader._fade = true;
        return button;
    }
}
