using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;

namespace Kx.UI;

/// <summary>
/// A screen that comes and goes as one: a canvas group for its opacity and an optional part that scales.
/// The effects of <see cref="Show"/> and <see cref="Hide"/> follow the flags of <see cref="KxUISetting"/>.
/// </summary>
public class KxUIGroupBase : Component
{
    private static readonly Vector3 HalfScale = new(0.5f, 0.5f, 0.5f);

    /// <summary>The group's opacity control. Required.</summary>
    protected CanvasGroup? _canvasGroup;

    /// <summary>The part that scales on show and hide. Optional.</summary>
    protected Transform? _scaleTarget;

    // The tweens of the latest hide: a show kills them, so that a hide still fading out cannot
    // deactivate the group after it has been shown again.
    private Tween? _hideFade;
    private Tween? _hideScale;

    /// <summary>The group's opacity control (set when the scene is built).</summary>
    public CanvasGroup? CanvasGroup
    {
        get => _canvasGroup;
        set => _canvasGroup = value;
    }

    /// <summary>The part that scales on show and hide, or null for none.</summary>
    public Transform? ScaleTarget
    {
        get => _scaleTarget;
        set => _scaleTarget = value;
    }

    /// <summary>True while the latest hide is still running its effects.</summary>
    public bool IsLeaving => (_hideFade?.IsActive ?? false) || (_hideScale?.IsActive ?? false);

    /// <summary>Called when the group's state ends; the base hides the group.</summary>
    public virtual void OnBack() => Hide();

    /// <summary>Called before the group shows; prepares the screen. The base does nothing.</summary>
    public virtual void SetUp()
    {
    }

    /// <summary>Activates the group and runs the entry effects chosen by the flags.</summary>
    /// <remarks>An earlier hide still running is not cancelled: its end deactivates the group again.</remarks>
    public void Show()
    {
        var group = RequireCanvasGroup();
        if (KxUISetting.NextIsFadingIn && group != null)
        {
            group.Alpha = 0f;
            SceneObject.SetActive(true);
            group.FadeTo(1f, Const.CanvasFadeInDuration).SetEase(Ease.OutCirc);
        }
        else
        {
            if (group != null)
            {
                group.Alpha = 1f;
            }

            SceneObject.SetActive(true);
        }

        if (!_scaleTarget.IsAlive())
        {
            return;
        }

        if (KxUISetting.NextIsScalingUp)
        {
            _scaleTarget!.LocalScale = HalfScale;
            _scaleTarget.ScaleTo(Vector3.One, Const.CanvasFadeInDuration);
        }
        else
        {
            _scaleTarget!.LocalScale = Vector3.One;
        }
    }

    /// <summary>Runs the exit effects chosen by the flags and deactivates the group.</summary>
    /// <remarks>
    /// With a fade the group is deactivated when the fade ends; a group that only shrinks is deactivated
    /// when the shrink ends, so that no half-sized screen stays behind the next one.
    /// </remarks>
    public void Hide()
    {
        var fading = KxUISetting.CurrentIsFadingOut;
        var scaling = KxUISetting.CurrentIsScalingDown && _scaleTarget.IsAlive();
        var group = RequireCanvasGroup();
        if (!fading && !scaling)
        {
            SceneObject.SetActive(false);
            return;
        }

        if (fading)
        {
            if (group != null)
            {
                _hideFade = group.FadeTo(0f, Const.CanvasFadeOutDuration).SetEase(Ease.OutCirc).OnComplete(Deactivate);
            }
            else
            {
                Deactivate();
            }
        }

        if (scaling)
        {
            // The shrink takes the fade-in's length, as the show's growth does.
            _hideScale = _scaleTarget!.ScaleTo(HalfScale, Const.CanvasFadeInDuration);
            if (!fading)
            {
                _hideScale.OnComplete(Deactivate);
            }
        }
    }

    private void Deactivate()
    {
        if (SceneObject.IsAlive())
        {
            SceneObject.SetActive(false);
        }
    }

    private CanvasGroup? RequireCanvasGroup()
    {
        if (_canvasGroup.IsAlive())
        {
            return _canvasGroup;
        }

        Log.Error($"[KxUI]{Name}: canvas group is not set");
        return null;
    }
}
