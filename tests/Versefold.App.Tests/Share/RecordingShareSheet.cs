using Versefold.Platform.Share;

namespace Versefold.App.Tests.Share;

/// <summary>A share sheet that notes what it was handed, and whether the picture existed at that moment.</summary>
internal sealed class RecordingShareSheet : IShareSheet
{
    public List<(string Text, string Link, string ImagePath, byte[]? Picture)> Shares { get; } = new();

    public ShareOutcome Share(string text, string link, string imagePath)
    {
        Shares.Add((text, link, imagePath, File.Exists(imagePath) ? File.ReadAllBytes(imagePath) : null));
        return new ShareOutcome(true, "/pictures/versefold-test.png", null);
    }
}
