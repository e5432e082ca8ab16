using System.Numerics;
using Versefold.App.Compose.Mora;
using Versefold.App.Duet;
using Versefold.App.Scenes.Solo;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.Online.Rooms;
using Versefold.Platform.UI;
using Versefold.Toolkit.UI;

namespace Versefold.App.Scenes.Duet;

/// <summary>
/// The duet scene: the matching window (the search, the partner, the roles, the three turns), the
/// result view it hands over to, the room component with its networked view, and the controller.
/// </summary>
public static class DuetScene
{
    public const string Name = SceneNames.Duet;

    public const string WindowName = "MatchingWindow";
    public const string DescriptionName = "StateDescription";
    public const string ContentName = "ContentText";
    public const string InputName = "LineField";
    public const string SendButtonName = "SendButton";
    public const string ReturnButtonName = "DuetReturnButton";
    public const string RotatorName = "Rotator";
    public const string NoticeName = "RankingNotice";
    public const string CountRowName = "CountRow";
    public const string ClockName = "TurnClock";
    public const string PresenceName = "PartnerTyping";
    public const string AroundName = "WhoIsAround";

    /// <summary>The question asked before a matched duet is left, and its two buttons.</summary>
    public const string LeaveWindowName = "DuetLeaveWindow";
    public const string LeaveButtonName = SoloScene.LeaveButtonName;
    public const string StayButtonName = SoloScene.StayButtonName;

    /// <summary>The wording of the notice shown while matching (the medium ad stands in the middle meanwhile).</summary>
    public const string RankingNoticeText = "詠みあげた句は\n「みんなの句」に並びます";

    /// <summary>The id of the view that carries the turns: the same on every device.</summary>
    public const int RoomViewId = 1;

    /// <summary>Where the line field stands in the first turn (canvas units above the window's bottom); later turns move it down.</summary>
    public const float InputBaseY = 420;

    /// <summary>Registers the scene under <see cref="Name"/>, replacing the placeholder.</summary>
    public static void Register(Engine engine) => engine.SceneCatalog.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas("DuetCanvas", AppLook.ScreenSortOrder);
        UiFactory.Fill(UiFactory.Filled(canvas, "Background"), AppLook.Paper);

        var windowObject = UiFactory.Filled(canvas, WindowName, 0, AppLook.BannerRoom, 0, 0);
        var group = windowObject.AddComponent<CanvasGroup>();

        var heading = UiFactory.Placed(windowObject, "Heading", new Vector2(0.5f, 1), new Vector2(600, 90), new Vector2(0, -150));
        UiFactory.Text(heading, "ふたりで詠む", AppLook.ScreenHeadingSize, font: FontFace.Poem);
        var rule = UiFactory.Placed(windowObject, "Rule", new Vector2(0.5f, 1), new Vector2(72, 3), new Vector2(0, -214));
        UiFactory.Fill(rule, AppLook.Accent);

        // Room for four lines: the roles, or a long name that wraps.
        var description = UiFactory.Placed(windowObject, DescriptionName, new Vector2(0.5f, 1), new Vector2(640, 300), new Vector2(0, -375));
        var descriptionLabel = UiFactory.Text(description, "お相手を\nさがしています", AppLook.HeadingSize);
        descriptionLabel.LineSpacing = 1.3f;

        var rotatorObject = UiFactory.Placed(windowObject, RotatorName, new Vector2(0.5f, 1), new Vector2(72, 72), new Vector2(0, -980));
        UiFactory.Fill(rotatorObject, AppLook.Accent);
        UiFactory.Fill(UiFactory.Filled(rotatorObject, "Hollow", 14), AppLook.Paper);
        var rotator = rotatorObject.AddComponent<AutoRotator>();
        // Twelve steps a second: each shown step is a whole redrawn frame under a software renderer.
        rotator.StepsPerSecond = 12;

        var content = UiFactory.Placed(windowObject, ContentName, new Vector2(0.5f, 1), new Vector2(460, 200), new Vector2(0, -640));
        var contentLabel = UiFactory.Text(content, string.Empty, AppLook.BodySize + 6, TextAnchor.MiddleLeft, FontFace.Poem);
        contentLabel.LineSpacing = 1.3f;

