/*
 * Builds the solo screen as a tree of UI objects and hands the live parts to a SoloLyricManager on
 * the canvas. Register puts Build in the scene catalogue; Build lays out the input view, creates a
 * field per entry of Lines, then adds the result view and the leave window, both inactive. The
 * manager comes last because its fields refer to all of these. The theme scene also runs Build and
 * then alters the tree, so object names and the manager's place on a root object matter beyond
 * this class.
 */
using System.Numerics;
using Versefold.App.Compose;
using Versefold.App.Shell;
using Versefold.App.Shell.Layout;
using Versefold.App.Compose.Mora;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes.Solo;

/// <summary>
/// The solo scene: three calm fields for the first, middle and last line with their hints, the send
/// button, and the result view that takes the screen once the poem is sent.
/// </summary>
public static class SoloScene
{
    /// <summary>The scene's name, loaded by the title's solo button.</summary>
    public const string Name = "Solo";

    public const string InputViewName = "InputView";
    public const string SendButtonName = "SendButton";
    public const string BackButtonName = "BackButton";

    /// <summary>The window that asks before typed lines are left behind, and its two buttons.</summary>
    public const string LeaveWindowName = "LeaveWindow";
    public const string LeaveButtonName = "LeaveButton";
    public const string StayButtonName = "StayButton";

    /// <summary>The question of <see cref="LeaveWindowName"/>.</summary>
    public const string LeaveQuestion = "書きかけの句は\n残りません\nタイトルへ戻りますか";

    /// <summary>Added to a line field's name for the count beside it.</summary>
    public const string CountSuffix = "Count";

    /// <summary>Names of the three line fields, first to last.</summary>
    public static readonly string[] FieldNames = ["First5Field", "Middle7Field", "Last5Field"];

    /// <summary>
    /// One entry per line of the poem, in the same order as FieldNames. The loop in Build runs over
    /// this array while LineField indexes FieldNames with the same number, so a fourth entry here
    /// without a fourth name would throw. Limit caps the characters typed, not the sounds: 蛙飛び込む is
    /// five characters but seven sounds.
    /// </summary>
    private static readonly (string Hint, string Example, int Limit)[] Lines =
    [
        ("上の句　五音", "例）古池や", 10),
        ("中の句　七音", "例）蛙飛び込む", 12),
        ("下の句　五音", "例）水の音", 10),
    ];

    /// <summary>Registers the scene under <see cref="Name"/>, replacing any placeholder.</summary>
    public static void Register(Engine engine) => engine.SceneCatalog.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas("SoloCanvas", AppLook.ScreenSortOrder);
        UiFactory.Fill(UiFactory.Filled(canvas, "Background"), AppLook.Paper);

        // The bottom inset keeps the controls above the footer banner, while the background still
        // fills the canvas.
        var input = UiFactory.Filled(canvas, InputViewName, 0, AppLook.BannerRoom, 0, 0);
        input.AddComponent<WidthLimit>();
        // The manager receives this group as its first view, and the theme scene reaches the input
        // object through it.
        var group = input.AddComponent<CanvasGroup>();

        // The theme scene finds Heading, Lead and Rule by name as direct children of the input
        // view and hides them to make room for its prompt. Renaming or nesting one would leave it
        // showing behind the prompt, since a failed lookup is passed over silently.
        var heading = UiFactory.Placed(input, "Heading", new Vector2(0.5f, 1), new Vector2(600, 90), new Vector2(0, -150));
        UiFactory.Text(heading, "ひとりで詠む", AppLook.ScreenHeadingSize, font: FontFace.Poem);
        var lead = UiFactory.Placed(input, "Lead", new Vector2(0.5f, 1), new Vector2(600, 50), new Vector2(0, -222));
        UiFactory.Text(lead, "五・七・五の三行で一句を", AppLook.SmallSize, color: AppLook.SoftInk);
        var rule = UiFactory.Placed(input, "Rule", new Vector2(0.5f, 1), new Vector2(72, 3), new Vector2(0, -268));
        UiFactory.Fill(rule, AppLook.Accent);

        var fields = new List<TextField?>();
        // Added in order, so the list runs from the first line to the last.
        for (var i = 0; i < Lines.Length; i++)
        {
            fields.Add(LineField(input, i));
        }

        // Anchored to the bottom of the input view, so its 150 units are counted from above the
        // banner room.
        var send = UiFactory.Placed(input, SendButtonName, new Vector2(0.5f, 0), new Vector2(440, 112), new Vector2(0, 150));
        var sendButton = UiFactory.FlatButton(send, "この句を詠む", 36, AppLook.Accent, AppLook.OnAccent);

        var back = UiFactory.Placed(input, BackButtonName, new Vector2(0, 1), new Vector2(160, 70), new Vector2(36, -40), new Vector2(0, 1));
        var backButton = UiFactory.Button(back, "もどる", AppLook.SmallSize + 2);
        back.AddComponent<CancelButton>();

        // Built on the same canvas but outside the input view, so hiding that view doesn't hide
        // the result.
        var result = ResultViewBuilder.Build(canvas, isSoloMode: true);
        var (leaveWindow, leaveButton) = LeaveWindow(LeaveWindowName, LeaveQuestion, "書きつづける", "戻る");

