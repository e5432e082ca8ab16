namespace Versefold.App.Ads;

/// <summary>The shape of a banner.</summary>
public enum AdType
{
    /// <summary>The standard banner, 320 × 50.</summary>
    Banner = 0,

    /// <summary>The medium rectangle, 300 × 250.</summary>
    Rectangle = 1,
}
