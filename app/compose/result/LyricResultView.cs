using System.Collections;
using System.Globalization;
using System.Numerics;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.App.Shell.Layout;
using Versefold.Platform.Core;
using Versefold.Platform.Share;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;
using Versefold.Toolkit.Core.Resources;

namespace Versefold.App.Compose;

/// <summary>
/// Shows a finished poem as three vertical columns with the authors beside them, revealed line by line
/// by covers that slide away; offers the way back to the title, a share of a screenshot, and one post.
/// </summary>
public sealed class LyricResultView : Component
{
    /// <summary>Name of the screenshot in the persistent data folder.</summary>
    public const string ImageFileName = "image.png";

    /// <summary>The text shared with the picture: the three lines in order.</summary>
    public const string ShareTextTemplate = "ヨミツムで一句詠みました\n-----\n{0}\n{1}\n{2}\n-----\n#ヨミツム\n";

    /// <summary>Logged when the capture has not appeared after <see cref="ScreenshotFrameLimit"/> frames.</summary>
    public const string ScreenshotTooLongWarning = "[VF]Too long time passed to take screenshot.";

    /// <summary>Frames of waiting for the capture after which the player may leave.</summary>
    public const int ScreenshotFrameLimit = 300;

    /// <summary>The title scene the return button leads to.</summary>
    public const string OutgameScene = "Outgame";

    /// <summary>Seconds each cover takes to slide away.</summary>
    public const float CoverSeconds = 2.0f;

    /// <summary>Shown when the ranking holds the poem.</summary>
    public const string PostedMessage = "投稿しました";

    /// <summary>Shown when a post failed; the ranking button is back for another try.</summary>
    public const string PostFailedMessage = "投稿できませんでした\nもう一度「ランキングへ投稿」でやり直せます";

    /// <summary>The maximum anchor each cover slides to.</summary>
    public static readonly Vector2 CoverOpenAnchorMax = new(0.5f, 0f);

    // Set by the scene.
    internal VerticalText? _first5Text;
    internal VerticalText? _middle7Text;
    internal VerticalText? _last5Text;
    internal VerticalText? _author1;
    internal VerticalText? _author2;
    internal UIRect? _coverFirst5;
    internal UIRect? _coverMiddle7;
    internal UIRect? _coverLast5;
    internal Button? _returnButton;
    internal Button? _shareButton;
    internal Button? _rankingButton;
    internal bool _isSoloMode;

    /// <summary>What the return button does outside the solo scene (the duet controller leaves its room first).</summary>
    internal Action? _returnInDuet;

    /// <summary>What the return button does where the view was opened over another screen (a stored poem): it closes the view.</summary>
    internal Action? _returnToOpener;

    /// <summary>Where the note of a finished share is shown; optional.</summary>
    internal ShareNotice? _shareNotice;

    /// <summary>Largest type sizes of the poem's and the authors' columns; long lines are set smaller to fit.</summary>
    internal float _poemFontSize;
    internal float _authorFontSize;

    private readonly UIRect?[] _coverAreas = new UIRect?[3];
    private Routine? _screenshotRoutine;
    private SharePicture? _picture;
    private string? _partnerName;
    private bool _partnerWroteFirst;
    private bool _isDuet;
    private Action? _remoteSaveCallback;
    private Action<Action<PostOutcome>>? _remotePost;
    private bool _rankingHiddenByShare;

    /// <summary>What the ranking button does; set by the solo screen to its post.</summary>
    public Action? RemoteSaveCallabck
    {
        private get => _remoteSaveCallback;
        set => _remoteSaveCallback = value;
    }

    /// <summary>
    /// The post of a screen that can tell how it went: it posts and then calls back on the main thread with
    /// what the ranking made of it. Taken before <see cref="RemoteSaveCallabck"/> when both are set.
    /// </summary>
    public Action<Action<PostOutcome>>? RemotePost
    {
        private get => _remotePost;
        set => _remotePost = value;
    }

    /// <summary>True once a post through <see cref="RemotePost"/> has gone in.</summary>
    public bool IsPosted { get; private set; }

    /// <summary>True while a screenshot routine runs.</summary>
    public bool IsSharing => _screenshotRoutine is { IsRunning: true };