        var holder = UiFactory.Placed(windowObject, InputName, new Vector2(0.5f, 0), new Vector2(600, 104), new Vector2(0, InputBaseY));
        UiFactory.Fill(holder, AppLook.Line, raycastTarget: true);
        UiFactory.Fill(UiFactory.Filled(holder, "Face", 2), AppLook.Card);
        var input = holder.AddComponent<TextField>();
        input.Font = FontFace.Poem;
        input.FontSize = AppLook.FieldTextSize;
        input.TextColor = AppLook.Ink;
        input.PlaceholderText = "ここに一行";
        input.CharacterLimit = TurnCheck.MaxLineLength;
        input.LimitUnit = CharacterLimitUnit.CodePoints;
        // Above the field, not in it: the field clips what lies outside it.
        var countRow = UiFactory.Placed(windowObject, CountRowName, new Vector2(0.5f, 0), new Vector2(600, 40), new Vector2(0, InputBaseY + 78));
        var count = MoraCountLabel.Attach(countRow, input, 5);

        var send = UiFactory.Placed(windowObject, SendButtonName, new Vector2(0.5f, 0), new Vector2(360, 104), new Vector2(0, InputBaseY - 140));
        var sendButton = UiFactory.FlatButton(send, "この一行を送る", 34, AppLook.Accent, AppLook.OnAccent);

        var notice = UiFactory.Placed(windowObject, NoticeName, new Vector2(0.5f, 0), new Vector2(600, 100), new Vector2(0, 130));
        var noticeLabel = UiFactory.Text(notice, RankingNoticeText, AppLook.SmallSize, color: AppLook.SoftInk);

        // While a partner is looked for: how many others look now, where the poem's lines come later.
        var aroundObject = UiFactory.Placed(windowObject, AroundName, new Vector2(0.5f, 1), new Vector2(600, 120), new Vector2(0, -640));
        var aroundLabel = UiFactory.Text(aroundObject, string.Empty, AppLook.SmallSize + 2, color: AppLook.SoftInk);
        aroundLabel.LineSpacing = 1.3f;

        // While the partner writes, under the spinner.
        var presenceObject = UiFactory.Placed(windowObject, PresenceName, new Vector2(0.5f, 1), new Vector2(600, 56), new Vector2(0, -1060));
        var presenceLabel = UiFactory.Text(presenceObject, MatchingWindow.PartnerTypingText, AppLook.SmallSize + 2, color: AppLook.SoftInk);
        presenceLabel.Wrap = false;

        // The turn's clock, across from the way back: quiet, vermilion near the end.
        var clockObject = UiFactory.Placed(windowObject, ClockName, new Vector2(1, 1), new Vector2(220, 84), new Vector2(-140, -64));
        var clockLabel = UiFactory.Text(clockObject, string.Empty, AppLook.SmallSize + 4, TextAnchor.MiddleRight, color: AppLook.SoftInk);
        clockLabel.Wrap = false;

        var back = UiFactory.Placed(windowObject, ReturnButtonName, new Vector2(0, 1), new Vector2(200, 84), new Vector2(130, -64));
        var returnButton = UiFactory.FlatButton(back, "もどる", 32, AppLook.Card, AppLook.Ink, AppLook.Line);

        // Esc goes back at every state; once matched the window asks first.
        back.AddComponent<CancelButton>();
        var (leaveWindow, leaveButton) = SoloScene.LeaveWindow(LeaveWindowName, MatchingWindow.LeaveQuestion, "つづける", "やめる");

        var result = ResultViewBuilder.Build(canvas, isSoloMode: false, withRankingButton: false);

        var link = new SceneObject("LyricSync");
        var view = link.AddComponent<NetworkedView>();
        view.ViewId = RoomViewId;
        var sync = link.AddComponent<LyricSync>();
        sync._roomView = view;

        var window = windowObject.AddComponent<MatchingWindow>();
        window._stateDescription = descriptionLabel;
        window._rotator = rotator;
        window._input = input;
        window._canvasGroup = group;
        window._contentText = contentLabel;
        window._sendButton = sendButton;
        window._resultView = result;
        window._returnButton = returnButton;
        window._rankingNotice = noticeLabel;
        window._lyricSync = sync;
        window._count = count;
        window._leaveWindow = leaveWindow;
        window._leaveButton = leaveButton;
        window._clock = clockLabel;
        window._presence = presenceLabel;
        window._around = aroundLabel;
        window._clockInk = AppLook.SoftInk;
        window._clockWarning = AppLook.Accent;

        var manager = new SceneObject(nameof(MultiLyricManager)).AddComponent<MultiLyricManager>();
        manager._window = window;
        manager._sync = sync;
        result._returnInDuet = () => MultiLyricManager.I.ReturnToOutgame();

        // The rotator spins while a partner is looked for.
        rotator.StartRotate(0, 0, -3);
    }
}
