using Versefold.App.Ads;
using Versefold.App.Compose.Theme;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;
using Versefold.Toolkit.Core.Routines;

namespace Versefold.App.Compose;

/// <summary>
/// The solo screen: three lines typed into three fields, refused while one is empty; on send the poem
/// is saved on the device at once, revealed a moment later, and may then be posted once to the ranking.
/// </summary>
public sealed class SoloLyricManager : Component
{
    /// <summary>Shown when a line is empty.</summary>
    public const string EmptyLineMessage = "空欄が\nあるので埋めて\nさあどうぞ";

    /// <summary>Shown when the ranking refused a word of the poem or of the player's name.</summary>
    public const string BlockedWordMessage = "投稿できない\nことばが\n含まれています";

    /// <summary>Seconds between the send and the start of the reveal.</summary>
    public const float RevealDelay = 0.2f;

    /// <summary>Seconds of the input view's fade-in.</summary>
    public const float FadeInSeconds = 0.5f;

    // Set by the scene.
    internal List<TextField?> _inputFields = new();
    internal Button? _sendButton;
    internal LyricResultView? _result;
    internal CanvasGroup? _firstView;

    // Set by the prompt scene: the poem then answers the prompt shown and goes to the "theme" table.
    internal ThemePromptView? _prompt;

    protected override void Awake()
    {
        if (_firstView.IsAlive())
        {
            _firstView!.Alpha = 0;
            _firstView.FadeTo(1, FadeInSeconds);
        }

        AdBannerHolder.I.Show(BannerType.SoloFooter);
        _sendButton?.OnClick.AddListener(OnSend);
    }

    private void OnSend()
    {
        if (!IsFilled())
        {
            GlobalDialog.I.Show(EmptyLineMessage, null);
            return;
        }

        AdBannerHolder.I.Hide(BannerType.SoloFooter);
        _firstView?.SceneObject.SetActive(false);
        _result?.SceneObject.SetActive(true);

        var words = LyricWordStorage.I;
        words.First5Lyric = _inputFields[0]?.Text;
        words.Middle7Lyric = _inputFields[1]?.Text;
        words.Last5Lyric = _inputFields[2]?.Text;

        _result?.Apply(string.Empty);
        var post = LocalSave();
        _result?.RemotePost = post.Send;

        var result = _result;
        // The delayed call outlives the scene; a view already gone has nothing to reveal.
        RoutineUtility.CallWaitForSeconds(RevealDelay, () =>
        {
            if (result.IsAlive())
            {
                result!.Play();
            }
        });
    }

    private bool IsFilled()
    {
        foreach (var field in _inputFields)
        {
            // A line of only spaces is as empty as no line: it would be saved and posted invisible.
            if (!field.IsAlive() || BlankText.IsBlank(field!.Text))
            {
                return false;
            }
        }

        return true;
    }

    private Versefold.Server.Prompts.DailyPrompt? CurrentPrompt => _prompt.IsAlive() ? _prompt!.Current : null;

    private PoemPost LocalSave()
    {
        var words = LyricWordStorage.I;
        var entity = new LyricEntity
        {
            First5 = words.First5Lyric ?? string.Empty,
            Middle7 = words.Middle7Lyric ?? string.Empty,
            Last5 = words.Last5Lyric ?? string.Empty,
            PartnerName = string.Empty,
            Date = TimeUtil.GetTimeStamp("yyyy-MM-dd HH:mm", false),
            TimeStamp = TimeUtil.CurrentSeconds,
            PromptId = CurrentPrompt?.Id,
            PromptWord = CurrentPrompt?.Word.Word,
        };
        var storeId = LocalDBConnector.I.InsertWithId(entity);
        return new PoemPost(storeId, entity);
    }
}