    /// <summary>
    /// Fills the columns from the scene's word store and the names. In a duet the column read first (the right one)
    /// names the writer of the first line: the partner when <paramref name="partnerWroteFirst"/>, else the player.
    /// </summary>
    public void Apply(string partnerName, bool partnerWroteFirst = false)
    {
        _partnerWroteFirst = partnerWroteFirst;
        if (!partnerName.IsNullOrEmpty())
        {
            _partnerName = partnerName;
        }

        // A stored duet opened on a solo view still names both.
        _isDuet = !_isSoloMode || !partnerName.IsNullOrEmpty();
        var (left, right) = AuthorColumns();
        var partnerUnknown = _isDuet && _partnerName is null;

        // With no name given yet the partner's column keeps what it shows.
        if (!(partnerUnknown && !_partnerWroteFirst))
        {
            _author1?.Apply(left);
        }

        if (!(partnerUnknown && _partnerWroteFirst))
        {
            _author2?.Apply(right ?? string.Empty);
        }

        _author2.SetActive(_isDuet);

        var words = LyricWordStorage.I;
        _first5Text?.Apply(words.First5Lyric ?? string.Empty);
        _middle7Text?.Apply(words.Middle7Lyric ?? string.Empty);
        _last5Text?.Apply(words.Last5Lyric ?? string.Empty);

        FitColumn(_first5Text, _poemFontSize);
        FitColumn(_middle7Text, _poemFontSize);
        FitColumn(_last5Text, _poemFontSize);
        FitColumn(_author1, _authorFontSize);
        FitColumn(_author2, _authorFontSize);

        FitCover(0, _first5Text, _coverFirst5);
        FitCover(1, _middle7Text, _coverMiddle7);
        FitCover(2, _last5Text, _coverLast5);
    }

    /// <summary>The names of the left and the right author column; the right one, read first, is null for a solo poem.</summary>
    private (string Left, string? Right) AuthorColumns()
    {
        var player = UserDataHolder.PlayerName;
        if (!_isDuet)
        {
            return (player, null);
        }

        var partner = _partnerName ?? string.Empty;
        return _partnerWroteFirst ? (player, partner) : (partner, player);
    }

    /// <summary>Starts the reveal: the covers slide away one after the other.</summary>
    public void Play()
    {
        UIRect?[] covers = [_coverFirst5, _coverMiddle7, _coverLast5];
        foreach (var cover in covers)
        {
            if (cover.IsAlive())
            {
                cover.SceneObject.SetActive(true);
            }
        }

        var reveal = Tweens.Sequence();
        foreach (var cover in covers)
        {
            if (cover.IsAlive())
            {
                reveal.Append(cover.AnchorMaxTo(CoverOpenAnchorMax, CoverSeconds));
            }
        }
    }

    /// <summary>
    /// Shows a poem kept on the device: every line at once (no reveal), the buttons back, and the ranking button
    /// only when <paramref name="canPost"/>.
    /// </summary>
    public void ShowStored(bool canPost)
    {
        if (_screenshotRoutine is not null)
        {
            StopRoutine(_screenshotRoutine);
            _screenshotRoutine = null;
        }

        foreach (var cover in new[] { _coverFirst5, _coverMiddle7, _coverLast5 })
        {
            if (cover.IsAlive())
            {
                cover!.AnchorMax = CoverOpenAnchorMax;
            }
        }

        _shareNotice?.HideNow();
        _returnButton.SetActive(true);
        _shareButton.SetActive(true);
        _rankingHiddenByShare = false;
        IsPosted = false;
        _rankingButton.SetActive(canPost);
        if (_rankingButton.IsAlive())
        {
            _rankingButton!.Interactable = canPost;
        }
    }

    protected override void Awake()
    {
        _returnButton?.OnClick.AddListener(OnReturn);
        _shareButton?.OnClick.AddListener(OnShare);
        _rankingButton?.OnClick.AddListener(OnRanking);
    }

