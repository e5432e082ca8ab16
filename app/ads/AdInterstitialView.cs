using System.Collections;
using Versefold.Platform.Ads;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.App.Ads;

/// <summary>Keeps one interstitial loaded and shows it when asked; each close loads the next one.</summary>
public sealed class AdInterstitialView : Singleton<AdInterstitialView, SingletonDontDestroyPolicy, DefaultLoadPolicy>
{
    /// <summary>Looks at the ad's loading at most this many times before asking it to show anyway.</summary>
    public const int MaxTryCount = 15;

    // Set by the scene.
    internal string _androidUnitId = string.Empty;
    internal string _iOSUnitId = string.Empty;

    private readonly WaitForSeconds _wait = new(0.5f);
    private IInterstitialAd? _adView;

    /// <summary>The interstitial, or null after release.</summary>
    public IInterstitialAd? Ad => _adView;

    /// <summary>Shows the interstitial once it has loaded (waiting at most 7.5 s).</summary>
    public void Show() => StartRoutine(ShowRoutine());

    /// <summary>Does nothing: the player closes the ad.</summary>
    public void Hide()
    {
    }

    protected override void Awake()
    {
        base.Awake();
        _adView = MobileAds.For(SceneObject.Engine).CreateInterstitial(_androidUnitId);
        SendRequest();
        _adView.OnAdClosed += SendRequest;
    }

    // Its own handler: the registration stays, as it does for the phone build.
    protected override void OnDestroy()
    {
        if (_adView != null)
        {
            _adView.OnAdClosed -= SendRequest;
            _adView.Destroy();
            _adView = null;
        }
    }

    private IEnumerator ShowRoutine()
    {
        var tryCount = 0;
        while (tryCount < MaxTryCount && _adView != null && !_adView.IsLoaded())
        {
            tryCount++;
            yield return _wait;
        }

        _adView?.Show();
    }

    private void SendRequest() => _adView?.LoadAd(new AdRequest());
}
