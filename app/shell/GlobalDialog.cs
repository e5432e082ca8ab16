using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.App.Shell;

/// <summary>
/// The app's message box: a short text with one close button. Made from the "GlobalDialog" template on
/// first use in a scene; the close callback runs in the frame of the press, without waiting for the animation.
/// The close button has the keyboard focus while the dialog shows, so Enter or Space closes it, and so does Esc.
/// </summary>
public sealed class GlobalDialog : Singleton<GlobalDialog, SingletonDontDestroyPolicy, LoadByNameIfNull>, ICancelHandler
{
    /// <summary>Seconds of every show and hide animation.</summary>
    public const float Duration = 0.5f;

    // Set by the template.
    internal CanvasGroup? _rootCanvasGroup;
    internal UIRect? _scaleRoot;
    internal Label? _content;
    internal Button? _closeButton;

    private readonly Vector3 smallSize = new(0.5f, 0.5f, 0.5f);
    private Action? _closeCallback;
    private Sequence? _animation;
    private bool _hiding;

    /// <summary>True while the dialog's visible part is active.</summary>
    public bool IsShown => _rootCanvasGroup.IsAlive() && _rootCanvasGroup!.SceneObject.ActiveSelf;

    /// <summary>Shows <paramref name="content"/>; <paramref name="closeCallback"/> runs when the player closes the dialog.</summary>
    public void Show(string content, Action? closeCallback)
    {
        if (!_rootCanvasGroup.IsAlive())
        {
            return;
        }

        _rootCanvasGroup!.SceneObject.SetActive(true);
        _hiding = false;
        _rootCanvasGroup.Alpha = 0;
        _scaleRoot?.LocalScale = smallSize;
        _closeCallback = closeCallback;
        if (_content.IsAlive())
        {
            _content!.Text = content;
        }

        if (_closeButton.IsAlive())
        {
            EventSystem.Ensure(SceneObject.Engine).SetFocus(_closeButton);
        }

        // A hide still running would deactivate the dialog just shown.
        _animation?.Kill();
        _animation = Tweens.Sequence().Join(_rootCanvasGroup.FadeTo(1, Duration));
        if (_scaleRoot.IsAlive())
        {
            _animation.Join(_scaleRoot!.ScaleTo(1, Duration));
        }
    }

    /// <summary>Esc closes the dialog as its button does.</summary>
    public bool OnCancel()
    {
        if (!IsShown || _hiding)
        {
            return false;
        }

        _closeButton?.Press();
        return true;
    }

    // Its own creation handler: a dialog is registered only by I, never at creation.
    protected override void Awake()
    {
        _closeButton?.OnClick.AddListener(() =>
        {
            Hide();
            _closeCallback.Call();
        });
    }

    private void Hide()
    {
        if (!_rootCanvasGroup.IsAlive())
        {
            return;
        }

        var root = _rootCanvasGroup!.SceneObject;
        _hiding = true;
        _animation?.Kill();
        _animation = Tweens.Sequence().Join(_rootCanvasGroup.FadeTo(0, Duration));
        if (_scaleRoot.IsAlive())
        {
            _animation.Join(_scaleRoot!.ScaleTo(smallSize.X, Duration));
        }

        _animation.OnComplete(() => root.SetActive(false));
    }
}
