using System.Text;
using Versefold.Platform.Engine;
using Versefold.Platform.UI;

namespace Versefold.App.Shell;

/// <summary>Shows a line of text as a vertical column: one character per row of its label.</summary>
public sealed class VerticalText : Component
{
    // Set by the scene.
    internal string _content = string.Empty;
    internal Label? _label;

    /// <summary>The label that shows the column, if any.</summary>
    public Label? Label => _label.IsAlive() ? _label : null;

    /// <summary>Shows <paramref name="content"/> as a column; without a label nothing changes.</summary>
    public void Apply(string content)
    {
        if (!_label.IsAlive())
        {
            return;
        }

        var text = (content ?? string.Empty).Replace("\n", string.Empty, StringComparison.Ordinal).Replace('ー', 'l');
        var column = new StringBuilder(text.Length * 2);
        foreach (var unit in text)
        {
            column.Append(unit).Append('\n');
        }

        _label!.Text = column.ToString();
    }
}
