/*
 * Merges button callbacks and keyboard state into five public flags. Start hooks the buttons once,
 * then Update assigns all five flags from the engine's input, so a reader sees whichever source
 * wrote last.
 */
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;

namespace Versefold.Toolkit.Input;

/// <summary>
/// Five control flags from five long-press buttons and the arrow keys and space bar. The keyboard
/// step runs every frame and overwrites what the buttons set before it.
/// </summary>
public sealed class InputHandler : Component
{
    public bool IsRight { get; set; }

    public bool IsLeft { get; set; }

    public bool IsJump { get; set; }

    public bool IsUp { get; set; }

    public bool IsDown { get; set; }

    /// <summary>
    /// Buttons must be assigned before Start runs; one set later gets no callbacks.
    /// </summary>
    public LongPressButton? Up { get; set; }

    public LongPressButton? Down { get; set; }

    public LongPressButton? Left { get; set; }

    public LongPressButton? Right { get; set; }

    public LongPressButton? Jump { get; set; }

    protected override void Start()
    {
        // Each button is optional, and a null one is skipped. Plain assignment replaces any
        // handler already held there.
        if (Right != null)
        {
            Right.OnPressEvent = () => IsRight = true;
            Right.OnPressUp = () => IsRight = false;
        }

        if (Left != null)
        {
            Left.OnPressEvent = () => IsLeft = true;
            Left.OnPressUp = () => IsLeft = false;
        }

        if (Up != null)
        {
            Up.OnPressEvent = () => IsUp = true;
            Up.OnPressUp = () => IsUp = false;
        }

        if (Down != null)
        {
            Down.OnPressEvent = () => IsDown = true;
            Down.OnPressUp = () => IsDown = false;
        }

        if (Jump != null)
        {
            // Jump hooks OnPressDown, unlike the directions, which use OnPressEvent.
            Jump.OnPressDown = () => IsJump = true;
            Jump.OnPressUp = () => IsJump = false;
        }
    }

    protected override void Update()
    {
        var input = SceneObject.Engine.Input;
        // Opposite keys are not resolved: holding Left and Right sets both flags.
        IsRight = input.IsKeyHeld(KeyCode.Right);
        IsLeft = input.IsKeyHeld(KeyCode.Left);
        // Jump tests for a press, not a hold, so keeping space down does not keep the flag true.
        IsJump = input.WasKeyPressed(KeyCode.Space);
        IsUp = input.IsKeyHeld(KeyCode.Up);
        IsDown = input.IsKeyHeld(KeyCode.Down);
    }
}
