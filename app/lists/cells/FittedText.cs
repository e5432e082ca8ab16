using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.LyricList;

/// <summary>
/// Keeps a one-line text inside its rectangle: set smaller down to a floor, then cut with "…". Fitted again
/// whenever the rectangle's width changes (a cell is sized by its list after it is filled).
/// </summary>
public sealed class FittedText : Component
{
    /// <summary>The mark of a text cut short.</summary>
    public const string Cut = "…";

    private string _text = string.Empty;
    private float _size;
    private float _minSize;
    private float _fittedWidth = -1;

    /// <summary>Shows <paramref name="text"/> on the object's label at <paramref name="size"/>, smaller (not below <paramref name="minSize"/>) or cut when it is too wide.</summary>
    public static void Show(Label label, string text, float size, float minSize)
    {
        ArgumentNullException.ThrowIfNull(label);
        var fitted = label.GetComponent<FittedText>() ?? label.SceneObject.AddComponent<FittedText>();
        fitted._text = text;
        fitted._size = size;
        fitted._minSize = minSize;
        fitted._fittedWidth = -1;
        fitted.Fit();
    }

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var label = GetComponent<Label>();
        var width = SceneObject.UIRect?.Size.X ?? 0;
        if (label == null || width == _fittedWidth)
        {
            return;
        }

        _fittedWidth = width;
        label.Text = _text;
        label.FontSize = _size;
        if (width <= 0 || Fits(label, width))
        {
            return;
        }

        label.FontSize = Math.Max(_minSize, _size * width / label.PreferredSize().X);
        if (Fits(label, width))
        {
            return;
        }

        label.FontSize = _minSize;
        var points = _text.EnumerateRunes().Select(r => r.ToString()).ToList();
        for (var keep = points.Count - 1; keep > 0; keep--)
        {
            label.Text = string.Concat(points.Take(keep)) + Cut;
            if (Fits(label, width))
            {
                return;
            }
        }

        label.Text = Cut;
    }

    private static bool Fits(Label label, float width) => label.PreferredSize().X <= width;
}
