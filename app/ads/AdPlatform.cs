namespace Versefold.App.Ads;

/// <summary>The platforms an ad unit identifier is kept for.</summary>
public enum AdPlatform
{
    Android = 0,
    iOS = 1,
}
