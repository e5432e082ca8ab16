namespace Versefold.App.Compose.Mora;

/// <summary>
/// Morae of a number written in digits, read as Japanese counts it (十七 じゅうなな, 二千 にせん,
/// 一万 いちまん); the sound changes (さんびゃく, はっせん) keep the count, so only the count is made.
/// </summary>
public static class NumberReading
{
    // ゼロ いち に さん よん ご ろく なな はち きゅう
    private static readonly int[] DigitMorae = [2, 2, 1, 2, 2, 1, 2, 2, 2, 2];

    // じゅう ひゃく せん, then まん おく ちょう けい for the groups of four digits.
    private const int PlaceMorae = 2;
    private const int GroupMorae = 2;
    private const int MaxGroups = 5;

    /// <summary>Morae of a run of ASCII digits, optionally with one '.' (read てん, then digit by digit).</summary>
    public static int Count(ReadOnlySpan<char> digits)
    {
        var point = digits.IndexOf('.');
        if (point >= 0)
        {
            var fraction = digits[(point + 1)..];
            var total = CountInteger(digits[..point]) + 2; // てん
            foreach (var c in fraction)
            {
                total += char.IsAsciiDigit(c) ? DigitMorae[c - '0'] : 0;
            }

            return total;
        }

        return CountInteger(digits);
    }

    private static int CountInteger(ReadOnlySpan<char> digits)
    {
        if (digits.IsEmpty)
        {
            return 0;
        }

        // 007 and numbers too long to name are read digit by digit.
        if ((digits.Length > 1 && digits[0] == '0') || digits.Length > MaxGroups * 4)
        {
            var spelled = 0;
            foreach (var c in digits)
            {
                spelled += DigitMorae[c - '0'];
            }

            return spelled;
        }

        if (digits.Length == 1 && digits[0] == '0')
        {
            return DigitMorae[0];
        }

        var count = 0;
        var groups = (digits.Length + 3) / 4;
        var start = 0;
        for (var group = groups - 1; group >= 0; group--)
        {
            var length = digits.Length - (group * 4) - start;
            var part = digits.Slice(start, length);
            start += length;
            var partCount = CountGroup(part, isLowest: group == 0);
            if (partCount > 0 && group > 0)
            {
                partCount += GroupMorae;
            }

            count += partCount;
        }

        return count;
    }

    // One group of up to four digits; a 1 before 十 百 千 is not read, except 一千 before a group name, which is rare.
    private static int CountGroup(ReadOnlySpan<char> part, bool isLowest)
    {
        var count = 0;
        for (var i = 0; i < part.Length; i++)
        {
            var digit = part[i] - '0';
            var place = part.Length - 1 - i;
            if (digit == 0)
            {
                continue;
            }

            if (place == 0)
            {
                count += DigitMorae[digit];
            }
            else
            {
                count += (digit == 1 ? 0 : DigitMorae[digit]) + PlaceMorae;
            }
        }

        // 一万: a group that is only 1 still says いち before its name.
        if (!isLowest && part.Length == 1 && part[0] == '1')
        {
            return DigitMorae[1];
        }

        return count;
    }
}
