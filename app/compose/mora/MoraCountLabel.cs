using Versefold.App.Scenes;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Compose.Mora;

/// <summary>
/// The live count of a line's morae beside its target ("6 / 5"), the input method's composition
/// included; quiet ink on target, the accent colour off it. It only informs: sending is never refused.
/// </summary>
public sealed class MoraCountLabel : Component
{
    /// <summary>The name of the object that holds the count.</summary>
    public const string ObjectName = "MoraCount";

    // Set by the builder.
    internal TextField? _field;
    internal Label? _label;
    internal int _target;

    private string? _countedText;
    private string? _countedComposition;

    /// <summary>The count now shown.</summary>
    public MoraCount Current { get; private set; }

    /// <summary>The morae the line aims at; the duet's one field aims at 5, 7 and 5 in turn.</summary>
    public int Target
    {
        get => _target;
        set
        {
            _target = value;
            _countedText = null;
            Refresh();
        }
    }

    /// <summary>True when a line is typed and its count differs from the target.</summary>
    public bool IsOffTarget => Current.Count != _target && !string.IsNullOrEmpty(_countedText + _countedComposition);

    /// <summary>Puts a count of <paramref name="field"/>'s line at the right end of <paramref name="row"/>.</summary>
    public static MoraCountLabel Attach(SceneObject row, TextField field, int target)
    {
        var holder = UiFactory.Filled(row, ObjectName);
        var label = UiFactory.Text(holder, string.Empty, AppLook.SmallSize, TextAnchor.MiddleRight, color: AppLook.SoftInk);
        var count = holder.AddComponent<MoraCountLabel>();
        count._field = field;
        count._label = label;
        count._target = target;
        count.Refresh();
        return count;
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (_field is null || _label is null || !_field.IsAlive())
        {
            return;
        }

        var text = _field.Text;
        var composition = _field.Composition;
        if (ReferenceEquals(text, _countedText) && ReferenceEquals(composition, _countedComposition))
        {
            return;
        }

        _countedText = text;
        _countedComposition = composition;
        var line = composition.Length == 0 ? text : text.Insert(Math.Clamp(_field.Caret, 0, text.Length), composition);
        Current = MoraCounters.For(SceneObject.Engine).Count(line);
        _label.Text = $"{Current.Display} / {_target}";
        _label.Color = IsOffTarget ? AppLook.Accent : AppLook.SoftInk;
    }
}
