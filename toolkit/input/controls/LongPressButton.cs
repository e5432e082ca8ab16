using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Toolkit.Input;

/// <summary>
/// A button that reports its press, a short tap, and a long press repeated while it is held still.
/// A release farther than √2 pixels from the press point leaves the press running.
/// </summary>
public sealed class LongPressButton : Component, IPointerDownHandler, IPointerUpHandler
{
    private const float _dragDetect = 2.0f;

    private float _waitTime;
    private bool _isPressing;
    private bool _isInvokedEvent;
    private float _presedTime;
    private Vector2 _startPos;

    public Action? OnPressEvent { get; set; }

    public Action? OnPressUp { get; set; }

    public Action? OnPressDown { get; set; }

    public float LongPressTime { get; set; } = 0.5f;

    public float InvokeInterval { get; set; } = 0.1f;

    public float NormalTapTime { get; set; } = 0.2f;

    public bool CanExecuteOnce { get; set; }

    public bool CallOnlyLongPress { get; set; }

    public bool IsPressing => _isPressing;

    public void OnPointerDown(PointerEventData eventData)
    {
        _startPos = ScreenPosition(eventData);
        _isPressing = true;
        _isInvokedEvent = false;
        _waitTime = LongPressTime;
        _presedTime = 0;
        if (!CallOnlyLongPress)
        {
            OnPressDown?.Invoke();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Vector2.DistanceSquared(_startPos, ScreenPosition(eventData)) >= _dragDetect)
        {
            return;
        }

        _isPressing = false;
        if (_presedTime < NormalTapTime)
        {
            OnPressUp?.Invoke();
        }
    }

    protected override void Update()
    {
        if (!_isPressing)
        {
            return;
        }

        var time = SceneObject.Engine.Time;
        _presedTime += time.DeltaTime;
        if (CanExecuteOnce && _isInvokedEvent)
        {
            return;
        }

        _waitTime -= time.DeltaTime;
        if (_waitTime > 0)
        {
            return;
        }

        if (Vector2.DistanceSquared(_startPos, SceneObject.Engine.Input.PointerPosition) >= _dragDetect)
        {
            return;
        }

        SceneObject.Engine.Log.Info("Execute Press Event");
        OnPressEvent?.Invoke();
        _waitTime = InvokeInterval;
        _isInvokedEvent = true;
    }

    /// <summary>The record's window position as a pointer position (y up), like the engine's pointer.</summary>
    private Vector2 ScreenPosition(PointerEventData e) => UIScreenSpace.WindowToPointer(e.Position, SceneObject.Engine.ScreenHeight);
}
