namespace Versefold.App.Compose.Mora;

/// <summary>
/// Readings of words that haiku use in their classical sense, where the dictionary's everyday
/// reading has another length (仏 ほとけ, not ブツ; 哉 かな, unknown to it). Matched on whole words
/// as MeCab splits them, so 香 alone is か while 香水 keeps its own reading.
/// </summary>
public static class ClassicalReadings
{
    /// <summary>The longest key, in MeCab words.</summary>
    public const int MaxWords = 3;

    private static readonly Dictionary<string, string> Readings = new(StringComparer.Ordinal)
    {
        ["哉"] = "かな",
        ["也"] = "なり",
        ["閑"] = "しずか",
        ["兵"] = "つわもの",
        ["天河"] = "あまのがわ",
        ["枯野"] = "かれの",
        ["香"] = "か",
        ["仏"] = "ほとけ",
        ["魚"] = "うお",
        ["是"] = "これ",
        ["此"] = "この",
        ["其"] = "その",
        ["栖"] = "すみか",
        ["城下"] = "じょうか",
        ["故郷"] = "ふるさと",
        ["凩"] = "こがらし",
        ["木枯"] = "こがらし",
        ["蜻蛉"] = "とんぼ",
        ["翁"] = "おきな",
        ["夕"] = "ゆう",
    };

    /// <summary>The classical reading of a word, or null.</summary>
    public static string? Find(string word) => Readings.GetValueOrDefault(word);
}
