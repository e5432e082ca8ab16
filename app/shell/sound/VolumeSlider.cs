using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Shell.Sound;

/// <summary>
/// A horizontal slider from 0 to 1 on its track image: pressing or dragging on the track sets the
/// value from the pointer's place along it; the fill and the knob follow. Tab reaches it; the arrows step it
/// by 5 %, PageUp and PageDown by a quarter, Home and End go to the ends.
/// </summary>
public sealed class VolumeSlider : Selectable, IDragHandler, IMoveHandler
{
    /// <summary>One step of the arrows, the same as the pointer's.</summary>
    public const float Step = 0.05f;

    private float _value;

    // Set by the builder.
    internal Image? _track;
    internal UIRect? _fill;
    internal UIRect? _knob;

    public Action<float>? OnValueChanged { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            var changed = v != _value;
            _value = v;
            Show();
            if (changed)
            {
                OnValueChanged?.Invoke(v);
            }
        }
    }

    /// <summary>Shows <paramref name="value"/> without telling <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        Show();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        SetFromPointer(eventData);
    }

    public bool OnMove(Versefold.Platform.Core.Input.KeyCode key)
    {
        var to = key switch
        {
            Versefold.Platform.Core.Input.KeyCode.Left or Versefold.Platform.Core.Input.KeyCode.Down => _value - Step,
            Versefold.Platform.Core.Input.KeyCode.Right or Versefold.Platform.Core.Input.KeyCode.Up => _value + Step,
            Versefold.Platform.Core.Input.KeyCode.PageDown => _value - (5 * Step),
            Versefold.Platform.Core.Input.KeyCode.PageUp => _value + (5 * Step),
            Versefold.Platform.Core.Input.KeyCode.Home => 0f,
            Versefold.Platform.Core.Input.KeyCode.End => 1f,
            _ => float.NaN,
        };
        if (float.IsNaN(to) || !IsInteractable())
        {
            return false;
        }

        // On the steps, so keys and the pointer meet the same values.
        Value = MathF.Round(Math.Clamp(to, 0f, 1f) / Step) * Step;
        return true;
    }

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    protected override void Awake() => Show();

    private void SetFromPointer(PointerEventData e)
    {
        if (_track == null || !_track.WasLaidOut)
        {
            return;
        }

        var bounds = _track.Geometry.Bounds;
        if (bounds.Width <= 0)
        {
            return;
        }

        // Steps of 5 % are easy to hit again.
        var raw = (e.Position.X - bounds.X) / bounds.Width;
        Value = MathF.Round(Math.Clamp(raw, 0f, 1f) * 20f) / 20f;
    }

    private void Show()
    {
        if (_fill != null)
        {
            _fill.AnchorMax = new System.Numerics.Vector2(_value, 1);
        }

        if (_knob != null)
        {
            _knob.AnchorMin = new System.Numerics.Vector2(_value, 0.5f);
            _knob.AnchorMax = new System.Numerics.Vector2(_value, 0.5f);
        }
    }
}
