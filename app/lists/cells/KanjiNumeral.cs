namespace Versefold.LyricList;

/// <summary>Numbers written in kanji the way a ranking reads them: 一, 二 … 十, 十一 … 九十九, 百 ….</summary>
public static class KanjiNumeral
{
    private static readonly string[] Digits = ["", "一", "二", "三", "四", "五", "六", "七", "八", "九"];

    /// <summary>The kanji of a positive number below ten thousand; other numbers in Arabic digits.</summary>
    public static string Of(int number)
    {
        if (number is <= 0 or >= 10000)
        {
            return number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var text = string.Empty;
        foreach (var (unit, name) in new[] { (1000, "千"), (100, "百"), (10, "十") })
        {
            var digit = number / unit % 10;
            if (digit > 0)
            {
                // 十, 百 and 千 stand alone for one of them: 十一, not 一十一.
                text += (digit == 1 ? string.Empty : Digits[digit]) + name;
            }
        }

        return text + Digits[number % 10];
    }
}
