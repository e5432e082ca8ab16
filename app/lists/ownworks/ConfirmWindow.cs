using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.LyricList;

/// <summary>A question over a veiled screen with two answers: the one that acts and the one that keeps things as they are.</summary>
public sealed class ConfirmWindow : Component
{
    // Set by the scene.
    internal SceneObject? _root;
    internal Label? _message;
    internal Button? _yesButton;
    internal Button? _noButton;

    private Action? _onYes;

    /// <summary>True while the question is shown.</summary>
    public bool IsShown => _root.IsAlive() && _root!.ActiveSelf;

    /// <summary>Asks <paramref name="message"/>; <paramref name="onYes"/> runs only for the acting answer.</summary>
    public void Ask(string message, Action onYes)
    {
        _onYes = onYes;
        if (_message.IsAlive())
        {
            _message!.Text = message;
        }

        _root?.SetActive(true);
    }

    /// <summary>Closes the question without acting.</summary>
    public void Cancel()
    {
        _onYes = null;
        _root?.SetActive(false);
    }

    protected override void Awake()
    {
        _yesButton?.OnClick.AddListener(() =>
        {
            var action = _onYes;
            Cancel();
            action.Call();
        });
        _noButton?.OnClick.AddListener(Cancel);
    }
}
