namespace Versefold.Platform.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the beginning.</summary>
    Restart,

    /// <summary>Odd loops play forward, even loops backward.</summary>
    Yoyo,
}
