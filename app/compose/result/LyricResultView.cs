using System.Collections;
using System.Globalization;
using System.Numerics;
using Versefold.App.Shell;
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

    /// <summary>Where the note of a finished share is shown; optional.</summary>
    internal ShareNotice? _shareNotice;

    /// <summary>Largest type sizes of the poem's and the authors' columns; long lines are set smaller to fit.</summary>
    internal float _poemFontSize;
    internal float _authorFontSize;

    private Routine? _screenshotRoutine;
    private Action? _remoteSaveCallback;
    private bool _rankingHiddenByShare;

    /// <summary>What the ranking button does; set by the solo screen to its post.</summary>
    public Action? RemoteSaveCallabck
    {
        private get => _remoteSaveCallback;
        set => _remoteSaveCallback = value;
    }

    /// <summary>True while a screenshot routine runs.</summary>
    public bool IsSharing => _screenshotRoutine is { IsRunning: true };

    /// <summary>Fills the columns from the scene's word store and the names.</summary>
    public void Apply(string partnerName)
    {
        _author1?.Apply(UserDataHolder.PlayerName);
        if (!partnerName.IsNullOrEmpty())
        {
            _author2?.Apply(partnerName);
        }

        _author2.SetActive(!_isSoloMode);

        var words = LyricWordStorage.I;
        _first5Text?.Apply(words.First5Lyric ?? string.Empty);
        _middle7Text?.Apply(words.Middle7Lyric ?? string.Empty);
        _last5Text?.Apply(words.Last5Lyric ?? string.Empty);

        FitColumn(_first5Text, _poemFontSize);
        FitColumn(_middle7Text, _poemFontSize);
        FitColumn(_last5Text, _poemFontSize);
        FitColumn(_author1, _authorFontSize);
        FitColumn(_author2, _authorFontSize);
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

    protected override void Awake()
    {
        _returnButton?.OnClick.AddListener(OnReturn);
        _shareButton?.OnClick.AddListener(OnShare);
        _rankingButton?.OnClick.AddListener(OnRanking);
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
        _remoteSaveCallback.Call();
        if (_rankingButton.IsAlive())
        {
            _rankingButton!.Interactable = false;
        }
    }

    private IEnumerator Screenshot()
    {
        var imagePath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", SceneObject.Engine.Paths.PersistentDataPath, ImageFileName);
        if (!TryDeleteStaleImage(imagePath))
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
        yield return null;

        SceneObject.Engine.RequestCapture(imagePath);
        var count = 0;
        while (!File.Exists(imagePath))
        {
            count++;
            if (count == ScreenshotFrameLimit)
            {
                Log.Warning(ScreenshotTooLongWarning);
                _returnButton.SetActive(true);
            }

            yield return null;
        }

        var words = LyricWordStorage.I;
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

    // A line longer than the column is set smaller rather than running into the next column.
    private static void FitColumn(VerticalText? column, float largest)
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
