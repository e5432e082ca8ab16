using System.Numerics;
using Versefold.App.Compose;
using Versefold.Platform.Engine;
using Versefold.Platform.Engine.Rendering;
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

    /// <summary>Names of the three line fields, first to last.</summary>
    public static readonly string[] FieldNames = ["First5Field", "Middle7Field", "Last5Field"];

    private static readonly (string Hint, string Example, int Limit)[] Lines =
    [
        ("上の句　五音", "例）古池や", 10),
        ("中の句　七音", "例）蛙飛び込む", 12),
        ("下の句　五音", "例）水の音", 10),
    ];

    /// <summary>Registers the scene under <see cref="Name"/>, replacing any placeholder.</summary>
    public static void Register() => SceneCatalog.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var canvas = ComposeUi.Canvas("SoloCanvas", ComposeLook.ScreenSortOrder);
        ComposeUi.Fill(ComposeUi.Filled(canvas, "Background"), ComposeLook.Paper);

        var input = ComposeUi.Filled(canvas, InputViewName, bottom: ComposeLook.BannerRoom);
        var group = input.AddComponent<CanvasGroup>();

        var heading = ComposeUi.Placed(input, "Heading", new Vector2(0.5f, 1), new Vector2(600, 90), new Vector2(0, -150));
        ComposeUi.Text(heading, "ひとりで詠む", ComposeLook.HeadingSize, font: FontFace.Poem);
        var lead = ComposeUi.Placed(input, "Lead", new Vector2(0.5f, 1), new Vector2(600, 50), new Vector2(0, -222));
        ComposeUi.Text(lead, "五・七・五の三行で一句を", ComposeLook.SmallSize, color: ComposeLook.SoftInk);
        var rule = ComposeUi.Placed(input, "Rule", new Vector2(0.5f, 1), new Vector2(72, 3), new Vector2(0, -268));
        ComposeUi.Fill(rule, ComposeLook.Accent);

        var fields = new List<TextField?>();
        for (var i = 0; i < Lines.Length; i++)
        {
            fields.Add(LineField(input, i));
        }

        var send = ComposeUi.Placed(input, SendButtonName, new Vector2(0.5f, 0), new Vector2(440, 112), new Vector2(0, 150));
        var sendButton = ComposeUi.Button(send, "この句を詠む", 36, ComposeLook.Accent, ComposeLook.OnAccent);

        var result = ResultViewBuilder.Build(canvas, isSoloMode: true);

        var manager = canvas.AddComponent<SoloLyricManager>();
        manager._inputFields = fields;
        manager._sendButton = sendButton;
        manager._result = result;
        manager._firstView = group;
    }

    private static TextField LineField(SceneObject input, int index)
    {
        var (hint, example, limit) = Lines[index];
        var top = -340 - (index * 196);

        var hintRow = ComposeUi.Placed(input, FieldNames[index] + "Hint", new Vector2(0.5f, 1), new Vector2(600, 44), new Vector2(0, top));
        ComposeUi.Text(hintRow, hint, ComposeLook.SmallSize, TextAnchor.MiddleLeft, color: ComposeLook.SoftInk);

        var holder = ComposeUi.Placed(input, FieldNames[index], new Vector2(0.5f, 1), new Vector2(600, 104), new Vector2(0, top - 88));
        ComposeUi.Fill(holder, ComposeLook.Line, raycastTarget: true);
        ComposeUi.Fill(ComposeUi.Filled(holder, "Face", 2, 2, 2, 2), ComposeLook.Card);

        var field = holder.AddComponent<TextField>();
        field.Font = FontFace.Poem;
        field.FontSize = ComposeLook.FieldTextSize;
        field.TextColor = ComposeLook.Ink;
        field.PlaceholderText = example;
        field.CharacterLimit = limit;
        field.LimitUnit = CharacterLimitUnit.CodePoints;
        return field;
    }
}
