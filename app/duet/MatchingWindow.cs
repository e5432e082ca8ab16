using System.Globalization;
using System.Numerics;
using Versefold.App.Ads;
using Versefold.App.Compose;
using Versefold.App.Compose.Mora;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;
using Versefold.Toolkit.Core.Resources;
using Versefold.Toolkit.UI;

namespace Versefold.App.Duet;

/// <summary>
/// The one window of the duet: the search for a partner, the partner's name, each player's role, the
/// three turns in which the two write the poem, and the result view at the end. The master client
/// writes the first and the last line, the partner the middle one.
/// </summary>
public sealed class MatchingWindow : Component
{
    public const string EmptyLineMessage = "何かしら\n書いてください\nさあどうぞ";
    public const string PartnerLeftMessage = "お相手が\n切断したので\n戻ります";
    public const string MatchedFormat = "「{0}」\nとマッチングしました";
    public const string MasterRole = "あなたは\n「最初の五文字」\n「最後の五文字」\nを詠みます";
    public const string PartnerRole = "あなたは\n「真ん中の七文字」\nを詠みます";
    public const string WriteFirst = "最初の五文字\nを入力してください\n↓をタップで入力";
    public const string WaitFirst = "最初の五文字\nを相手が入力しています";
    public const string WriteSecond = "真ん中の七文字\nを入力してください\n↓をタップで入力";
    public const string WaitSecond = "真ん中の七文字\nを相手が入力しています";
    public const string WriteLast = "最後の五文字\nを入力してください\n↓をタップで入力";
    public const string WaitLast = "最後の五文字\nを相手が入力しています";
    public const string FirstLineFormat = "「{0}\n \u3000\u3000\u3000\u3000\u3000\u3000」";
    public const string TwoLinesFormat = "「{0}\n\u3000{1}\n \u3000\u3000\u3000\u3000\u3000\u3000」";

    /// <summary>Seconds of each fade out and in around a change of state.</summary>
    public const float FadeSeconds = 0.5f;

    /// <summary>Units the input field and the send button move down at each later turn.</summary>
    public const float TurnStep = 55f;

    // Set in the scene.
    internal Label? _stateDescription;
    internal AutoRotator? _rotator;
    internal TextField? _input;
    internal CanvasGroup? _canvasGroup;
    internal Label? _contentText;
    internal Button? _sendButton;
    internal LyricResultView? _resultView;
    internal Button? _returnButton;
    internal Label? _rankingNotice;
    internal LyricSync? _lyricSync;
    internal MoraCountLabel? _count;

    // Open from the moment this device's turn is shown until its line is sent.
    private bool _turnOpen;
    private MatchingUIState _state = MatchingUIState.Matching;

    /// <summary>The current state; set at once by <see cref="ChangeState"/>, before its faded step runs.</summary>
    public MatchingUIState State => _state;

    /// <summary>Whether the send button may send now: this device's turn is shown and its line not yet sent.</summary>
    public bool CanSend => _turnOpen && MatchingSteps.Of(_state).IsWrittenBy(IsMaster);

    /// <summary>Moves the window to <paramref name="state"/>: a fade out, the state's step, a fade in.</summary>
    public void ChangeState(MatchingUIState state)
    {
        var sequence = Tweens.Sequence();
        if (_canvasGroup.IsAlive())
        {
            sequence.Append(_canvasGroup!.FadeTo(0, FadeSeconds));
        }

        _state = state;
        _turnOpen = false;
        if (state == MatchingUIState.Complete)
        {
            Complete();
        }
        else
        {
            sequence.AppendCallback(() =>
            {
                if (this.IsAlive())
                {
                    ApplyStep(state);
                }
            });
        }

        if (_canvasGroup.IsAlive())
        {
            sequence.Append(_canvasGroup!.FadeTo(1, FadeSeconds));
        }
    }

    /// <summary>A finished turn, this device's own or the partner's: stores the line and moves on.</summary>
    public void GotoNextState(int state, string lyric)
    {
        var step = MatchingSteps.Of((MatchingUIState)state);
        if (step.Keep is null || step.Next is not { } next)
        {
            return;
        }

        step.Keep(LyricWordStorage.I, lyric);
        ChangeState(next);
    }

