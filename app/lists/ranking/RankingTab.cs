using Versefold.App.Compose;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.LyricList;

/// <summary>One mode tab of the ranking screen.</summary>
public sealed class RankingTab : Component
{
    /// <summary>The dark face of the selected tab.</summary>
    public static readonly DrawColor SelectedFace = DrawColor.FromHex("#222222");

    /// <summary>The light face of a tab that can be chosen.</summary>
    public static readonly DrawColor IdleFace = DrawColor.FromHex("#FBF8F1");

    // Set by the scene.
    internal Image? _tab;
    internal Label? _content;
    internal Button? _button;

    /// <summary>The tab's look while the scene is built.</summary>
    public bool IsSelected { get; set; }

    /// <summary>The mode this tab selects.</summary>
    public LyricMode ModeTab { get; set; }

    /// <summary>Makes the tab's button call <paramref name="onTap"/> with <see cref="ModeTab"/>.</summary>
    public void AddListener(Action<LyricMode>? onTap)
    {
        if (_button == null)
        {
            return;
        }

        _button.OnClick.RemoveAllListeners();
        _button.OnClick.AddListener(() => onTap.Call(ModeTab));
    }

    /// <summary>Selected: dark face, light caption, not clickable; otherwise the reverse, clickable.</summary>
    public void SwitchSelected(bool isSelected)
    {
        IsSelected = isSelected;
        if (_tab != null)
        {
            _tab.Color = isSelected ? SelectedFace : IdleFace;
        }

        if (_content != null)
        {
            _content.Color = isSelected ? IdleFace : SelectedFace;
        }

        if (_button != null)
        {
            _button.Interactable = !isSelected;
        }
    }

    protected override void Awake() => SwitchSelected(IsSelected);
}
