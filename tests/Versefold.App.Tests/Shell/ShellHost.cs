using Versefold.App.Scenes;
using Versefold.App.Shell;
using Versefold.Platform.Ads;
using Versefold.Platform.Core;
using Versefold.Platform.Online;

namespace Versefold.App.Tests.Shell;

/// <summary>
/// A headless game with the shell's scenes, a fresh house ad client, and a dependency check the test
/// answers itself (the title's tests are not about the ranking server). Everything it sets belongs to its own engine.
/// </summary>
internal sealed class ShellHost : IDisposable
{
    public ShellHost(bool answerCheck = true, float step = 1f / 60f)
    {
        Check = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (answerCheck)
        {
            Check.SetResult(DependencyStatus.Available);
        }

        Host = new HeadlessHost(step);
        ApplicationStarter.UseDependencyCheck(Host.Engine, _ => Check.Task);
        Ads = new HouseAdClient(Host.Engine);
        MobileAds.Set(Host.Engine, Ads);
        ShellScenes.Register(Host.Engine);
    }

    public HeadlessHost Host { get; }

    public HouseAdClient Ads { get; }

    public TaskCompletionSource<DependencyStatus> Check { get; }

    public Engine Engine => Host.Engine;

    public string ActiveScene => Host.Engine.Scenes.ActiveScene.Name;

    /// <summary>Loads the first scene and runs until the title has been built.</summary>
    public void BootToTitle()
    {
        Host.LoadScene(SceneNames.Boot);
        Host.RunUntil(() => ActiveScene == SceneNames.Outgame, 300);
    }

    /// <summary>The banner of a slot, from the kept holder.</summary>
    public HouseBannerAd Banner(Versefold.App.Ads.BannerType slot) =>
        (HouseBannerAd)Versefold.App.Ads.AdBannerHolder.I.Banners.Single(v => v!.BannerType == slot)!.Banner!;

    public HouseInterstitialAd Interstitial => (HouseInterstitialAd)Versefold.App.Ads.AdInterstitialView.I.Ad!;

    public void Dispose()
    {
        Host.Dispose();
    }
}
