namespace Versefold.Toolkit.Core.Extensions;

/// <summary>
/// The random source of the toolkit's helpers; tests seed it. Process-wide on purpose: no game sets it, and draws
/// need no game (the shared generator is safe from any thread).
/// </summary>
internal static class ToolkitRandom
{
    /// <summary>The generator in use.</summary>
    public static Random Source { get; set; } = Random.Shared;

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int min, int max) => Source.Next(min, max);

    /// <summary>A float in [0, 1).</summary>
    public static float Value() => Source.NextSingle();
}
