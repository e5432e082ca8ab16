namespace Versefold.Toolkit.Core.Messages;

/// <summary>A payload of two values.</summary>
public class CustomDoubleMessage<T1, T2> : CustomMessage
{
    /// <summary>The first value.</summary>
    public T1 Value1 = default!;

    /// <summary>The second value.</summary>
    public T2 Value2 = default!;
}
