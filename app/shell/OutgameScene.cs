using Versefold.App.Ads;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;

namespace Versefold.App.Shell;

/// <summary>
/// The title screen: fades in, slides the row of mode buttons with the arrows, opens the settings window,
/// shows the footer banner (hidden by the mode buttons) and the interstitial once after a finished poem.
/// </summary>
public sealed class OutgameScene : Component
{
    /// <summary>Seconds of the screen's fade-in and of a slide of the row.</summary>
    public const float Duration = 0.5f;

    // Set by the scene.
    internal CanvasGroup? _canvasGroup;
    internal ArrowButton? _rightButton;
    internal ArrowButton? _leftButton;
    internal Button? _settingButton;
    internal Transform? _lyricButtons;
    internal SettingWindow? _settingWindow;
    internal Button?[] _buttons = [];

    private bool _tweening;

    /// <summary>Distance between the row's two positions (x = 0 and x = -PosX).</summary>
    public float PosX { get; } = 700;

    /// <summary>True while the row slides.</summary>
    public bool IsTweening => _tweening;

    protected override void Awake()
    {
        if (_canvasGroup.IsAlive())
        {
            _canvasGroup!.Alpha = 0;
            _canvasGroup.FadeTo(1, Duration);
        }

        _rightButton?.OnClick.AddListener(TapRight);
        _leftButton?.OnClick.AddListener(TapLeft);
        _settingButton?.OnClick.AddListener(() => _settingWindow?.Open());
        AddCloseBannerEvent(_buttons);
        AdBannerHolder.I.Show(BannerType.OutgameFooter);
    }

    protected override void Start()
    {
        if (UserDataHolder.ReturedFromIngame)
        {
            if (HintPageSchedule.For(SceneObject.Engine).OnReturn())
            {
                AdInterstitialView.I.Show();
            }

            UserDataHolder.ReturedFromIngame = false;
        }
    }

    private void TapRight() => Slide(-PosX, _rightButton, _leftButton);

    private void TapLeft() => Slide(0, _leftButton, _rightButton);

    private void Slide(float to, ArrowButton? pressed, ArrowButton? other)
    {
        if (_tweening || !_lyricButtons.IsAlive())
        {
            return;
        }

        _tweening = true;
        var events = EventSystem.For(SceneObject.Engine);
        var hadFocus = pressed != null && events != null && ReferenceEquals(events.FocusedControl, pressed);
        pressed?.Fade(false);
        _lyricButtons!.MoveLocalX(to, Duration).OnComplete(() =>
        {
            _tweening = false;
            other?.Fade(true);

            // Pressed from the keyboard, the focus goes to the arrow that leads back instead of being lost.
            if (hadFocus && other.IsAlive() && events.IsAlive())
            {
                events!.SetFocus(other);
            }
        });
    }

    private static void AddCloseBannerEvent(Button?[] buttons)
    {
        foreach (var button in buttons)
        {
            if (button.IsAlive())
            {
                button!.OnClick.AddListener(() => AdBannerHolder.I.Hide(BannerType.OutgameFooter));
            }
        }
    }
}
