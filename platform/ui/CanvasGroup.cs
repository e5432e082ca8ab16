using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>
/// Opacity and interaction for a subtree: alphas multiply down the tree (unless a group ignores
/// its parents), and a non-interactable or non-blocking group keeps its subtree from the pointer.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity from 0 to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>This group's settings are not combined with those of groups above it.</summary>
    public bool IgnoreParentGroups { get; set; }
}
