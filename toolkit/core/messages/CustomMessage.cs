namespace Versefold.Toolkit.Core.Messages;

/// <summary>Base of the payloads that applications send over the bus.</summary>
public class CustomMessage : Message
{
    /// <summary>Creates the payload.</summary>
    public CustomMessage()
    {
    }
}
