namespace Versefold.App.Ads;

/// <summary>The banner slots of the app.</summary>
public enum BannerType
{
    OutgameFooter = 0,
    SoloFooter = 1,
    MatcningRectangle = 2,
}