    // A cover's rod is its edge in motion: shown only while the cover slides, never waiting above a line
    // not yet begun nor resting below one already open.
    protected override void LateUpdate()
    {
        foreach (var cover in new[] { _coverFirst5, _coverMiddle7, _coverLast5 })
        {
            if (cover.IsAlive() && cover!.SceneObject.Transform.ChildCount > 0)
            {
                var rod = cover.SceneObject.Transform.GetChild(0).SceneObject;
                var moving = cover.AnchorMax.Y > CoverOpenAnchorMax.Y && cover.AnchorMax.Y < 1;
                if (rod.ActiveSelf != moving)
                {
                    rod.SetActive(moving);
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_screenshotRoutine is not null)
        {
            StopRoutine(_screenshotRoutine);
            _screenshotRoutine = null;
        }
    }

    private void OnReturn()
    {
        if (_returnToOpener is not null)
        {
            _returnToOpener();
            return;
        }

        UserDataHolder.ReturedFromIngame = true;
        if (_isSoloMode)
        {
            SceneObject.Engine.Scenes.Load(OutgameScene);
        }
        else if (_returnInDuet is not null)
        {
            _returnInDuet();
        }
        else
        {
            SceneObject.Engine.Scenes.Load(OutgameScene);
        }
    }

    private void OnShare()
    {
        if (_screenshotRoutine is not null)
        {
            StopRoutine(_screenshotRoutine);
            _screenshotRoutine = null;
        }

        _screenshotRoutine = StartRoutine(Screenshot());
    }

    private void OnRanking()
    {
        if (_rankingButton.IsAlive())
        {
            _rankingButton!.Interactable = false;
        }

        if (_remotePost is not null)
        {
            _remotePost(OnPosted);
            return;
        }

        _remoteSaveCallback.Call();
    }

    // The player learns what the press did; a failed post gives the button back for another try, a poem
    // refused for its words has been told so by the post and stays unposted.
    private void OnPosted(PostOutcome outcome)
    {
        if (!this.IsAlive() || outcome == PostOutcome.Refused)
        {
            return;
        }

        IsPosted = outcome == PostOutcome.Posted;
        _shareNotice?.Show(IsPosted ? PostedMessage : PostFailedMessage);
        if (!IsPosted && _rankingButton.IsAlive())
        {
            _rankingButton!.Interactable = true;
        }
    }

    private IEnumerator Screenshot()
    {
        var imagePath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", SceneObject.Engine.Paths.PersistentDataPath, ImageFileName);
        var framePath = imagePath + ".frame.png";
        if (!TryDeleteStaleImage(imagePath) || !TryDeleteStaleImage(framePath))
        {
            yield break;
        }

        _shareNotice?.HideNow();
        _returnButton.SetActive(false);
        _shareButton.SetActive(false);
        if (_rankingButton.IsAlive() && _rankingButton!.SceneObject.ActiveSelf)
        {
            _rankingHiddenByShare = true;
        }

        _rankingButton.SetActive(false);

        // The picture is laid out for itself, whole, whatever the window's shape and however far the reveal has come.
        var engine = SceneObject.Engine;
        var words = LyricWordStorage.I;
        _picture ??= SharePicture.Create();
        var (left, right) = AuthorColumns();
        _picture.Show(
            words.First5Lyric ?? string.Empty,
            words.Middle7Lyric ?? string.Empty,
            words.Last5Lyric ?? string.Empty,
            left,
            right,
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
            if (count == ScreenshotFrameLimit)
            {
                Log.Warning(ScreenshotTooLongWarning);
                _returnButton.SetActive(true);
            }

            yield return null;
        }

        CutOutPicture(framePath, imagePath);

        var text = string.Format(CultureInfo.InvariantCulture, ShareTextTemplate, words.First5Lyric, words.Middle7Lyric, words.Last5Lyric);
        var outcome = ShareSafely(text, imagePath);

        _returnButton.SetActive(true);
        _shareButton.SetActive(true);

        // The share is done: a poem not yet posted can still be posted, a posted one stays posted.
        if (_rankingHiddenByShare)
        {
            _rankingButton.SetActive(true);
            _rankingHiddenByShare = false;
        }

        _shareNotice?.Show(ShareNotice.MessageFor(outcome));
        _screenshotRoutine = null;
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

    private bool TryDeleteStaleImage(string imagePath)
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

    private ShareOutcome ShareSafely(string text, string imagePath)
    {
        try
        {
            var outcome = PlatformShare.For(SceneObject.Engine).Share(text, ShareSettings.StoreLink, imagePath);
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

    // The cover spans the line's characters, not the whole column: its edge travels down the text and ends
    // where the text ends. Its anchors stay relative to that span, so the reveal moves them as before.
    private void FitCover(int index, VerticalText? column, UIRect? cover)
    {
        var label = column.IsAlive() ? column!.Label : null;
        if (!label.IsAlive() || !cover.IsAlive() || label!.SceneObject.UIRect is not { } rect)
        {
            return;
        }

        var area = _coverAreas[index];
        if (area is null)
        {
            var holder = SceneObject.CreateUI("CoverArea");
            holder.Transform.SetParent(cover!.SceneObject.Transform.Parent, false);
            area = holder.UIRect!;
            area.AnchorMin = new Vector2(0, 1);
            area.AnchorMax = new Vector2(1, 1);
            area.Pivot = new Vector2(0.5f, 1);
            area.AnchoredPosition = Vector2.Zero;
            cover.SceneObject.Transform.SetParent(holder.Transform, false);
            _coverAreas[index] = area;
        }

        var rows = label.Text.Count(c => c == '\n');
        var needed = rows * label.FontSize * label.LineSpacing;
        var available = rect.Rect.Height;
        area.SizeDelta = new Vector2(0, available > 0 ? MathF.Min(available, needed) : needed);
    }

    // A line longer than the column is set smaller rather than running into the next column.
    internal static void FitColumn(VerticalText? column, float largest)
    {
        var label = column.IsAlive() ? column!.Label : null;
        if (!label.IsAlive() || largest <= 0 || label!.SceneObject.UIRect is not { } rect)
        {
            return;
        }

        var rows = label.Text.Count(c => c == '\n');
        var available = rect.Rect.Height;
        var needed = rows * largest * label.LineSpacing;
        label.FontSize = needed > available && available > 0 ? MathF.Floor(largest * available / needed) : largest;
    }
}
