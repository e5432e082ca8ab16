using System.Numerics;
using Versefold.App.Shell;
using Versefold.Platform.Engine;
using Versefold.Platform.Engine.Rendering;
using Versefold.Platform.Tween;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes;

/// <summary>A screen that is not built yet: its title, a short note and the way back to the title.</summary>
public static class PlaceholderSceneBuilder
{
    /// <summary>Name of the button that leads back to the title.</summary>
    public const string BackButtonName = "BackButton";

    public static Action<Scene> For(string title) => scene => Build(title);

    public static void Build(string title)
    {
        var canvas = UiFactory.Canvas("PlaceholderCanvas", AppLook.ScreenSortOrder);
        var screen = UiFactory.Filled(canvas, "Screen");
        var group = screen.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.FadeTo(1, 0.5f);
        UiFactory.Fill(screen, AppLook.Paper);

        var heading = UiFactory.Band(screen, "Title", 1, 120, -220);
        UiFactory.Text(heading, title, AppLook.ScreenHeadingSize, font: FontFace.Poem);
        var note = UiFactory.Band(screen, "Note", 0.5f, 120, 60, 80);
        UiFactory.Text(note, "この画面は\nただいま準備中です", AppLook.BodySize, color: AppLook.SoftInk).LineSpacing = 1.4f;

        var back = UiFactory.Placed(screen, BackButtonName, new Vector2(0.5f, 0), new Vector2(440, 110), new Vector2(0, 260), new Vector2(0.5f, 0));
        var button = UiFactory.Button(back, "タイトルへ戻る", AppLook.BodySize);
        var loader = back.AddComponent<SceneLoadButton>();
        loader._button = button;
        loader._nextScene = SceneNames.Outgame;
        loader._canvasGroup = group;
        loader._fade = true;
    }
}
