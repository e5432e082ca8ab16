using System.Numerics;
using Versefold.App.Shell;
using Versefold.App.Shell.Layout;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes;

/// <summary>The title scene "Outgame": the title, the sliding row of mode buttons with its arrows, the settings window.</summary>
public static class OutgameSceneBuilder
{
    /// <summary>The mode buttons: object name, caption, scene, and whether it is the main action.</summary>
    public static IReadOnlyList<(string Name, string Caption, string Scene, bool Primary)> Modes { get; } =
    [
        ("SoloButton", "ひとりで\n詠む", SceneNames.Solo, true),
        ("DuetButton", "ふたりで\n詠む", SceneNames.Duet, false),
        ("RankingButton", "みんなの\n句", SceneNames.Ranking, false),
        ("OwnWorksButton", "これまでの\n作品", SceneNames.OwnWorks, false),
    ];

    private static readonly float[] ModeX = [-165, 165, 535, 865];

    // In a wide window all four stand in one row, centred.
    private static readonly float[] WideModeX = [-495, -165, 165, 495];

    private const float WideRowFrameWidth = 1360;

    /// <summary>Width of the frame the row slides in: the design's width.</summary>
    private const float RowFrameWidth = 750;

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas("OutgameCanvas", AppLook.ScreenSortOrder);
        var screen = UiFactory.Filled(canvas, "Screen");
        var widthLimit = screen.AddComponent<WidthLimit>();
        var group = screen.AddComponent<CanvasGroup>();
        UiFactory.Fill(screen, AppLook.Paper);

        var title = UiFactory.Band(screen, "Title", 1, 200, -300);
        UiFactory.Text(title, "ヨミツム", AppLook.TitleSize, font: FontFace.Poem);
        var rule = UiFactory.Placed(screen, "TitleRule", new Vector2(0.5f, 1), new Vector2(64, 5), new Vector2(0, -420));
        UiFactory.Fill(rule, AppLook.Accent);
        var subtitle = UiFactory.Band(screen, "Subtitle", 1, 60, -480);
        UiFactory.Text(subtitle, "五・七・五で、ことばをつむぐ", AppLook.SmallSize + 4, color: AppLook.SoftInk);

        var settingObject = UiFactory.Placed(screen, "SettingButton", Vector2.One, new Vector2(160, 76), new Vector2(-36, -40), Vector2.One);
        var settingButton = UiFactory.Button(settingObject, "設定", AppLook.SmallSize + 2);

        // The row slides inside a frame of the design's width: in a wide window the cards beyond it stay
        // hidden until the arrows bring them in, as on a phone.
        var frame = UiFactory.Placed(screen, "LyricButtonsFrame", new Vector2(0.5f, 0.5f), new Vector2(RowFrameWidth, 460), new Vector2(0, -90));
        frame.AddComponent<RectMask>();
        var row = UiFactory.Placed(frame, "LyricButtons", new Vector2(0.5f, 0.5f), new Vector2(0, 440), Vector2.Zero);
        var buttons = new Button?[Modes.Count];
        var cards = new UIRect?[Modes.Count];
        for (var i = 0; i < Modes.Count; i++)
        {
            var (name, caption, next, primary) = Modes[i];
            var card = UiFactory.Placed(row, name, new Vector2(0.5f, 0.5f), new Vector2(280, 440), new Vector2(ModeX[i], 0));
            var button = UiFactory.Button(card, caption, AppLook.HeadingSize, primary, FontFace.Poem);
            var loader = card.AddComponent<SceneLoadButton>();
            loader._button = button;
            loader._nextScene = next;
            loader._canvasGroup = group;
            loader._fade = true;
            buttons[i] = button;
            cards[i] = card.UIRect;
        }

        // Kept in from the frame's edges by the focus ring's width, so the ring shows whole.
        var right = Arrow(frame, "RightButton", "〉", new Vector2(1, 0.5f), new Vector2(-10, 0));
        var left = Arrow(frame, "LeftButton", "〈", new Vector2(0, 0.5f), new Vector2(10, 0));
        left.SceneObject.SetActive(false);

        var theme = Theme.ThemeTitleButton.Build(screen, group);
        var round = Round.RoundTitleButton.Build(screen, group, new Vector2(150, Theme.ThemeTitleButton.Height), new Vector2(225, Theme.ThemeTitleButton.Y));
        var friend = Duet.FriendTitleButton.Build(screen, group);

        var window = SettingWindowBuilder.Build();

        var controller = new SceneObject(nameof(OutgameScene)).AddComponent<OutgameScene>();
        controller._canvasGroup = group;
        controller._rightButton = right;
        controller._leftButton = left;
        controller._settingButton = settingButton;
        controller._lyricButtons = row.Transform;
        controller._settingWindow = window;
        controller._buttons = [.. buttons, theme, round, friend];
        controller._cards = cards;
        controller._portraitX = ModeX;
        controller._wideX = WideModeX;
        controller._rowFrame = frame.UIRect;
        controller._portraitFrameWidth = RowFrameWidth;
        controller._wideFrameWidth = WideRowFrameWidth;
        controller._widthLimit = widthLimit;
        controller._wideScreenWidth = WideRowFrameWidth + 80;
        screen.AddComponent<WideLayout>().OnChanged = controller.ShowWide;
    }

    private static ArrowButton Arrow(SceneObject parent, string name, string glyph, Vector2 anchor, Vector2 position)
    {
        var arrowObject = UiFactory.Placed(parent, name, anchor, new Vector2(56, 180), position, anchor);
        var group = arrowObject.AddComponent<CanvasGroup>();
        // Invisible, but it takes the press over the whole arrow area.
        UiFactory.Fill(arrowObject, new DrawColor(0, 0, 0, 0), raycastTarget: true);
        UiFactory.Text(UiFactory.Filled(arrowObject, "Glyph"), glyph, 52, font: FontFace.Poem, color: AppLook.Accent);
        var arrow = arrowObject.AddComponent<ArrowButton>();
        arrow._canvasGroup = group;
        return arrow;
    }
}
