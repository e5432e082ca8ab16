using Versefold.Platform.Core;

namespace Versefold.App.Ads;

/// <summary>
/// The ad identifiers: the app's and one unit per slot and platform. They are settings
/// ("AdAppId", "AdUnitId.{slot}.{platform}") so that a build can carry its own account's values;
/// the defaults are the ones the game ships with.
/// </summary>
public static class AdIdentifiers
{
    /// <summary>Settings key of the app's ad identifier.</summary>
    public const string AppIdKey = "AdAppId";

    /// <summary>The slot name of the interstitial in the unit keys.</summary>
    public const string InterstitialSlot = "Interstitial";

    private const string Publisher = "ca-app-pub-0000000000000000";

    /// <summary>The app's identifier: publisher, tilde, app.</summary>
    public static string AppId => Settings.GetString(AppIdKey, Publisher + "~0000000000");

    /// <summary>The settings key of a unit identifier.</summary>
    public static string UnitKey(string slot, AdPlatform platform) => $"AdUnitId.{slot}.{platform}";

    /// <summary>The unit identifier of a slot on a platform: publisher, slash, unit.</summary>
    public static string UnitId(string slot, AdPlatform platform) =>
        Settings.GetString(UnitKey(slot, platform), $"{Publisher}/{DefaultUnit(slot, platform)}");

    /// <summary>The unit identifier of a banner slot.</summary>
    public static string UnitId(BannerType slot, AdPlatform platform) => UnitId(slot.ToString(), platform);

    private static string DefaultUnit(string slot, AdPlatform platform)
    {
        var index = slot switch
        {
            nameof(BannerType.OutgameFooter) => 1,
            nameof(BannerType.SoloFooter) => 2,
            nameof(BannerType.MatcningRectangle) => 3,
            InterstitialSlot => 4,
            _ => 9,
        };
        return (((int)platform * 10) + index).ToString("D10", System.Globalization.CultureInfo.InvariantCulture);
    }
}
