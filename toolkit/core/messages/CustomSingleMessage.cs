namespace Versefold.Toolkit.Core.Messages;

/// <summary>A payload of one value.</summary>
public class CustomSingleMessage<T> : CustomMessage
{
    /// <summary>The value.</summary>
    public T Value = default!;
}
