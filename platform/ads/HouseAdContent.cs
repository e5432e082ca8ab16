namespace Versefold.Platform.Ads;

/// <summary>What the house ads show: short tips for composing haiku.</summary>
public static class HouseAdContent
{
    /// <summary>The small heading of every house ad.</summary>
    public const string Heading = "一句のヒント";

    /// <summary>The tips, shown in turn; the line break is where the full-window page breaks the line.</summary>
    public static IReadOnlyList<string> Tips { get; } =
    [
        "季語をひとつ入れると、\n季節が香ります",
        "五・七・五の音を、\n指で数えてみましょう",
        "「や」「かな」「けり」で、\n余韻を残して",
        "見たものを一つだけ、\nくっきりと描く",
        "説明するより、\nものの姿を見せましょう",
        "声に出して読むと、\n調べが整います",
        "小さな音や匂いも、\nよい題材になります",
        "字余りも、\nときには味わいのうち",
    ];
}
