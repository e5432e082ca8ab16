namespace Versefold.Platform.Ads;

/// <summary>What the house ads show: short tips for composing haiku.</summary>
public static class HouseAdContent
{
    /// <summary>The small heading of every house ad.</summary>
    public const string Heading = "一句のヒント";

    /// <summary>The tips, shown in turn.</summary>
    public static IReadOnlyList<string> Tips { get; } =
    [
        "季語をひとつ入れると、季節が香ります",
        "五・七・五の音を、指で数えてみましょう",
        "「や」「かな」「けり」で、余韻を残して",
        "見たものを一つだけ、くっきりと描く",
        "説明するより、ものの姿を見せましょう",
        "声に出して読むと、調べが整います",
        "小さな音や匂いも、よい題材になります",
        "字余りも、ときには味わいのうち",
    ];
}
