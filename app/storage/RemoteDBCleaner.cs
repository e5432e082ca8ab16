using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Storage;

/// <summary>
/// A maintenance panel of the ranking store with its two buttons and a status label. It has no behaviour:
/// no listener is attached, nothing is read or deleted.
/// </summary>
public sealed class RemoteDBCleaner : Component
{
    // Controls of a panel that was never wired; kept so that a scene can hold it.
#pragma warning disable CS0169, CS0414
    private Button? _duetCleanButton;
    private Button? _soloCleanButton;
    private Label? _status;
    private State _currentState;
#pragma warning restore CS0169, CS0414

    /// <summary>Creates the panel in its ready state.</summary>
    public RemoteDBCleaner()
    {
        _currentState = State.Ready;
    }

    /// <summary>What the panel is doing.</summary>
    public enum State
    {
        Ready = 0,
        Cleaning = 1,
    }
}
