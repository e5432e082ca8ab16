namespace Versefold.Platform.Core;

/// <summary>Something a routine can yield to wait on; checked once a frame at the routine step.</summary>
public interface IWaitInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting { get; }
}
