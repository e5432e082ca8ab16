using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Shell.Layout;

/// <summary>
/// Keeps a rectangle stretched across its parent no wider than <see cref="MaxWidth"/>, centred: in a
/// landscape window a screen laid out for a phone stays a column of the design's width instead of
/// spreading its parts to the window's edges.
/// </summary>
public sealed class WidthLimit : Component
{
    private float _inset = float.NaN;

    /// <summary>Greatest width in layout units.</summary>
    public float MaxWidth { get; set; } = 750;

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (SceneObject.UIRect is not { } rect || rect.Parent is not UIRect parent)
        {
            return;
        }

        if (float.IsNaN(_inset))
        {
            // The insets the scene gave, kept inside the limited width.
            _inset = rect.OffsetMin.X;
        }

        var room = parent.Size.X * (rect.AnchorMax.X - rect.AnchorMin.X);
        var extra = Math.Max(0, room - MaxWidth) / 2;
        var left = extra + _inset;
        if (Math.Abs(rect.OffsetMin.X - left) > 0.01f || Math.Abs(rect.OffsetMax.X + left) > 0.01f)
        {
            rect.OffsetMin = rect.OffsetMin with { X = left };
            rect.OffsetMax = rect.OffsetMax with { X = -left };
        }
    }
}
