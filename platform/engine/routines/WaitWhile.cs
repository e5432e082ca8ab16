namespace Versefold.Platform.Core;

/// <summary>Yield to wait while the condition holds; it is checked once a frame, from the next frame on.</summary>
public sealed class WaitWhile : IWaitInstruction
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition)
    {
        _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public bool KeepWaiting => _condition();
}
