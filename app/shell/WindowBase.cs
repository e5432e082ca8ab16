using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.App.Shell;

/// <summary>An in-scene window: fades in when opened, fades out and deactivates itself when closed; Esc closes it.</summary>
public class WindowBase : Component, ICancelHandler
{
    /// <summary>Seconds of the fades.</summary>
    public const float FadeDuration = 0.5f;

    // Set by the scene.
    internal CanvasGroup? _group;
    internal Button? _closeButton;

    private Tween? _fade;
    private bool _closing;

    /// <summary>True from <see cref="Open"/> until <see cref="Close"/>.</summary>
    public bool IsOpen => SceneObject.ActiveInHierarchy && !_closing;

    /// <summary>Invoked by <see cref="Open"/>, at once.</summary>
    protected Action? OnOpened { get; set; }

    /// <summary>Shows the window and fades it in.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        _closing = false;
        if (_group.IsAlive())
        {
            // An open during the closing fade must not end hidden.
            _fade?.Kill();
            _group!.Alpha = 0;
            _fade = _group.FadeTo(1, FadeDuration);
        }

        OnOpened.Call();
    }

    /// <summary>Fades the window out and then deactivates it.</summary>
    public void Close()
    {
        _closing = true;
        if (!_group.IsAlive())
        {
            SceneObject.SetActive(false);
            return;
        }

        _fade?.Kill();
        _fade = _group!.FadeTo(0, FadeDuration).OnComplete(() => SceneObject.SetActive(false));
    }

    public bool OnCancel()
    {
        if (!IsOpen)
        {
            return false;
        }

        Close();
        return true;
    }

    protected override void Awake()
    {
        _closeButton?.OnClick.AddListener(Close);
    }
}
