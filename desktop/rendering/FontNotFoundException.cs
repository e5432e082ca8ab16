namespace Versefold.Desktop.Rendering;

/// <summary>Thrown at start-up when a type face of the game cannot be found; the message says what to install.</summary>
public sealed class FontNotFoundException : Exception
{
    public FontNotFoundException(string message)
        : base(message)
    {
    }
}
