using System.Numerics;
using Versefold.App.Ads;
using Versefold.App.Shell;
using Versefold.Platform.Ads;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;

namespace Versefold.App.Scenes;

/// <summary>The first scene: the start routine, the kept ad slots and interstitial, and the hand-over to the title.</summary>
public static class BootSceneBuilder
{
    /// <summary>
    /// Seconds the first scene stays before the title loads: none, the title follows its first frame (the
    /// start routine's server check goes on in the background, and the ranking store gets its address either way).
    /// </summary>
    public const float HandOverDelay = 0f;

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas("BootCanvas", AppLook.ScreenSortOrder);
        UiFactory.Fill(UiFactory.Filled(canvas, "Background"), AppLook.Paper);
        var title = UiFactory.Placed(canvas, "Title", new Vector2(0.5f, 0.5f), new Vector2(600, 160), new Vector2(0, 80));
        UiFactory.Text(title, "ヨミツム", AppLook.TitleSize * 0.8f, font: FontFace.Poem, color: AppLook.SoftInk);

        new SceneObject("ApplicationStarter").AddComponent<ApplicationStarter>();

        BuildBannerHolder();

        var interstitial = new SceneObject(nameof(AdInterstitialView)).AddComponent<AdInterstitialView>();
        interstitial._androidUnitId = AdIdentifiers.UnitId(AdIdentifiers.InterstitialSlot, AdPlatform.Android);
        interstitial._iOSUnitId = AdIdentifiers.UnitId(AdIdentifiers.InterstitialSlot, AdPlatform.iOS);

        var handOver = new SceneObject("AutoLoadScene").AddComponent<AutoLoadScene>();
        handOver._nextScene = SceneNames.Outgame;
        handOver._waitTime = HandOverDelay;
    }

    private static void BuildBannerHolder()
    {
        var holderObject = new SceneObject(nameof(AdBannerHolder));
        var holder = holderObject.AddComponent<AdBannerHolder>();
        holder._banners.Add(BannerView(holderObject, BannerType.OutgameFooter, AdType.Banner, AdPosition.Bottom));
        holder._banners.Add(BannerView(holderObject, BannerType.SoloFooter, AdType.Banner, AdPosition.Bottom));
        holder._banners.Add(BannerView(holderObject, BannerType.MatcningRectangle, AdType.Rectangle, AdPosition.Center));
    }

    private static AdBannerView BannerView(SceneObject holder, BannerType slot, AdType shape, AdPosition position)
    {
        var viewObject = new SceneObject(nameof(AdBannerView) + " " + slot);
        viewObject.Transform.SetParent(holder.Transform, false);
        var view = viewObject.AddComponent<AdBannerView>();
        view._bannerType = slot;
        view._adType = shape;
        view._position = position;
        view._autoShow = false;
        view._androidUnitId = AdIdentifiers.UnitId(slot, AdPlatform.Android);
        view._iOSUnitId = AdIdentifiers.UnitId(slot, AdPlatform.iOS);
        return view;
    }
}
