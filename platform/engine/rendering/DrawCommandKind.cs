namespace Versefold.Platform.Core.Rendering;

public enum DrawCommandKind
{
    /// <summary>A filled rectangle.</summary>
    Rect,

    /// <summary>An image (texture) stretched over the bounds.</summary>
    Image,

    /// <summary>One line of text; its top-left corner is the bounds' position.</summary>
    Text,

    /// <summary>From here on, draw only inside the bounds (intersected with any outer clip).</summary>
    PushClip,

    /// <summary>Ends the innermost clip.</summary>
    PopClip,
}
