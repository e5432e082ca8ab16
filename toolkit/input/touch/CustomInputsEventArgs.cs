/*
 * Hands triple-touch handlers the list it was given, uncopied and still mutable.
 */
namespace Versefold.Toolkit.Input;

public sealed class CustomInputsEventArgs : EventArgs
{
    public CustomInputsEventArgs(List<CustomInput> inputs)
    {
        Inputs = inputs;
    }

    public List<CustomInput> Inputs { get; }
}
