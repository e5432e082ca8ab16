using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Input;

/// <summary>
/// Three-finger presses: start, a long press once after <see cref="longTapSec"/>, and the end.
/// A disabled detector (the component's <c>Enabled</c>) does nothing; the flick and pinch detectors detect either way.
/// </summary>
public sealed class TripleTouchDetector : GestureDetector
{
    private List<CustomInput>? _firstInputs;
    private float _countDown;

    public float longTapSec { get; set; } = 3.0f;

    public override void Enqueue(List<CustomInput> inputs)
    {
        if (!Enabled || inputs.IsNullOrEmpty())
        {
            return;
        }

        if (inputs.Count >= 3)
        {
            if (_firstInputs != null)
            {
                var old = _countDown;
                _countDown = old - SceneObject.Engine.Time.DeltaTime;
                if (old > 0 && _countDown <= 0)
                {
                    Manager.OnTripleLongPress(new CustomInputsEventArgs(inputs));
                }
            }
            else
            {
                _firstInputs = inputs;
                Manager.OnTripleTouchStart(new CustomInputsEventArgs(inputs));
                _countDown = longTapSec;
            }
        }
        else if (_firstInputs != null)
        {
            Manager.OnTripleTouchEnd(new CustomInputsEventArgs(inputs));
            _countDown = longTapSec;
            _firstInputs = null;
        }
    }
}
