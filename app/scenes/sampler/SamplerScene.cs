using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;
using Versefold.Toolkit.Input;
using Versefold.Toolkit.Sound;

namespace Versefold.App.Scenes.Sampler;

/// <summary>
/// A screen with each toolkit piece working: gesture readouts over the touch overlay, a joystick
/// moving a mark, a long-press button, effects on several layers and a music cross-fade, and a
/// CSV and a JSON file loaded and shown. Opened by <c>./play --sampler</c>.
/// </summary>
public static class SamplerScene
{
    public const string Name = "Sampler";

    public static void Register(Engine engine) => engine.SceneCatalog.Register(Name, _ => Build());

    public static void Build()
    {
        var (screen, _) = ScreenFrame.Screen("SamplerCanvas");

        // The touch surface lies under everything: presses that miss a button drive the joystick.
        var surface = UiFactory.Filled(screen, "TouchSurface");
        UiFactory.Fill(surface, new DrawColor(0, 0, 0, 0), raycastTarget: true);
        surface.AddComponent<TouchEventHandler>();

        var heading = UiFactory.Band(screen, "Title", 1, 80, -470);
        UiFactory.Text(heading, "ツールキット見本", AppLook.HeadingSize, font: FontFace.Poem);
        var gestures = UiFactory.Text(UiFactory.Band(screen, "Gestures", 1, 110, -550, 40), string.Empty, AppLook.SmallSize, color: AppLook.SoftInk);

        // The joystick appears under the finger; the mark in the field follows its position.
        var field = UiFactory.Placed(screen, "JoystickField", new Vector2(0.5f, 0.5f), new Vector2(220, 220), new Vector2(-180, -60));
        UiFactory.Framed(field, AppLook.Card, AppLook.Line, raycastTarget: false);
        var mark = UiFactory.Placed(field, "Mark", new Vector2(0.5f, 0.5f), new Vector2(36, 36), Vector2.Zero);
        UiFactory.Fill(mark, AppLook.Accent);
        var stick = UiFactory.Placed(screen, "Joystick", new Vector2(0, 0), new Vector2(200, 200), Vector2.Zero);
        UiFactory.Fill(stick, AppLook.Veil);
        var joystick = stick.AddComponent<Joystick>();

        var longObject = UiFactory.Placed(screen, "LongPressButton", new Vector2(0.5f, 0.5f), new Vector2(260, 110), new Vector2(180, -10));
        UiFactory.Framed(longObject, AppLook.Paper, AppLook.Line);
        UiFactory.Text(UiFactory.Filled(longObject, "Caption"), "長押し", AppLook.BodySize);
        var longPress = longObject.AddComponent<LongPressButton>();
        longPress.LongPressTime = 0.5f;
        // One long press per press, however long it is held (repeating, a 1.5 s press counted five).
        longPress.CanExecuteOnce = true;
        var longCount = UiFactory.Text(UiFactory.Placed(screen, "LongPressCount", new Vector2(0.5f, 0.5f), new Vector2(260, 50), new Vector2(180, -100)), "長押し 0 回", AppLook.SmallSize, color: AppLook.SoftInk);

        SoundButton(screen, "SE1", "効果音 1", new Vector2(-240, -220), s => s.PlaySE("tap"));
        SoundButton(screen, "SE2", "効果音 2", new Vector2(0, -220), s => s.PlaySE("reveal"));
        SoundButton(screen, "SE3", "効果音 3", new Vector2(240, -220), s => s.PlaySE("chime", 5));
        SoundButton(screen, "BGMA", "音楽 A", new Vector2(-240, -315), s => s.PlayBGM("sampler_a", 2, true, null));
        SoundButton(screen, "BGMB", "音楽 B", new Vector2(0, -315), s => s.PlayBGM("sampler_b", 2, true, null));
        SoundButton(screen, "BGMStop", "音楽を止める", new Vector2(240, -315), s => s.StopBGM(1, 0, null));

        var data = UiFactory.Text(UiFactory.Band(screen, "Data", 0, 150, 200, 40), string.Empty, AppLook.SmallSize - 2, color: AppLook.Ink);
        data.LineSpacing = 1.2f;

        var back = UiFactory.Placed(screen, ScreenFrame.BackButtonName, new Vector2(0.5f, 0), new Vector2(360, 90), new Vector2(0, 30), new Vector2(0.5f, 0));
        // The sampler opens before the first scene, so the way to the title goes through it (its services, then the title).
        UiFactory.Button(back, "タイトルへ", AppLook.BodySize).OnClick.AddListener(() => screen.Engine.Scenes.Load(SceneNames.Boot));

        var touch = TouchManager.IsInstance ? TouchManager.I : MakeTouchManager();
        touch.DebugMode = true;

        var readout = screen.AddComponent<SamplerReadout>();
        readout._gestures = gestures;
        readout._longPress = longCount;
        readout._data = data;
        readout._joystick = joystick;
        readout._mark = mark.UIRect;
        readout._touch = touch;
        longPress.OnPressEvent = readout.CountLongPress;
    }

    private static TouchManager MakeTouchManager()
    {
        var obj = new SceneObject(nameof(TouchManager));
        var manager = obj.AddComponent<TouchManager>();
        obj.AddComponent<TouchDetector>();
        obj.AddComponent<DragDetector>();
        obj.AddComponent<FlickDetector>();
        obj.AddComponent<PinchDetector>();
        obj.AddComponent<TripleTouchDetector>();
        return manager;
    }

    private static void SoundButton(SceneObject screen, string name, string caption, Vector2 position, Action<SoundManager> play)
    {
        var obj = UiFactory.Placed(screen, name, new Vector2(0.5f, 0.5f), new Vector2(220, 90), position);
        UiFactory.Button(obj, caption, AppLook.SmallSize).OnClick.AddListener(() =>
        {
            if (SoundManager.Instance is { } sound)
            {
                play(sound);
            }
        });
    }
}
