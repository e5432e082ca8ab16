using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// Shows how much of a field's character limit is used ("3/10") on the label of its object, in
/// <see cref="LimitColor"/> once the limit is reached, so a key that no longer fits is not a silent loss.
/// </summary>
public sealed class TextFieldCounter : Component
{
    private int _shownCount = -1;
    private int _shownLimit = -1;

    public TextField? Field { get; set; }

    /// <summary>The text shown: {0} the count, {1} the limit.</summary>
    public string Format { get; set; } = "{0}/{1}";

    public DrawColor NormalColor { get; set; } = DrawColor.FromHex("#6B645A");

    public DrawColor LimitColor { get; set; } = DrawColor.FromHex("#B7352A");

    protected override void LateUpdate()
    {
        var field = Field;
        var label = GetComponent<Label>();
        if (!field.IsAlive() || label == null)
        {
            return;
        }

        var count = field!.CountInLimitUnit;
        var limit = field.CharacterLimit;
        if (count == _shownCount && limit == _shownLimit)
        {
            return;
        }

        _shownCount = count;
        _shownLimit = limit;
        label.Text = limit > 0
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, count, limit)
            : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.Color = field.IsAtLimit ? LimitColor : NormalColor;
    }
}
