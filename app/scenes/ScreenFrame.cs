using System.Numerics;
using Versefold.App.Shell;
using Versefold.App.Shell.Layout;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes;

/// <summary>The frame the screens reached from the title share: a paper screen, a titled top and the way back.</summary>
internal static class ScreenFrame
{
    /// <summary>Name of the button that leads back to the title.</summary>
    public const string BackButtonName = "BackButton";

    /// <summary>Width of a list screen in a wide window: room for three columns of cards.</summary>
    public const float WideListWidth = (ListColumnsWidth * 3) + 64;

    private const float ListColumnsWidth = LyricList.ListColumns.MinColumnWidth + 20;

    /// <summary>A screen canvas holding a paper-filled "Screen" under a canvas group.</summary>
    public static (SceneObject Screen, CanvasGroup Group) Screen(string canvasName)
    {
        var canvas = UiFactory.Canvas(canvasName, AppLook.ScreenSortOrder);
        var screen = UiFactory.Filled(canvas, "Screen");
        screen.AddComponent<WidthLimit>();
        var group = screen.AddComponent<CanvasGroup>();
        UiFactory.Fill(screen, AppLook.Paper);
        return (screen, group);
    }

    /// <summary>A list screen grows past the portrait column in a wide window, so its cards go in columns.</summary>
    public static void WideList(SceneObject screen)
    {
        var limit = screen.GetComponent<WidthLimit>()!;
        var portrait = limit.MaxWidth;
        screen.AddComponent<WideLayout>().OnChanged = wide => limit.MaxWidth = wide ? WideListWidth : portrait;
    }

    /// <summary>The list screens' title: a Mincho heading over a short vermilion rule.</summary>
    public static Label ListTitle(SceneObject screen, string text)
    {
        var heading = UiFactory.Band(screen, "Title", 1, 100, -86);
        var title = UiFactory.Text(heading, text, AppLook.HeadingSize + 16, font: FontFace.Poem);
        var rule = UiFactory.Placed(screen, "TitleRule", new Vector2(0.5f, 1), new Vector2(64, 5), new Vector2(0, -152));
        UiFactory.Fill(rule, AppLook.Accent);
        return title;
    }

    /// <summary>The button at the bottom centre that fades the screen out and loads the title.</summary>
    public static SceneLoadButton BackToTitle(SceneObject screen, CanvasGroup group, Vector2 size, float y)
    {
        var back = UiFactory.Placed(screen, BackButtonName, new Vector2(0.5f, 0), size, new Vector2(0, y), new Vector2(0.5f, 0));
        var button = UiFactory.Button(back, "タイトルへ戻る", AppLook.BodySize);
        back.AddComponent<CancelButton>();
        var loader = back.AddComponent<SceneLoadButton>();
        loader._button = button;
        loader._nextScene = SceneNames.Outgame;
        loader._canvasGroup = group;
        loader._fade = true;
        return loader;
    }
}