        // Sits on the canvas, a root object, because the theme scene searches root objects for
        // this component and throws if it finds none.
        var manager = canvas.AddComponent<SoloLyricManager>();
        manager._inputFields = fields;
        manager._sendButton = sendButton;
        manager._result = result;
        manager._firstView = group;
        manager._backButton = backButton;
        manager._leaveWindow = leaveWindow;
        manager._leaveButton = leaveButton;
        manager._titleScene = SceneNames.Outgame;
    }

    /// <summary>A question asked before unfinished lines are left: leave for the title, or stay (the window's close button).</summary>
    internal static (WindowBase Window, Button Leave) LeaveWindow(string name, string question, string stayCaption, string leaveCaption)
    {
        // A canvas of its own gives the window a sort order separate from the screen's.
        var canvas = UiFactory.Canvas(name + "Canvas", AppLook.WindowSortOrder);
        var windowObject = UiFactory.Filled(canvas, name);
        var group = windowObject.AddComponent<CanvasGroup>();
        // The veil fills the window and takes presses, so they don't reach the fields and buttons
        // beneath while the question is open.
        UiFactory.Fill(windowObject, AppLook.Veil, raycastTarget: true);

        var card = UiFactory.Placed(windowObject, "Panel", new Vector2(0.5f, 0.5f), new Vector2(600, 480), Vector2.Zero);
        var face = UiFactory.Framed(card, AppLook.Card, AppLook.Line);
        var mark = UiFactory.Placed(face, "Mark", new Vector2(0.5f, 1), new Vector2(48, 4), new Vector2(0, -44));
        UiFactory.Fill(mark, AppLook.Accent);
        // The 170 units kept free below the question clear the buttons, whose tops lie at 44 + 96
        // = 140.
        var questionRow = UiFactory.Filled(face, "Question", 40, 170, 40, 70);
        UiFactory.Text(questionRow, question, AppLook.BodySize + 4).LineSpacing = 1.35f;

        // The two 240-wide buttons are centred at -135 and 135, so they span -255 to -15 and 15 to
        // 255, with a gap of 30 between them.
        var stay = UiFactory.Placed(face, StayButtonName, new Vector2(0.5f, 0), new Vector2(240, 96), new Vector2(-135, 44), new Vector2(0.5f, 0));
        var stayButton = UiFactory.Button(stay, stayCaption, AppLook.BodySize - 4);
        var leave = UiFactory.Placed(face, LeaveButtonName, new Vector2(0.5f, 0), new Vector2(240, 96), new Vector2(135, 44), new Vector2(0.5f, 0));
        var leaveButton = UiFactory.Button(leave, leaveCaption, AppLook.BodySize, primary: true);

        // Staying is just closing, so the window gets that button itself. The leave button is
        // returned, because what leaving does is up to the caller.
        var window = windowObject.AddComponent<WindowBase>();
        window._group = group;
        window._closeButton = stayButton;
        windowObject.SetActive(false);
        return (window, leaveButton);
    }

    /// <summary>
    /// Lays out one line's hint, field and count as siblings in the input view and returns the
    /// field.
    /// </summary>
    private static TextField LineField(SceneObject input, int index)
    {
        var (hint, example, limit) = Lines[index];
        // Each line starts 196 units below the one before: -340, -536, -732. The field and the
        // count hang 88 and 158 below that, so for the first line they sit at -428 and -498. A
        // change to the step or to a row's height must keep the count clear of the next hint.
        var top = -340 - (index * 196);

        var hintRow = UiFactory.Placed(input, FieldNames[index] + "Hint", new Vector2(0.5f, 1), new Vector2(600, 44), new Vector2(0, top));
        UiFactory.Text(hintRow, hint, AppLook.SmallSize, TextAnchor.MiddleLeft, color: AppLook.SoftInk);

        var holder = UiFactory.Placed(input, FieldNames[index], new Vector2(0.5f, 1), new Vector2(600, 104), new Vector2(0, top - 88));
        UiFactory.Fill(holder, AppLook.Line, raycastTarget: true);
        UiFactory.Fill(UiFactory.Filled(holder, "Face", 2), AppLook.Card);

        var field = holder.AddComponent<TextField>();
        field.Font = FontFace.Poem;
        field.FontSize = AppLook.FieldTextSize;
        field.TextColor = AppLook.Ink;
        field.PlaceholderText = example;
        field.CharacterLimit = limit;
        // Counts characters as the reader sees them: a kana followed by a combining voicing mark
        // is one grapheme though it takes two chars.
        field.LimitUnit = CharacterLimitUnit.Graphemes;
        // The middle line, index 1, aims at seven sounds and the outer two at five. This target is
        // separate from the character limit above.
        MoraCountLabel.Attach(hintRow, field, index == 1 ? 7 : 5);

        // How much of the line's room is used, under the field's right end, turning vermilion when it is full.
        var countRow = UiFactory.Placed(input, FieldNames[index] + CountSuffix, new Vector2(0.5f, 1), new Vector2(600, 30), new Vector2(0, top - 158));
        // Starts empty; the counter added to the same row is tied to the field and carries the
        // text's format and colours.
        UiFactory.Text(countRow, string.Empty, AppLook.SmallSize - 4, TextAnchor.MiddleRight, color: AppLook.SoftInk);
        var counter = countRow.AddComponent<TextFieldCounter>();
        counter.Field = field;
        counter.Format = "{0}/{1}字";
        counter.NormalColor = AppLook.SoftInk;
        counter.LimitColor = AppLook.Accent;
        return field;
    }
}
