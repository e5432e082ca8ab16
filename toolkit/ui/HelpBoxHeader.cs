namespace Versefold.Toolkit.UI;

/// <summary>Marks a field with a message that a scene editor shows above it; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class HelpBoxHeader : Attribute
{
    public HelpBoxHeader(string message)
        : this(message, MessageKind.None)
    {
    }

    public HelpBoxHeader(string message, MessageKind type)
    {
        Message = message;
        Type = type;
    }

    /// <summary>How the message is shown.</summary>
    public enum MessageKind
    {
        None = 0,
        Info = 1,
        Warning = 2,
        Error = 3,
    }

    public string Message { get; }

    public MessageKind Type { get; }

    /// <summary>Display order among the field's annotations.</summary>
    public int Order => 0;
}
