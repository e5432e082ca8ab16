namespace Versefold.Platform.Ads;

/// <summary>A request for one ad; the game sends it empty (no targeting).</summary>
public sealed class AdRequest
{
}
