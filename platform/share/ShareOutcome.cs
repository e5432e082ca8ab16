namespace Versefold.Platform.Share;

/// <summary>What a share did: whether the text reached the clipboard and where the picture was kept.</summary>
/// <param name="TextCopied">The text and the link are on the clipboard.</param>
/// <param name="SavedPicture">The kept copy of the picture, or null when none was kept.</param>
/// <param name="Problem">Why something was not done, or null.</param>
public sealed record ShareOutcome(bool TextCopied, string? SavedPicture, string? Problem)
{
    /// <summary>A platform sheet that reports nothing back (the player may or may not have shared).</summary>
    public static ShareOutcome Handed { get; } = new(false, null, null);
}
