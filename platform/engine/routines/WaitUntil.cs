namespace Versefold.Platform.Core;

/// <summary>Yield to wait until the condition holds; it is checked once a frame, from the next frame on.</summary>
public sealed class WaitUntil : IWaitInstruction
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public bool KeepWaiting => !_condition();
}
