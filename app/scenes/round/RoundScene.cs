/*
 * Registers the round's scene and builds its widgets: heading, prompt and state lines, a posting
 * panel, a card list, a message and two buttons at the bottom. Build only lays things out, with
 * empty texts and starting captions. It then creates a RoundScreen on an object of its own and
 * hands it the labels, buttons and list. From there RoundScreen decides what is visible and what
 * the labels say. The posting panel and the list take the same middle area, which works because
 * RoundScreen shows them in different phases.
 */
using System.Numerics;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes.Round;

/// <summary>The 句会 scene: title, the prompt and the round's state, the posting panel or the list of cards, the ways back.</summary>
public static class RoundScene
{
    /// <summary>
    /// Key of this scene in the catalog. RoundTitleButton loads it, and RoundComposeScene points
    /// both of its exits here.
    /// </summary>
    public const string Name = "Round";

    public const string Title = "句会";

    public const string ComposeButtonName = "ComposeButton";

    public const string WithdrawButtonName = "WithdrawButton";

    public const string DayButtonName = "RoundDayButton";

    public const string ListName = "RoundList";

    public const string StateName = "RoundState";

    public const string WordName = "RoundWord";

    public const string MessageName = "RoundMessage";

    public const string SealsName = "RoundSeals";

    public const string OwnPoemName = "RoundOwnPoem";

    /// <summary>Registers the scene and its compose screen.</summary>
    public static void Register(Engine engine)
    {
        engine.SceneCatalog.Register(Name, Build);
        // RoundScreen loads the compose scene by name, so it has to be in the catalog before the
        // compose button is pressed.
        RoundComposeScene.Register(engine);
    }

    public static void Build(Scene scene)
    {
        var (screen, group) = ScreenFrame.Screen("RoundCanvas");
        ScreenFrame.ListTitle(screen, Title);

        var word = UiFactory.Band(screen, WordName, 1, 56, -196, 32);
        var wordLabel = UiFactory.Text(word, string.Empty, AppLook.BodySize + 4, font: Platform.Core.Rendering.FontFace.Poem);
        var state = UiFactory.Band(screen, StateName, 1, 44, -250, 32);
        var stateLabel = UiFactory.Text(state, string.Empty, AppLook.SmallSize + 2, color: AppLook.Accent);
        var seals = UiFactory.Band(screen, SealsName, 1, 44, -298, 32);
        var sealsLabel = UiFactory.Text(seals, string.Empty, AppLook.SmallSize, color: AppLook.SoftInk);

        var listObject = UiFactory.Filled(screen, ListName);
        // Leaves 330 at the top for the title and the three lines, and 170 at the bottom for the
        // buttons: the day button starts 40 up and is 100 tall, so it ends at 140.
        listObject.UIRect!.OffsetMin = new Vector2(32, 170);
        listObject.UIRect!.OffsetMax = new Vector2(-32, -330);
        // Invisible but hit by touches, so a drag that starts between two cards still reaches the
        // list.
        UiFactory.Fill(listObject, new Platform.Core.Rendering.DrawColor(0, 0, 0, 0), raycastTarget: true);
        listObject.AddComponent<RectMask>();
        var list = listObject.AddComponent<RecyclingListView>();

        var own = UiFactory.Placed(screen, OwnPoemName, new Vector2(0.5f, 0.5f), new Vector2(640, 150), new Vector2(0, 150));
        var ownLabel = UiFactory.Text(own, string.Empty, AppLook.BodySize, font: Platform.Core.Rendering.FontFace.Poem);
        var compose = UiFactory.Placed(screen, ComposeButtonName, new Vector2(0.5f, 0.5f), new Vector2(440, 110), new Vector2(0, -20));
        var composeButton = UiFactory.Button(compose, RoundScreen.ComposeCaption, AppLook.BodySize, primary: true, Platform.Core.Rendering.FontFace.Poem);
        var withdraw = UiFactory.Placed(screen, WithdrawButtonName, new Vector2(0.5f, 0.5f), new Vector2(300, 84), new Vector2(0, -160));
        var withdrawButton = UiFactory.Button(withdraw, "取り下げる", AppLook.SmallSize + 2);

        var message = UiFactory.Placed(screen, MessageName, new Vector2(0.5f, 0.5f), new Vector2(640, 200), new Vector2(0, -320));
        var messageLabel = UiFactory.Text(message, string.Empty, AppLook.BodySize, color: AppLook.SoftInk);

        ScreenFrame.BackToTitle(screen, group, new Vector2(300, 100), 40);
        var day = UiFactory.Placed(screen, DayButtonName, new Vector2(1, 0), new Vector2(190, 100), new Vector2(-24, 40), new Vector2(1, 0));
        var dayButton = UiFactory.Button(day, RoundScreen.ToYesterday, AppLook.SmallSize - 2);

        // The controller is not a child of the canvas, so it gets its widgets by assignment.
        // RoundScreen.Awake uses them, so the fields must be filled before it runs.
        var controller = new SceneObject(nameof(RoundScreen)).AddComponent<RoundScreen>();
        controller._canvasGroup = group;
        controller._word = wordLabel;
        controller._state = stateLabel;
        controller._seals = sealsLabel;
        controller._message = messageLabel;
        controller._ownPoem = ownLabel;
        controller._composeButton = composeButton;
        // The caption label is taken out of the button because SetShown swaps its text; the
        // withdraw button's caption stays fixed, so no label is passed for it.
        controller._composeText = compose.GetComponentInChildren<Label>();
        controller._withdrawButton = withdrawButton;
        controller._dayButton = dayButton;
        controller._dayText = day.GetComponentInChildren<Label>();
        controller._list = list;
    }
}