    protected override void Awake()
    {
        if (_canvasGroup.IsAlive())
        {
            _canvasGroup!.Alpha = 0;
            _canvasGroup.FadeTo(1, FadeSeconds);
        }

        _resultView.SetActive(false);
        _input.SetActive(false);
        _contentText.SetActive(false);
        _sendButton.SetActive(false);
        _sendButton?.OnClick.AddListener(OnSend);
        AdBannerHolder.I.Show(BannerType.MatcningRectangle);
        if (_lyricSync is not null)
        {
            _lyricSync.OnNextStateCalled = GotoNextState;
            _lyricSync.OnOtherPlayerDisconnected = OnPartnerLeft;
        }

        _returnButton?.OnClick.AddListener(() => MultiLyricManager.I.ReturnToOutgame());
    }

    private bool IsMaster => _lyricSync?.IsMasterClient ?? false;

    private void ApplyStep(MatchingUIState state)
    {
        if (state == MatchingUIState.Matched)
        {
            EndSearch();
            return;
        }

        var step = MatchingSteps.Of(state);
        var master = IsMaster;
        if (step.TextFor(master) is { } text)
        {
            Describe(text);
        }

        if (!step.IsTurn)
        {
            return;
        }

        var writes = step.IsWrittenBy(master);
        Aim(step.Morae ?? 0);
        if (step.MovesDown)
        {
            ClearInput();
            MoveDown();
        }

        if (step.ContentFormat is { } format)
        {
            var words = LyricWordStorage.I;
            Content(string.Format(CultureInfo.InvariantCulture, format, words.First5Lyric, words.Middle7Lyric));
        }

        _input.SetActive(writes);
        _sendButton.SetActive(writes);
        _contentText.SetActive(true);
        if (writes)
        {
            _rotator?.Stop();
        }
        else
        {
            Spin();
        }

        _turnOpen = writes;
    }

    private void EndSearch()
    {
        _lyricSync?.UpdatePartnerName();
        Describe(string.Format(CultureInfo.InvariantCulture, MatchedFormat, _lyricSync?.PartnerName));
        _rotator?.Stop();
        _rotator.SetActive(false);
        AdBannerHolder.I.AllHide();
        _rankingNotice.SetActive(false);
        _returnButton.SetActive(false);
    }

    private void Complete()
    {
        SceneObject.SetActive(false);
        _resultView.SetActive(true);
        _resultView?.Apply(_lyricSync?.PartnerName ?? string.Empty);
        _resultView?.Play();
        MultiLyricManager.I.Save(IsMaster);
    }

    private void OnSend()
    {
        // A send outside this device's turn is refused and changes nothing.
        if (!CanSend)
        {
            return;
        }

        var text = _input?.Text;
        // A line of only spaces is as empty as no line.
        if (BlankText.IsBlank(text))
        {
            GlobalDialog.I.Show(EmptyLineMessage, null);
            return;
        }

        _turnOpen = false;
        _lyricSync?.CallNextStateRpc(_state, text!);
    }

    private void OnPartnerLeft()
    {
        if (_state == MatchingUIState.Complete)
        {
            return;
        }

        GlobalDialog.I.Show(PartnerLeftMessage, () => MultiLyricManager.I.ReturnToOutgame());
    }

    private void Describe(string text)
    {
        if (_stateDescription is not null)
        {
            _stateDescription.Text = text;
        }
    }

    private void Content(string text)
    {
        if (_contentText is not null)
        {
            _contentText.Text = text;
        }
    }

    private void ClearInput()
    {
        if (_input is not null)
        {
            _input.Text = string.Empty;
        }
    }

    private void Aim(int morae)
    {
        if (_count.IsAlive())
        {
            _count!.Target = morae;
        }
    }

    private void Spin() => _rotator?.StartRotate(0, 0, -3);

    private void MoveDown()
    {
        foreach (var target in new Component?[] { _input, _sendButton })
        {
            if (target.IsAlive())
            {
                var position = target!.Transform.LocalPosition;
                target.Transform.LocalPosition = position - new Vector3(0, TurnStep, 0);
            }
        }
    }
}
