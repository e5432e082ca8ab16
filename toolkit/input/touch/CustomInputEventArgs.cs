/*
 * Hands one finger's record to event handlers by reference, not copied.
 */
namespace Versefold.Toolkit.Input;

public sealed class CustomInputEventArgs : EventArgs
{
    public CustomInputEventArgs(CustomInput input)
    {
        Input = input;
    }

    public CustomInput Input { get; }
}
