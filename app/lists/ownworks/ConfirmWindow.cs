using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.LyricList;

/// <summary>
/// A question over a veiled screen with two answers: the one that acts and the one that keeps things as they are.
/// The keyboard starts on the safe answer, Esc closes only the question, and the focus goes back where it was.
/// </summary>
public sealed class ConfirmWindow : Component, ICancelHandler
{
    // Set by the scene.
    internal SceneObject? _root;
    internal Label? _message;
    internal Button? _yesButton;
    internal Button? _noButton;

    private Action? _onYes;
    private Selectable? _focusBefore;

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

        var events = EventSystem.For(SceneObject.Engine);
        _focusBefore = events?.FocusedControl;
        _root?.SetActive(true);
        if (_noButton != null)
        {
            events?.SetFocus(_noButton);
        }
    }

    /// <summary>Closes the question without acting.</summary>
    public void Cancel()
    {
        var wasShown = IsShown;
        _onYes = null;
        _root?.SetActive(false);
        if (wasShown && _focusBefore.IsAlive() && _focusBefore!.IsInteractable())
        {
            EventSystem.For(SceneObject.Engine)?.SetFocus(_focusBefore);
        }

        _focusBefore = null;
    }

    /// <summary>Esc answers as やめる does and goes no further.</summary>
    public bool OnCancel()
    {
        if (!IsShown)
        {
            return false;
        }

        Cancel();
        return true;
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
