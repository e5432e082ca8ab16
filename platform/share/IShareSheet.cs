namespace Versefold.Platform.Share;

/// <summary>The platform's way of passing a poem on: a text, a link and a picture.</summary>
public interface IShareSheet
{
    /// <summary>Hands the text, the link and the picture at <paramref name="imagePath"/> to the platform; says what was done.</summary>
    ShareOutcome Share(string text, string link, string imagePath);
}
