namespace Versefold.Platform.Core.Rendering;

/// <summary>The two type faces of the game: Mincho for poems, Gothic for the interface.</summary>
public enum FontFace
{
    Poem = 0,
    Ui = 1,
}
