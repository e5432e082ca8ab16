/*
 * Turns raw pointer state into a list of CustomInput records each frame and relays gesture reports
 * as events. Start looks up the detectors once; Update then builds the list, lets the flick
 * detector measure it and passes that same list to each detector in turn. The public On methods
 * raise the events, with the scene object as sender. Update stores the first record last of all,
 * because building the next list needs it to recognise the primary finger and to work out deltas.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;
using Versefold.Platform.Core.Rendering;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.Toolkit.Input;

/// <summary>
/// The toolkit's one source of pointer input. Once a frame it turns the touches (on a touch
/// platform) or the mouse's left button into one <see cref="CustomInput"/> per finger, primary
/// first, feeds the five detectors of its object in their fixed order and fans their reports out
/// through twelve events. With <see cref="DebugMode"/> it prints the last record on screen.
/// </summary>
public sealed class TouchManager : Singleton<TouchManager, SingletonDontDestroyPolicy, DefaultLoadPolicy>
{
    private readonly List<GestureDetectorInterface> _detectors = new(5);
    /// <summary>
    /// Held apart from the list because Update calls Measure on it before any detector is fed. It
    /// stays null when the object has no FlickDetector, and measuring is then skipped.
    /// </summary>
    private FlickDetector? _flick;
    private readonly TouchOverlay _overlay;

    /// <summary>
    /// The On methods invoke these fields without a null check. That holds because each starts with
    /// an empty handler and HandlerList never stores null, so keep the initializer on any event
    /// added here.
    /// </summary>
    private EventHandler<CustomInputEventArgs> _touchStart = delegate { };
    private EventHandler<CustomInputEventArgs> _touchEnd = delegate { };
    private EventHandler<CustomInputEventArgs> _drag = delegate { };
    private EventHandler<CustomInputEventArgs> _dragComplete = delegate { };
    private EventHandler<FlickEventArgs> _flickStart = delegate { };
    private EventHandler<FlickEventArgs> _flickComplete = delegate { };
    private EventHandler<PinchEventArgs> _pinchStart = delegate { };
    private EventHandler<PinchEventArgs> _pinch = delegate { };
    private EventHandler<PinchEventArgs> _pinchEnd = delegate { };
    private EventHandler<CustomInputsEventArgs> _triplePressStart = delegate { };
    private EventHandler<CustomInputsEventArgs> _tripleLongPress = delegate { };
    private EventHandler<CustomInputsEventArgs> _tripleLongPressEnd = delegate { };
    /// <summary>
    /// Replaced only at the end of Update, so while a frame's records are being built and handled
    /// it still describes the previous frame.
    /// </summary>
    private CustomInput? _lastInput;

    public TouchManager()
    {
        _overlay = new TouchOverlay(this);
    }

    /// <summary>
    /// The accessors pass the field by reference because the swap has to replace this object's own
    /// delegate. A raise already under way keeps calling the handlers it read at its start.
    /// </summary>
    public event EventHandler<CustomInputEventArgs> TouchStart { add => HandlerList.Add(ref _touchStart, value); remove => HandlerList.Remove(ref _touchStart, value); }

    public event EventHandler<CustomInputEventArgs> TouchEnd { add => HandlerList.Add(ref _touchEnd, value); remove => HandlerList.Remove(ref _touchEnd, value); }

    public event EventHandler<CustomInputEventArgs> Drag { add => HandlerList.Add(ref _drag, value); remove => HandlerList.Remove(ref _drag, value); }

    public event EventHandler<CustomInputEventArgs> DragComplete { add => HandlerList.Add(ref _dragComplete, value); remove => HandlerList.Remove(ref _dragComplete, value); }

    public event EventHandler<FlickEventArgs> FlickStart { add => HandlerList.Add(ref _flickStart, value); remove => HandlerList.Remove(ref _flickStart, value); }

    public event EventHandler<FlickEventArgs> FlickComplete { add => HandlerList.Add(ref _flickComplete, value); remove => HandlerList.Remove(ref _flickComplete, value); }

    public event EventHandler<PinchEventArgs> PinchStart { add => HandlerList.Add(ref _pinchStart, value); remove => HandlerList.Remove(ref _pinchStart, value); }

    public event EventHandler<PinchEventArgs> Pinch { add => HandlerList.Add(ref _pinch, value); remove => HandlerList.Remove(ref _pinch, value); }

    public event EventHandler<PinchEventArgs> PinchEnd { add => HandlerList.Add(ref _pinchEnd, value); remove => HandlerList.Remove(ref _pinchEnd, value); }

    public event EventHandler<CustomInputsEventArgs> TripleTouchStart { add => HandlerList.Add(ref _triplePressStart, value); remove => HandlerList.Remove(ref _triplePressStart, value); }

    public event EventHandler<CustomInputsEventArgs> TripleLongPress { add => HandlerList.Add(ref _tripleLongPress, value); remove => HandlerList.Remove(ref _tripleLongPress, value); }

    /// <summary>
    /// Backed by _tripleLongPressEnd and raised by OnTripleTouchEnd; the three names belong to one
    /// event.
    /// </summary>
    public event EventHandler<CustomInputsEventArgs> TripleLongTouchEnd { add => HandlerList.Add(ref _tripleLongPressEnd, value); remove => HandlerList.Remove(ref _tripleLongPressEnd, value); }

    /// <summary>Print the last input record on screen.</summary>
    public bool DebugMode { get; set; }

    /// <summary>Read touches even off a phone (touches forwarded from a device while developing).</summary>
    public bool UseRemoteDevice { get; set; }

    /// <summary>The first record of the previous frame; null before the first frame and after an empty one.</summary>
    public CustomInput? LastInput => _lastInput;

    /// <summary>The detectors in the order they are fed.</summary>
    public IReadOnlyList<GestureDetectorInterface> Detectors => _detectors;

    /// <summary>
    /// Touches are read on phones, with <see cref="UseRemoteDevice"/>, and on a machine whose touch
    /// screen or pad has reported a finger; otherwise the mouse is the one finger.
    /// </summary>
    private bool IsTouchPlatform => UseRemoteDevice || OperatingSystem.IsAndroid() || OperatingSystem.IsIOS() || Input.HasTouchScreen;

    private InputState Input => SceneObject.Engine.Input;

    private float Now => SceneObject.Engine.Time.TimeSinceStart;

    /// <summary>
    /// Handlers receive the scene object as sender, not this manager, so a handler that needs the
    /// manager cannot cast the sender to it.
    /// </summary>
    public void OnTouchStart(CustomInput input) => _touchStart(SceneObject, new CustomInputEventArgs(input));

    public void OnTouchEnd(CustomInput input) => _touchEnd(SceneObject, new CustomInputEventArgs(input));

    public void OnDrag(CustomInput input) => _drag(SceneObject, new CustomInputEventArgs(input));

    public void OnDragComplete(CustomInput input) => _dragComplete(SceneObject, new CustomInputEventArgs(input));

    public void OnFlickStart(FlickEventArgs args) => _flickStart(SceneObject, args);

    public void OnFlickComplete(FlickEventArgs args) => _flickComplete(SceneObject, args);

    public void OnPinchStart(PinchEventArgs args) => _pinchStart(SceneObject, args);

    public void OnPinch(PinchEventArgs args) => _pinch(SceneObject, args);

    public void OnPinchEnd(PinchEventArgs args) => _pinchEnd(SceneObject, args);

    public void OnTripleTouchStart(CustomInputsEventArgs args) => _triplePressStart(SceneObject, args);

    public void OnTripleLongPress(CustomInputsEventArgs args) => _tripleLongPress(SceneObject, args);

    public void OnTripleTouchEnd(CustomInputsEventArgs args) => _tripleLongPressEnd(SceneObject, args);

    /// <summary>
    /// The overlay is registered only while this component is enabled; OnDisable has to pass the
    /// same instance to take it out again.
    /// </summary>
    protected override void OnEnable() => SceneObject.Engine.AddDrawCollector(_overlay);

    protected override void OnDisable() => SceneObject.Engine.RemoveDrawCollector(_overlay);

    /// <summary>
    /// The order of these calls is the order in which detectors see each frame, and so the order of
    /// their events within it. A detector missing from the object is skipped, and one added to the
    /// object after this point is not picked up.
    /// </summary>
    protected override void Start()
    {
        AddDetector(SceneObject.GetComponent<TouchDetector>());
        AddDetector(SceneObject.GetComponent<DragDetector>());
        _flick = SceneObject.GetComponent<FlickDetector>();
        AddDetector(_flick);
        AddDetector(SceneObject.GetComponent<PinchDetector>());
        AddDetector(SceneObject.GetComponent<TripleTouchDetector>());
    }

    protected override void Update()
    {
        // One list instance goes to the flick measurement and to each detector, so a change made
        // to it or to its records is visible to those that follow.
        var inputs = IsTouchPlatform ? InputOfTouch() : InputOfMouse();

        // The record's movement first, so every event carries it (the touch and drag events come before the flick's).
        _flick?.Measure(inputs);
        for (var i = 0; i < _detectors.Count; i++)
        {
            _detectors[i].Enqueue(inputs);
        }

        // Must stay after the loop: a handler that reads LastInput during the frame gets the
        // previous primary record, which it can compare with the one in its event.
        _lastInput = inputs.Count > 0 ? inputs[0] : null;
    }

    /// <summary>
    /// Fills only what the touch itself tells. DeltaPosition and DeltaTime stay zero here;
    /// InputOfTouch adds them for the primary finger alone.
    /// </summary>
    private static CustomInput Record(PointerInput touch, float now)
    {
        var record = new CustomInput
        {
            Time = now,
            ScreenPosition = new Vector3(touch.Position, 0),
            TouchId = touch.Id,
        };
        SetPhase(record, touch.Phase);
        return record;
    }

    /// <summary>
    /// Sets exactly one of the three flags for each touch.
    /// </summary>
    private static void SetPhase(CustomInput record, PointerPhase phase)
    {
        switch (phase)
        {
            case PointerPhase.Began:
                record.IsDown = true;
                break;
            // A finger that rests without moving still counts as dragging, so IsDrag alone does
            // not prove movement.
            case PointerPhase.Moved:
            case PointerPhase.Stationary:
                record.IsDrag = true;
                break;
            // Every remaining phase counts as lifting the finger, so no touch leaves here without
            // a flag.
            default:
                record.IsUp = true;
                break;
        }
    }

    /// <summary>
    /// Accepts null so that Start can pass on the result of a component lookup unchecked.
    /// </summary>
    private void AddDetector(GestureDetectorInterface? detector)
    {
        if (detector != null)
        {
            _detectors.Add(detector);
        }
    }

    /// <summary>Index in the touches of the one that continues the previous primary record; -1 for none.</summary>
    private int CurrentTouch()
    {
        var touches = Input.Touches;
        if (touches.Count == 0)
        {
            return -1;
        }

        // With a previous record the match is by touch id, whatever the phase; without one, the
        // first touch that has just begun is taken. For example, after a primary with id 2,
        // touches with ids 1 and 2 give index 1.
        for (var i = 0; i < touches.Count; i++)
        {
            if (_lastInput != null ? touches[i].Id == _lastInput.TouchId : touches[i].Phase == PointerPhase.Began)
            {
                return i;
            }
        }

        return -1;
    }

    private List<CustomInput> InputOfTouch()
    {
        var now = Now;
        var list = new List<CustomInput>(Input.Touches.Count + 1);
        var current = CurrentTouch();
        if (current < 0)
        {
            // Without a primary finger the detectors still get one record, carrying only the time
            // and no phase flag, and any other touches are left out of this frame.
            list.Add(new CustomInput { Time = now });
            return list;
        }

        var touch = Input.Touches[current];
        var record = Record(touch, now);
        // The movement comes from the touch itself, while the time span is measured from the last
        // record: 2.000 s then 2.016 s gives 0.016. Without a last record the span stays zero.
        record.DeltaPosition = new Vector3(touch.Delta, 0);
        if (_lastInput != null)
        {
            record.DeltaTime = now - _lastInput.Time;
        }

        // The primary has to be added first, because Update keeps the record at index 0 as the
        // last input.
        list.Add(record);
        OtherInputs(list, current, now);
        return list;
    }

    /// <summary>
    /// Adds the remaining touches in the platform's order, skipping the primary's index so that it
    /// is not listed twice.
    /// </summary>
    private void OtherInputs(List<CustomInput> into, int current, float now)
    {
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (i != current)
            {
                into.Add(Record(touches[i], now));
            }
        }
    }

    /// <summary>
    /// Yields exactly one record each frame, even with no button down; a hovering mouse then has a
    /// position and delta but no flag set. TouchId keeps its default of 0.
    /// </summary>
    private List<CustomInput> InputOfMouse()
    {
        var now = Now;
        var position = new Vector3(Input.PointerPosition, 0);
        var record = new CustomInput { ScreenPosition = position, Time = now };
        // The movement is the difference from the last record: going from (100, 50) to (112, 47)
        // gives (12, -3). In the first frame both deltas stay zero.
        if (_lastInput != null)
        {
            record.DeltaPosition = position - _lastInput.ScreenPosition;
            record.DeltaTime = now - _lastInput.Time;
        }

        // At most one flag is set: a press takes precedence over a release, and a release over a
        // held button.
        if (Input.PointerPressed)
        {
            record.IsDown = true;
            // Movement made before the button went down is not part of the gesture, so it is
            // dropped; DeltaTime is kept.
            record.DeltaPosition = Vector3.Zero;
        }
        else if (Input.PointerReleased)
        {
            record.IsUp = true;
        }
        else if (Input.PointerHeld)
        {
            record.IsDrag = true;
        }

        return new List<CustomInput>(1) { record };
    }
}
