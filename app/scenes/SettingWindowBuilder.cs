/*
 * Builds the title's settings window from code and wires it to its SettingWindow component, which
 * OutgameSceneBuilder passes on to the title's controller. Build lays the card out from top to
 * bottom, with BuildSound adding the sound switch and calling Slider once for effects and once for
 * music. No state is kept here: the controls travel back as return values and are stored in the
 * window's fields just before it is hidden.
 */
using System.Numerics;
using Versefold.App.Shell;
using Versefold.App.Shell.Sound;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes;

/// <summary>The settings window of the title: the current name, a field for a new one, the sound switch and volumes, and the close button.</summary>
public static class SettingWindowBuilder
{
    /// <summary>Builds the window, hidden, on a canvas of its own above the footer banner.</summary>
    public static SettingWindow Build()
    {
        // At order 1040 the window lies over the title, yet under the global dialog at 1050, so a
        // message can still appear on top of it.
        var canvas = UiFactory.Canvas(nameof(SettingWindow) + "Canvas", AppLook.WindowSortOrder);
        var windowObject = UiFactory.Filled(canvas, nameof(SettingWindow));
        var group = windowObject.AddComponent<CanvasGroup>();
        // The veil fills the canvas and takes presses, so those that miss the card don't reach the
        // title's buttons.
        UiFactory.Fill(windowObject, AppLook.Veil, raycastTarget: true);

        var card = UiFactory.Placed(windowObject, "Panel", new Vector2(0.5f, 0.5f), new Vector2(640, 780), new Vector2(0, -150));
        var face = UiFactory.Framed(card, AppLook.Card, AppLook.Line);

        var heading = UiFactory.Band(face, "Heading", 1, 70, -80);
        UiFactory.Text(heading, "設定", AppLook.HeadingSize, font: FontFace.Poem);
        var mark = UiFactory.Placed(face, "Mark", new Vector2(0.5f, 1), new Vector2(48, 4), new Vector2(0, -130));
        UiFactory.Fill(mark, AppLook.Accent);

        var currentCaption = UiFactory.Band(face, "CurrentCaption", 1, 44, -180);
        UiFactory.Text(currentCaption, "いまの名前", AppLook.SmallSize, color: AppLook.SoftInk);
        var current = UiFactory.Band(face, "DefaultName", 1, 80, -238, 40);
        var defaultName = UiFactory.Text(current, string.Empty, AppLook.HeadingSize, font: FontFace.Poem);

        var fieldObject = UiFactory.Band(face, "NameInputField", 1, 96, -350, 60);
        UiFactory.Fill(fieldObject, AppLook.Paper, raycastTarget: true);
        var field = fieldObject.AddComponent<TextField>();
        field.FontSize = AppLook.BodySize;
        field.TextColor = AppLook.Ink;
        // The 8 is plain text, not read from PlayerNameRule.MaxLength, so the two have to be
        // changed together.
        field.PlaceholderText = "新しい名前（8文字まで）";
        field.CharacterLimit = PlayerNameRule.MaxLength;
        // The limit counts UTF-16 units, so a character outside the basic plane, such as a rare
        // kanji or an emoji, uses up two.
        field.LimitUnit = CharacterLimitUnit.Utf16Units;
        var underline = UiFactory.Placed(fieldObject, "Underline", new Vector2(0.5f, 0), new Vector2(0, 3), Vector2.Zero, new Vector2(0.5f, 0));
        // Placed gives the line no width of its own; anchoring it to both bottom corners makes it
        // as wide as the field.
        underline.UIRect!.AnchorMin = new Vector2(0, 0);
        underline.UIRect!.AnchorMax = new Vector2(1, 0);
        UiFactory.Fill(underline, AppLook.Line);

        var hint = UiFactory.Band(face, "Hint", 1, 40, -428);
        UiFactory.Text(hint, "入力して Enter で決まります", AppLook.SmallSize - 2, color: AppLook.SoftInk);

        var (soundSwitch, soundLabel, seSlider, bgmSlider) = BuildSound(face);

        var close = UiFactory.Placed(face, "CloseButton", new Vector2(0.5f, 0), new Vector2(300, 96), new Vector2(0, 44), new Vector2(0.5f, 0));
        var closeButton = UiFactory.Button(close, "閉じる", AppLook.BodySize, primary: true);

        var window = windowObject.AddComponent<SettingWindow>();
        window._group = group;
        window._closeButton = closeButton;
        window._defaultName = defaultName;
        window._nameInputField = field;
        window._soundSwitch = soundSwitch;
        window._soundSwitchLabel = soundLabel;
        window._seSlider = seSlider;
        window._bgmSlider = bgmSlider;
        // Unlike the global dialog, the component sits on the very object that is hidden, while
        // the canvas above it stays active.
        windowObject.SetActive(false);
        return window;
    }

    private static (Button Switch, Label Label, VolumeSlider Effects, VolumeSlider Music) BuildSound(SceneObject face)
    {
        // Rows are placed by their centres, measured down from the card's top. The music row at
        // 603 ends near 629, and the close button's top is at 780 - 44 - 96 = 640, so there is
        // hardly room for another row.
        var switchObject = UiFactory.Placed(face, "SoundSwitch", new Vector2(0.5f, 1), new Vector2(360, 60), new Vector2(0, -480));
        var soundSwitch = UiFactory.FlatButton(switchObject, SettingWindow.SoundOffText, AppLook.BodySize, AppLook.Paper, AppLook.Ink, AppLook.Line);
        // FlatButton makes the caption's label itself, so it is looked up here to let the window
        // change the text later.
        var label = switchObject.GetComponentInChildren<Label>()!;
        // Both sliders have the same type, so the order matters: swapping them would still compile
        // but cross effects and music.
        return (soundSwitch, label, Slider(face, "SESlider", "効果音", -545), Slider(face, "BGMSlider", "音楽", -603));
    }

    private static VolumeSlider Slider(SceneObject face, string name, string caption, float y)
    {
        var row = UiFactory.Band(face, name, 1, 52, y, 60);
        var captionObject = UiFactory.Placed(row, "Caption", new Vector2(0, 0.5f), new Vector2(120, 52), Vector2.Zero, new Vector2(0, 0.5f));
        UiFactory.Text(captionObject, caption, AppLook.SmallSize, TextAnchor.MiddleLeft, color: AppLook.SoftInk);

        // The track takes the presses; its fill and knob only show the value.
        var trackObject = UiFactory.Filled(row, "Track", 140, 16, 20, 16);
        var track = UiFactory.Fill(trackObject, AppLook.Line, raycastTarget: true);
        var fill = UiFactory.Filled(trackObject, "Fill");
        // Pulling the right anchor to the left edge gives the fill zero width, the look of a
        // volume of zero.
        fill.UIRect!.AnchorMax = new Vector2(0, 1);
        UiFactory.Fill(fill, AppLook.Accent);
        // Centred on the track's left end, the knob starts at zero like the fill. It reaches 12
        // past either end of the track, which the track's insets in the row leave room for.
        var knob = UiFactory.Placed(trackObject, "Knob", new Vector2(0, 0.5f), new Vector2(24, 36), Vector2.Zero);
        UiFactory.Fill(knob, AppLook.Ink);

        // A clear face that takes no presses: what the keyboard focuses and rings.
        UiFactory.Fill(row, new DrawColor(0, 0, 0, 0));
        var slider = row.AddComponent<VolumeSlider>();
        slider._track = track;
        slider._fill = fill.UIRect;
        slider._knob = knob.UIRect;
        return slider;
    }
}
