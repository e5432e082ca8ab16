namespace Kx.UI;

/// <summary>Timings shared by every UI group; writable so a scene can slow or speed its transitions.</summary>
public static class Const
{
    /// <summary>Seconds of the fade-in, of the scale-up and of the scale-down.</summary>
    public static float CanvasFadeInDuration { get; set; } = 0.3f;

    /// <summary>Seconds of the fade-out.</summary>
    public static float CanvasFadeOutDuration { get; set; } = 0.3f;
}
