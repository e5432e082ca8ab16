using System.Globalization;

namespace Versefold.App.Compose.Mora;

/// <summary>The morae of one line, and whether some of it had to be guessed.</summary>
/// <param name="Count">The number of morae (音).</param>
/// <param name="IsApproximate">True when a part of the line had no known reading and was estimated.</param>
public readonly record struct MoraCount(int Count, bool IsApproximate)
{
    /// <summary>The mark put before a count that was estimated.</summary>
    public const string ApproximateMark = "約";

    /// <summary>The count as shown: "約6" when estimated, else "6".</summary>
    public string Display => IsApproximate
        ? ApproximateMark + Count.ToString(CultureInfo.InvariantCulture)
        : Count.ToString(CultureInfo.InvariantCulture);

    public MoraCount Add(MoraCount other) => new(Count + other.Count, IsApproximate || other.IsApproximate);
}
