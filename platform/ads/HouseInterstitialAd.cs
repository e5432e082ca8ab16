/*
 * Builds a hidden full-window page once and reuses it for each ad it shows. LoadAd starts the
 * countdown of the loader on the root object; when that runs out, the callback sets _loaded, and
 * Show then spends that flag, fills in a new tip and activates the panel. The close button and the
 * cancel handler both end in Close, which hides the panel and raises OnAdClosed. After Destroy,
 * IsLoaded and IsShowing are false, so Show and Close do nothing and LoadAd starts no further
 * countdown.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.Platform.Ads;

/// <summary>A house interstitial: a full-window page with a tip and a close button; closing raises <see cref="OnAdClosed"/>.</summary>
public sealed class HouseInterstitialAd : IInterstitialAd
{
    /// <summary>Name of the close button's object.</summary>
    public const string CloseButtonName = "CloseButton";

    private readonly HouseAdClient _client;
    private readonly SceneObject _root;
    private readonly SceneObject _panel;
    private readonly Label _tip;
    private readonly HouseAdLoader _loader;
    private readonly Button _closeButton;
    /// <summary>
    /// True from an ad's arrival until Show uses it up. It is already false while the page is open,
    /// so the next ad can be loaded behind the one on screen.
    /// </summary>
    private bool _loaded;

    internal HouseInterstitialAd(HouseAdClient client, string unitId)
    {
        _client = client;
        UnitId = unitId;

        _root = HouseAdLook.CreateRoot(client.Engine, "HouseInterstitial " + unitId, HouseAdLook.InterstitialSortOrder);
        // The loader sits on the root and not on the panel: only the panel is switched on and off,
        // so hiding the page leaves the loader's object as it was.
        _loader = _root.AddComponent<HouseAdLoader>();
        _loader.OnLoaded = () => _loaded = true;

        _panel = HouseAdLook.Child(_root, "Panel");
        HouseAdLook.Stretch(_panel, Vector2.Zero, Vector2.Zero);
        _panel.AddComponent<Image>().Color = HouseAdLook.Paper;

        var rule = HouseAdLook.Child(_panel, "Rule");
        var ruleRect = rule.UIRect!;
        ruleRect.AnchorMin = new Vector2(0.5f, 0.5f);
        ruleRect.AnchorMax = new Vector2(0.5f, 0.5f);
        ruleRect.SizeDelta = new Vector2(40, 2);
        ruleRect.AnchoredPosition = new Vector2(0, 70);
        rule.AddComponent<Image>().Color = HouseAdLook.Accent;

        var heading = HouseAdLook.Child(_panel, "Heading");
        var headingRect = heading.UIRect!;
        headingRect.AnchorMin = new Vector2(0, 0.5f);
        headingRect.AnchorMax = new Vector2(1, 0.5f);
        headingRect.SizeDelta = new Vector2(0, 30);
        headingRect.AnchoredPosition = new Vector2(0, 100);
        HouseAdLook.AddLabel(heading, HouseAdContent.Heading, 16, TextAnchor.MiddleCenter).Color = HouseAdLook.Accent;

        var tip = HouseAdLook.Child(_panel, "Tip");
        var tipRect = tip.UIRect!;
        tipRect.AnchorMin = new Vector2(0, 0.5f);
        tipRect.AnchorMax = new Vector2(1, 0.5f);
        // The anchors span the panel's width, so this width is relative to it: 60 units narrower,
        // which gives 300 on a canvas 360 wide.
        tipRect.SizeDelta = new Vector2(-60, 120);
        tipRect.AnchoredPosition = new Vector2(0, 0);
        _tip = HouseAdLook.AddLabel(tip, string.Empty, 22, TextAnchor.MiddleCenter, FontFace.Poem);
        _tip.LineSpacing = 1.4f;

        var close = HouseAdLook.Child(_panel, CloseButtonName);
        var closeRect = close.UIRect!;
        closeRect.AnchorMin = new Vector2(0.5f, 0);
        closeRect.AnchorMax = new Vector2(0.5f, 0);
        closeRect.Pivot = new Vector2(0.5f, 0);
        closeRect.SizeDelta = new Vector2(160, 44);
        closeRect.AnchoredPosition = new Vector2(0, 60);
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = HouseAdLook.Ink;
        var button = close.AddComponent<Button>();
        button.TargetGraphic = closeImage;
        button.OnClick.AddListener(Close);
        _closeButton = button;
        _panel.AddComponent<CloseOnCancel>().Close = () =>
        {
            // Read before Close, which turns IsShowing false; the result tells the caller whether
            // this call closed an ad.
            var showing = IsShowing;
            Close();
            return showing;
        };
        var closeText = HouseAdLook.Child(close, "Text");
        HouseAdLook.Stretch(closeText, Vector2.Zero, Vector2.Zero);
        HouseAdLook.AddLabel(closeText, "閉じる", 16, TextAnchor.MiddleCenter).Color = HouseAdLook.Paper;

        // IsShowing reads the panel's active flag, so it is false from here until the first Show.
        _panel.SetActive(false);
    }

    /// <inheritdoc />
    public event Action? OnAdClosed;

    /// <inheritdoc />
    public string UnitId { get; }

    /// <inheritdoc />
    public bool IsShowing => !IsDestroyed && _panel.IsAlive() && _panel.ActiveSelf;

    /// <inheritdoc />
    public bool IsDestroyed { get; private set; }

    /// <summary>How many times an ad was shown.</summary>
    public int ShowCount { get; private set; }

    /// <summary>The tip on the page.</summary>
    public string Text => _tip.IsAlive() ? _tip.Text : string.Empty;

    /// <summary>The interstitial's scene object (kept across scene changes).</summary>
    public SceneObject SceneObject => _root;

    /// <inheritdoc />
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // A second request during the countdown would start the delay over, and one with an
        // unshown ad in hand would gain nothing, so both are dropped.
        if (IsDestroyed || !_root.IsAlive() || _loaded || _loader.IsPending || !_client.IsEnabled())
        {
            return;
        }

        _loader.Request(_client.LoadDelaySeconds);
    }

    /// <inheritdoc />
    public bool IsLoaded() => !IsDestroyed && _loaded;

    /// <inheritdoc />
    public void Show()
    {
        if (!IsLoaded() || IsShowing)
        {
            return;
        }

        // Uses up the ad, so a repeated Show needs another LoadAd first. The tip is drawn here and
        // not on arrival, so an ad that is never shown takes none.
        _loaded = false;
        ShowCount++;
        _tip.Text = _client.NextTip();
        _panel.SetActive(true);

        // Enter or Space closes it, as Esc does.
        EventSystem.For(_root.Engine)?.SetFocus(_closeButton);
    }

    /// <summary>Closes the shown ad, as its close button does.</summary>
    public void Close()
    {
        if (!IsShowing)
        {
            return;
        }

        // Hidden before the event is raised, so a handler finds IsShowing false and can show the
        // next ad at once if one is loaded.
        _panel.SetActive(false);
        OnAdClosed?.Invoke();
    }

    /// <inheritdoc />
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        // Clears the countdown, so a pending ad cannot arrive after this. Destroying an ad that is
        // on screen does not raise OnAdClosed.
        _loader.Cancel();
        if (_root.IsAlive())
        {
            _root.Engine.Destroy(_root);
        }
    }
}
