using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.Tweening;

namespace Versefold.App.Scenes;

/// <summary>A screen that is not built yet: its title, a short note and the way back to the title.</summary>
public static class PlaceholderSceneBuilder
{
    /// <summary>Name of the button that leads back to the title.</summary>
    public const string BackButtonName = ScreenFrame.BackButtonName;

    public static Action<Scene> For(string title) => scene => Build(title);

    public static void Build(string title)
    {
        var (screen, group) = ScreenFrame.Screen("PlaceholderCanvas");
        group.Alpha = 0;
        group.FadeTo(1, 0.5f);

        var heading = UiFactory.Band(screen, "Title", 1, 120, -220);
        UiFactory.Text(heading, title, AppLook.ScreenHeadingSize, font: FontFace.Poem);
        var note = UiFactory.Band(screen, "Note", 0.5f, 120, 60, 80);
        UiFactory.Text(note, "この画面は\nただいま準備中です", AppLook.BodySize, color: AppLook.SoftInk).LineSpacing = 1.4f;

        ScreenFrame.BackToTitle(screen, group, new Vector2(440, 110), 260);
    }
}
