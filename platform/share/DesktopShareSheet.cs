using System.Security.Cryptography;
using System.Text;
using Versefold.Platform.UI;

namespace Versefold.Platform.Share;

/// <summary>
/// Sharing on a desktop, which has no share sheet: the text and the link go to the clipboard,
/// and a copy of the picture is kept in the user's pictures folder, one file per shared text: sharing
/// the same poem again replaces its picture instead of adding another.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    private readonly ClipboardService _clipboard;
    private readonly Func<string> _picturesFolder;
    private readonly TimeProvider _clock;

    /// <param name="clipboard">The game's clipboard, which gets the text and the link.</param>
    public DesktopShareSheet(ClipboardService clipboard)
        : this(clipboard, PicturesFolder.FromEnvironment, TimeProvider.System)
    {
    }

    /// <param name="clipboard">The game's clipboard, which gets the text and the link.</param>
    /// <param name="picturesFolder">The folder the copies go to, asked at each share.</param>
    /// <param name="clock">Kept for hosts that pass one; the copies are named after what is shared, not dated.</param>
    public DesktopShareSheet(ClipboardService clipboard, Func<string> picturesFolder, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clipboard);
        _clipboard = clipboard;
        _picturesFolder = picturesFolder;
        _clock = clock;
    }

    public ShareOutcome Share(string text, string link, string imagePath)
    {
        _clipboard.SetText(JoinTextAndLink(text ?? string.Empty, link ?? string.Empty));

        if (string.IsNullOrEmpty(imagePath) || !File.Exists(imagePath))
        {
            return new ShareOutcome(true, null, "the picture is missing: " + imagePath);
        }

        string? temp = null;
        try
        {
            var folder = _picturesFolder();
            Directory.CreateDirectory(folder);
            var target = Path.Combine(folder, PictureName(text ?? string.Empty));

            // Written beside the target and moved in whole, so the folder never holds half a picture.
            temp = target + ".tmp";
            File.Copy(imagePath, temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
            return new ShareOutcome(true, target, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(temp);
            return new ShareOutcome(true, null, e.Message);
        }
    }

    /// <summary>The clipboard text: the share text, then the link on a line of its own.</summary>
    public static string JoinTextAndLink(string text, string link)
    {
        if (link.Length == 0)
        {
            return text;
        }

        return text.Length == 0 || text.EndsWith('\n') ? text + link : text + "\n" + link;
    }

    /// <summary>The file name of the kept picture of <paramref name="text"/>: the game's name and a short digest of the text.</summary>
    public static string PictureName(string text)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return PicturesFolder.GameFolderName + "-" + Convert.ToHexStringLower(digest, 0, 6) + ".png";
    }

    private static void TryDelete(string? path)
    {
        if (path is null)
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do; the share has already failed for a reason reported.
        }
    }
}
