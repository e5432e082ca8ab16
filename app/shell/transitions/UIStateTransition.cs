using Kx.UI;
using Versefold.Platform.Graph;

namespace Versefold.App.Shell.Transitions;

/// <summary>
/// Answers one trigger message: publishes how the next screen comes in and the current one leaves,
/// then moves the graph along its link.
/// </summary>
public sealed class UIStateTransition : StateBehaviour
{
    private string _Message = string.Empty;
    private bool _NextIsScalingUp;
    private bool _NextIsFadingIn;
    private bool _CurrentIsScalingDown;
    private bool _CurrentIsFadingOut;
    private bool _showGlobalFooter;
    private StateLink _NextState = new();

    /// <summary>The trigger message this transition answers (exact, case-sensitive).</summary>
    public string Message
    {
        get => _Message;
        set => _Message = value ?? string.Empty;
    }

    public bool NextIsScalingUp
    {
        get => _NextIsScalingUp;
        set => _NextIsScalingUp = value;
    }

    public bool NextIsFadingIn
    {
        get => _NextIsFadingIn;
        set => _NextIsFadingIn = value;
    }

    public bool CurrentIsScalingDown
    {
        get => _CurrentIsScalingDown;
        set => _CurrentIsScalingDown = value;
    }

    public bool CurrentIsFadingOut
    {
        get => _CurrentIsFadingOut;
        set => _CurrentIsFadingOut = value;
    }

    public bool ShowGlobalFooter
    {
        get => _showGlobalFooter;
        set => _showGlobalFooter = value;
    }

    /// <summary>Where the graph moves, with the link's timing.</summary>
    public StateLink NextState
    {
        get => _NextState;
        set => _NextState = value ?? new StateLink();
    }

    public override void OnTrigger(string message)
    {
        if (!Enabled || !string.Equals(message, _Message, StringComparison.Ordinal))
        {
            return;
        }

        KxUISetting.NextIsScalingUp = _NextIsScalingUp;
        KxUISetting.NextIsFadingIn = _NextIsFadingIn;
        KxUISetting.CurrentIsFadingOut = _CurrentIsFadingOut;
        KxUISetting.CurrentIsScalingDown = _CurrentIsScalingDown;
        KxUISetting.ShowGlobalFooter = _showGlobalFooter;
        Transition(_NextState);
    }
}
