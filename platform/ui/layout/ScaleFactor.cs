namespace Versefold.Platform.UI;

/// <summary>The arithmetic of <see cref="CanvasScaler"/>, kept apart so it can be checked on its own.</summary>
public static class ScaleFactor
{
    /// <summary>
    /// Scale from layout units to window pixels: the width ratio and the height ratio blended in
    /// log space by <paramref name="match"/> (0 = fit the width, 1 = fit the height).
    /// </summary>
    public static float Compute(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceWidth <= 0 || referenceHeight <= 0)
        {
            return 1;
        }

        var logWidth = MathF.Log2(screenWidth / referenceWidth);
        var logHeight = MathF.Log2(screenHeight / referenceHeight);
        var m = Math.Clamp(match, 0, 1);
        return MathF.Pow(2, logWidth + ((logHeight - logWidth) * m));
    }

    /// <summary>Scale at which the whole reference area fits in the window: the smaller of the two ratios.</summary>
    public static float Expand(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceWidth <= 0 || referenceHeight <= 0)
        {
            return 1;
        }

        return MathF.Min(screenWidth / referenceWidth, screenHeight / referenceHeight);
    }
}
