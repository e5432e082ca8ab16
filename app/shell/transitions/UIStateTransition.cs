using Kx.UI;
using Versefold.Platform.Graph;

namespace Versefold.App.Shell.Transitions;

/// <summary>
/// Answers one trigger message: publishes how the next screen comes in and the current one leaves,
/// then moves the graph along its link.
/// </summary>
public sealed class UIStateTransition : StateBehaviour
{
    private string _message = string.Empty;
    private StateLink _nextState = new();

    /// <summary>The trigger message this transition answers (exact, case-sensitive).</summary>
    public string Message
    {
        get => _message;
        set => _message = value ?? string.Empty;
    }

    public bool NextIsScalingUp { get; set; }

    public bool NextIsFadingIn { get; set; }

    public bool CurrentIsScalingDown { get; set; }

    public bool CurrentIsFadingOut { get; set; }

    public bool ShowGlobalFooter { get; set; }

    /// <summary>Where the graph moves, with the link's timing.</summary>
    public StateLink NextState
    {
        get => _nextState;
        set => _nextState = value ?? new StateLink();
    }

    public override void OnTrigger(string message)
    {
        if (!Enabled || !string.Equals(message, _message, StringComparison.Ordinal))
        {
            return;
        }

        KxUISetting.NextIsScalingUp = NextIsScalingUp;
        KxUISetting.NextIsFadingIn = NextIsFadingIn;
        KxUISetting.CurrentIsFadingOut = CurrentIsFadingOut;
        KxUISetting.CurrentIsScalingDown = CurrentIsScalingDown;
        KxUISetting.ShowGlobalFooter = ShowGlobalFooter;
        Transition(_nextState);
    }
}
