using System.Globalization;
using System.Text;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Shell.Layout;

/// <summary>
/// Turns a line of Japanese text into a vertical column, one character per row, on a <see cref="VerticalLabel"/>.
/// Line feeds are dropped, and each long-vowel mark "ー" is written as the letter "l", which stands upright
/// in a column; the label draws those rows as the turned mark itself.
/// </summary>
public sealed class VerticalText : Component
{
    private const char LongVowelMark = '\u30FC';
    private const char LongVowelStandIn = 'l';

    private string _content = string.Empty;
    private VerticalLabel? _label;

    /// <summary>Preview text of the scene set-up; nothing applies it at run time.</summary>
    public string Content
    {
        get => _content;
        set => _content = value ?? string.Empty;
    }

    /// <summary>The label that shows the column; without one <see cref="Apply"/> does nothing.</summary>
    public VerticalLabel? Label
    {
        get => _label;
        set => _label = value;
    }

    /// <summary>The text the label shows now (empty without a label).</summary>
    public string Text => _label.IsAlive() ? _label!.Text : string.Empty;

    /// <summary>Builds a UI object under <paramref name="parent"/> with a vertical label and this component on it.</summary>
    public static VerticalText Create(Transform parent, string name, float fontSize = 48)
    {
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(parent, false);
        var label = obj.AddComponent<VerticalLabel>();
        label.FontSize = fontSize;
        var text = obj.AddComponent<VerticalText>();
        text.Label = label;
        return text;
    }

    /// <summary>The column form of <paramref name="content"/>: each character followed by a line feed.</summary>
    /// <remarks>
    /// A character is a whole text element, so a surrogate pair (𠮷) or a kana with a combining mark stays
    /// in one row instead of being torn into halves that no font can draw.
    /// </remarks>
    public static string ToColumn(string? content) => ToColumn(content, null);

    /// <summary>Converts and shows <paramref name="content"/> as a vertical column.</summary>
    public void Apply(string? content)
    {
        if (!_label.IsAlive())
        {
            return;
        }

        var longVowelRows = new List<int>();
        _label!.SetColumn(ToColumn(content, longVowelRows), longVowelRows);
    }

    private static string ToColumn(string? content, List<int>? longVowelRows)
    {
        if (string.IsNullOrEmpty(content))
        {
            return string.Empty;
        }

        var text = content.Replace("\n", string.Empty, StringComparison.Ordinal);
        var result = new StringBuilder(text.Length * 2);
        var elements = StringInfo.GetTextElementEnumerator(text);
        var row = 0;
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            if (element.Length == 1 && element[0] == LongVowelMark)
            {
                result.Append(LongVowelStandIn);
                longVowelRows?.Add(row);
            }
            else
            {
                result.Append(element.Replace(LongVowelMark, LongVowelStandIn));
            }

            result.Append('\n');
            row++;
        }

        return result.ToString();
    }
}
