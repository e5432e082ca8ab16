using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.App.Shell;

/// <summary>An in-scene window: fades in when opened, fades out and deactivates itself when closed.</summary>
public class WindowBase : Component
{
    /// <summary>Seconds of the fades.</summary>
    public const float FadeDuration = 0.5f;

    // Set by the scene.
    internal CanvasGroup? _group;
    internal Button? _closeButton;

    private Tween? _fade;

    /// <summary>Invoked by <see cref="Open"/>, at once.</summary>
    protected Action? OnOpened { get; set; }

    /// <summary>Shows the window and fades it in.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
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
        if (!_group.IsAlive())
        {
            SceneObject.SetActive(false);
            return;
        }

        _fade?.Kill();
        _fade = _group!.FadeTo(0, FadeDuration).OnComplete(() => SceneObject.SetActive(false));
    }

    protected override void Awake()
    {
        _closeButton?.OnClick.AddListener(Close);
    }
}
