using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Toolkit.UI;

/// <summary>Each click of the button on this object shows its target if hidden and hides it if shown.</summary>
public sealed class SwitchActiveButton : Component
{
    private Button? _button;
    private SceneObject? _target;

    /// <summary>The object to toggle.</summary>
    public SceneObject? Target
    {
        get => _target;
        set => _target = value;
    }

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button == null)
        {
            Log.Error($"[SwitchActiveButton]{Name} has no button");
            return;
        }

        _button.OnClick.AddListener(OnClicked);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClicked);

    private void OnClicked()
    {
        // By the object's own flag, not by its parents.
        if (_target.IsAlive())
        {
            _target!.SetActive(!_target.ActiveSelf);
        }
    }
}
