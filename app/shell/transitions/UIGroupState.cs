using Kx.UI;
using Versefold.Platform.Core;
using Versefold.Platform.Graph;

namespace Versefold.App.Shell.Transitions;

/// <summary>Ties a state of a screen graph to one UI group: shown when the state begins, sent back when it ends.</summary>
public sealed class UIGroupState : StateBehaviour
{
    private KxUIGroupBase? _uiGroup;

    public UIGroupState()
    {
    }

    public UIGroupState(KxUIGroupBase? uiGroup) => _uiGroup = uiGroup;

    /// <summary>The group of this state; without one the state does nothing.</summary>
    public KxUIGroupBase? UIGroup
    {
        get => _uiGroup;
        set => _uiGroup = value;
    }

    public override void OnStateBegin()
    {
        if (!_uiGroup.IsAlive())
        {
            return;
        }

        _uiGroup!.SetUp();
        _uiGroup.Show();
    }

    public override void OnStateEnd()
    {
        if (_uiGroup.IsAlive())
        {
            _uiGroup!.OnBack();
        }
    }
}
