namespace Versefold.Platform.Core.Input;

public enum PointerKind
{
    /// <summary>The mouse's left button, the one finger of a mouse.</summary>
    Mouse,

    /// <summary>A finger on a touch screen or touch pad.</summary>
    Touch,
}
