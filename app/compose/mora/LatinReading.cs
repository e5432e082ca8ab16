namespace Versefold.App.Compose.Mora;

/// <summary>Morae of Latin letters spelled by their Japanese names (エー, ビー, ダブリュー).</summary>
public static class LatinReading
{
    // A エー B ビー C シー D ディー E イー F エフ G ジー H エイチ I アイ J ジェー K ケー L エル M エム
    // N エヌ O オー P ピー Q キュー R アール S エス T ティー U ユー V ブイ W ダブリュー X エックス Y ワイ Z ゼット
    private static readonly int[] LetterMorae = [2, 2, 2, 2, 2, 2, 2, 3, 2, 2, 2, 2, 2, 2, 2, 2, 2, 3, 2, 2, 2, 2, 4, 4, 2, 3];

    /// <summary>Morae of the letters of a run, spelled one by one.</summary>
    public static int Spell(ReadOnlySpan<char> letters)
    {
        var count = 0;
        foreach (var c in letters)
        {
            var upper = char.ToUpperInvariant(c);
            if (upper is >= 'A' and <= 'Z')
            {
                count += LetterMorae[upper - 'A'];
            }
        }

        return count;
    }
}
