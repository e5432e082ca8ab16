using Versefold.App.Ads;
using Versefold.App.Compose.Theme;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;
using Versefold.Toolkit.Core.Resources;
using Versefold.Toolkit.Core.Routines;

namespace Versefold.App.Compose;

/// <summary>
/// The solo screen: three lines typed into three fields, refused while one is empty; on send the poem
/// is saved on the device at once, revealed a moment later, and may then be posted once to the ranking.
/// Enter in a line moves to the next one; Enter in the last line, or Ctrl+Enter anywhere, sends. The back
/// button leads to the title, asking first when lines are typed.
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
    internal Button? _backButton;
    internal WindowBase? _leaveWindow;
    internal Button? _leaveButton;
    internal string _titleScene = string.Empty;

    private int _sentFrame = -1;
    private bool _leaving;

    // Set by the prompt scene: the poem then answers the prompt shown and goes to the "theme" table.
    internal ThemePromptView? _prompt;

    // Set by the 句会's compose scene: the send goes to today's round (never to the ranking, which would name
    // the author before the results), and the result's return leads to this scene.
    internal string _roundScene = string.Empty;

    /// <summary>Shown when today's round took the poem.</summary>
    public const string RoundSentMessage = "投句しました\n選句は\n締切のあとです";

    /// <summary>Shown when posting had closed before the poem arrived.</summary>
    public const string RoundClosedMessage = "投句の受付は\n締め切られました\n句は手元に残ります";

    /// <summary>Shown when the round could not be reached.</summary>
    public const string RoundFailedMessage = "投句できませんでした\n句は手元に残ります\n通信を確かめてください";

    protected override void Awake()
    {
        if (_firstView.IsAlive())
        {
            _firstView!.Alpha = 0;
            _firstView.FadeTo(1, FadeInSeconds);
        }

        AdBannerHolder.I.Show(BannerType.SoloFooter);
        _sendButton?.OnClick.AddListener(OnSend);
        _backButton?.OnClick.AddListener(OnBack);
        _leaveButton?.OnClick.AddListener(LeaveToTitle);
        for (var i = 0; i < _inputFields.Count; i++)
        {
            var line = i;
            _inputFields[i]?.OnSubmit.AddListener(_ => OnLineSubmitted(line));
        }
    }

    // Typing starts in the first line at once, with no click first.
    protected override void Start()
    {
        if (_inputFields.Count > 0 && _inputFields[0].IsAlive() && EventSystem.For(SceneObject.Engine)?.FocusedField == null)
        {
            _inputFields[0]!.Focus();
        }
    }

    protected override void Update()
    {
        // Ctrl+Enter sends from anywhere on the input view; inside a field its own Enter does it.
        var input = SceneObject.Engine.Input;
        if (input.Control && input.WasKeyPressed(Platform.Core.Input.KeyCode.Enter)
            && EventSystem.For(SceneObject.Engine)?.FocusedField == null
            && InputShown() && !(_leaveWindow?.IsOpen ?? false) && !GlobalDialog.I.IsShown)
        {
            OnSend();
        }
    }

    /// <summary>True while the lines are being written and one of them holds text: leaving now loses them.</summary>
    public bool HoldsUnsentLines => InputShown() && !_leaving && _inputFields.Any(line => line.IsAlive() && line!.Text.Length > 0);

    private bool InputShown() => !_firstView.IsAlive() || _firstView!.SceneObject.ActiveInHierarchy;

    private void OnLineSubmitted(int line)
    {
        var input = SceneObject.Engine.Input;
        var next = line + 1;
        if (input.Control || next >= _inputFields.Count)
        {
            OnSend();
            return;
        }

        _inputFields[next]?.Focus();
    }

    private void OnBack()
    {
        if (_leaving)
        {
            return;
        }

        foreach (var field in _inputFields)
        {
            if (field.IsAlive() && field!.Text.Length > 0)
            {
                _leaveWindow?.Open();
                if (_leaveWindow != null)
                {
                    // The safe answer has the keyboard: Enter goes on writing.
                    EventSystem.Ensure(SceneObject.Engine).SetFocus(_leaveWindow._closeButton);
                    return;
                }
            }
        }

        LeaveToTitle();
    }

    private void LeaveToTitle()
    {
        if (_leaving)
        {
            return;
        }

        // No poem was finished: the title shows no interstitial for this return.
        _leaving = true;
        AdBannerHolder.I.Hide(BannerType.SoloFooter);
        _leaveWindow?.Close();
        var engine = SceneObject.Engine;
        var title = _titleScene;
        if (_firstView.IsAlive())
        {
            _firstView!.FadeTo(0, FadeInSeconds).OnComplete(() => engine.Scenes.Load(title));
        }
        else
        {
            engine.Scenes.Load(title);
        }
    }

    private void OnSend()
    {
        // Enter in the last line and Ctrl+Enter may both arrive in one frame: one send.
        var frame = SceneObject.Engine.Time.FrameCount;
        if (frame == _sentFrame || _leaving || !InputShown())
        {
            return;
        }

        _sentFrame = frame;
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
        if (_roundScene.Length > 0)
        {
            SendToRound();
        }
        else
        {
            _result?.RemotePost = post.Send;
        }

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
            RoundDay = _roundScene.Length > 0 ? CurrentPrompt?.Id ?? ThemePromptSource.Today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) : null,
        };
        var storeId = LocalDBConnector.I.InsertWithId(entity);
        return new PoemPost(storeId, entity);
    }

    private void SendToRound()
    {
        var engine = SceneObject.Engine;
        var round = _roundScene;
        if (_result.IsAlive())
        {
            _result!._rankingButton.SetActive(false);
            _result._returnToOpener = () => engine.Scenes.Load(round);
        }

        var words = LyricWordStorage.I;
        var lyric = (words.First5Lyric ?? string.Empty) + GlobalParam.LyricSeparator + (words.Middle7Lyric ?? string.Empty) + GlobalParam.LyricSeparator + (words.Last5Lyric ?? string.Empty);
        Round.RoundConnector.Submit(engine, UserDataHolder.PlayerName, lyric, outcome =>
        {
            var message = outcome switch
            {
                Round.RoundWriteOutcome.Done => RoundSentMessage,
                Round.RoundWriteOutcome.Blocked => BlockedWordMessage,
                Round.RoundWriteOutcome.Closed => RoundClosedMessage,
                _ => RoundFailedMessage,
            };
            engine.Log.Info("[Round]投句: " + outcome);
            GlobalDialog.I.Show(message, null);
        });
    }
}
