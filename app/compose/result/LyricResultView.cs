using System.Numerics;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.App.Shell.Layout;
using Versefold.Platform.Core;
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

    private CoverReveal? _covers;
    private ResultShare? _share;
    private Routine? _screenshotRoutine;
    private string? _partnerName;
    private bool _partnerWroteFirst;
    private bool _isDuet;
    private Action? _remoteSaveCallback;
    private Action<Action<PostOutcome>>? _remotePost;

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

        ColumnFit.FitType(_first5Text, _poemFontSize);
        ColumnFit.FitType(_middle7Text, _poemFontSize);
        ColumnFit.FitType(_last5Text, _poemFontSize);
        ColumnFit.FitType(_author1, _authorFontSize);
        ColumnFit.FitType(_author2, _authorFontSize);

        Covers.Fit(0, _first5Text);
        Covers.Fit(1, _middle7Text);
        Covers.Fit(2, _last5Text);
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
    public void Play() => Covers.Play(CoverSeconds, CoverOpenAnchorMax);

    /// <summary>
    /// Shows a poem kept on the device: every line at once (no reveal), the buttons back, and the ranking button
    /// only when <paramref name="canPost"/>.
    /// </summary>
    public void ShowStored(bool canPost)
    {
        StopSharing();
        Covers.OpenAll(CoverOpenAnchorMax);
        _shareNotice?.HideNow();
        _returnButton.SetActive(true);
        _shareButton.SetActive(true);
        _share?.Reset();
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

    protected override void LateUpdate() => Covers.ShowRods(CoverOpenAnchorMax);

    protected override void OnDestroy() => StopSharing();

    private CoverReveal Covers => _covers ??= new CoverReveal(_coverFirst5, _coverMiddle7, _coverLast5);

    private void OnReturn() => ResultReturn.Take(SceneObject.Engine, _isSoloMode, _returnToOpener, _returnInDuet);

    private void OnShare()
    {
        StopSharing();
        _share ??= new ResultShare(this);
        _screenshotRoutine = StartRoutine(_share.Run(AuthorColumns()));
    }

    private void StopSharing()
    {
        if (_screenshotRoutine is not null)
        {
            StopRoutine(_screenshotRoutine);
            _screenshotRoutine = null;
        }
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
}
