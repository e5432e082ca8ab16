using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Shell.Sound;

/// <summary>
/// A horizontal slider from 0 to 1 on its track image: pressing or dragging on the track sets the
/// value from the pointer's place along it; the fill and the knob follow.
/// </summary>
public sealed class VolumeSlider : Component, IPointerDownHandler, IDragHandler
{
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

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);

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
