using System.Collections;
using System.Globalization;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Share;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;
using Versefold.Toolkit.Core.Resources;

namespace Versefold.App.Compose;

/// <summary>
/// The result view's share: the poem's card laid out for one captured frame, cut out of the capture, handed to
/// the platform's share with the share text; the view's buttons step aside meanwhile.
/// </summary>
internal sealed class ResultShare
{
    private readonly LyricResultView _view;
    private SharePicture? _picture;
    private bool _rankingHiddenByShare;

    public ResultShare(LyricResultView view)
    {
        _view = view;
    }

    /// <summary>Forgets that a share hid the ranking button (the view shows a stored poem afresh).</summary>
    public void Reset() => _rankingHiddenByShare = false;

    /// <summary>The share as a routine, with the names of the left and the right author column: one step a frame until the share is done.</summary>
    public IEnumerator Run((string Left, string? Right) authors)
    {
        var engine = _view.SceneObject.Engine;
        var imagePath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", engine.Paths.PersistentDataPath, LyricResultView.ImageFileName);
        var framePath = imagePath + ".frame.png";
        if (!TryDeleteStaleImage(imagePath) || !TryDeleteStaleImage(framePath))
        {
            yield break;
        }

        _view._shareNotice?.HideNow();
        StepAside();

        // The picture is laid out for itself, whole, whatever the window's shape and however far the reveal has come.
        var words = LyricWordStorage.I;
        _picture ??= SharePicture.Create();
        _picture.Show(
            words.First5Lyric ?? string.Empty,
            words.Middle7Lyric ?? string.Empty,
            words.Last5Lyric ?? string.Empty,
            authors.Left,
            authors.Right,
            engine.ScreenWidth,
            engine.ScreenHeight);
        yield return null;

        engine.RequestCapture(framePath);
        yield return null;

        // Drawn for the capture's frame only: a capture that never comes must not leave it over the screen.
        _picture.Hide();
        var count = 1;
        while (!File.Exists(framePath))
        {
            count++;
            if (count == LyricResultView.ScreenshotFrameLimit)
            {
                Log.Warning(LyricResultView.ScreenshotTooLongWarning);
                _view._returnButton.SetActive(true);
            }

            yield return null;
        }

        CutOutPicture(framePath, imagePath);

        var text = string.Format(CultureInfo.InvariantCulture, LyricResultView.ShareTextTemplate, words.First5Lyric, words.Middle7Lyric, words.Last5Lyric);
        var outcome = ShareSafely(engine, text, imagePath);
        ComeBack();
        _view._shareNotice?.Show(ShareNotice.MessageFor(outcome, ShareSettings.StoreLink.Length > 0));
    }

    private void StepAside()
    {
        _view._returnButton.SetActive(false);
        _view._shareButton.SetActive(false);
        var ranking = _view._rankingButton;
        if (ranking.IsAlive() && ranking!.SceneObject.ActiveSelf)
        {
            _rankingHiddenByShare = true;
        }

        ranking.SetActive(false);
    }

    // The share is done: a poem not yet posted can still be posted, a posted one stays posted.
    private void ComeBack()
    {
        _view._returnButton.SetActive(true);
        _view._shareButton.SetActive(true);
        if (_rankingHiddenByShare)
        {
            _view._rankingButton.SetActive(true);
            _rankingHiddenByShare = false;
        }
    }

    private void CutOutPicture(string framePath, string imagePath)
    {
        try
        {
            _picture!.CutOut(framePath, imagePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The share goes on with its text; the sheet says the picture is missing.
            Log.Error("[VF]The picture could not be cut out of the capture: " + e.Message);
        }
        finally
        {
            TryDeleteStaleImage(framePath);
        }
    }

    private static bool TryDeleteStaleImage(string imagePath)
    {
        try
        {
            if (File.Exists(imagePath))
            {
                File.Delete(imagePath);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old picture that cannot be removed would be shared in place of the new one.
            Log.Error("[VF]Cannot remove the previous screenshot: " + e.Message);
            return false;
        }
    }

    private static ShareOutcome ShareSafely(Engine engine, string text, string imagePath)
    {
        try
        {
            var outcome = PlatformShare.For(engine).Share(text, ShareSettings.StoreLink, imagePath);
            if (outcome.Problem is not null)
            {
                Log.Warning("[VF]Share: " + outcome.Problem);
            }

            return outcome;
        }
        catch (Exception e)
        {
            Log.Error("[VF]Share failed: " + e.Message);
            return new ShareOutcome(false, null, e.Message);
        }
    }
}
