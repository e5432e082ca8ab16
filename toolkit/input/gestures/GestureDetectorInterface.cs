namespace Versefold.Toolkit.Input;

/// <summary>A gesture detector, fed once a frame with that frame's records (primary finger first).</summary>
public interface GestureDetectorInterface
{
    void Enqueue(List<CustomInput> inputs);
}
