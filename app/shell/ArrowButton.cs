using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;

namespace Versefold.App.Shell;

/// <summary>An arrow of the title's row: a button that fades itself in or out and hides when faded out.</summary>
public sealed class ArrowButton : Button
{
    /// <summary>Seconds of each fade.</summary>
    public const float ButtonFadeDuration = 0.3f;

    // Set by the scene.
    internal CanvasGroup? _canvasGroup;

    /// <summary>Fades the arrow in (<paramref name="isActive"/>) or out; always from the opposite end.</summary>
    public void Fade(bool isActive)
    {
        if (!_canvasGroup.IsAlive())
        {
            SceneObject.SetActive(isActive);
            return;
        }

        _canvasGroup!.Alpha = isActive ? 0 : 1;
        if (isActive)
        {
            SceneObject.SetActive(true);
        }

        var tween = _canvasGroup.FadeTo(isActive ? 1 : 0, ButtonFadeDuration);
        if (!isActive)
        {
            tween.OnComplete(() => SceneObject.SetActive(false));
        }
    }
}
