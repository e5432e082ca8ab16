using System.Globalization;
using System.Numerics;
using Versefold.App.Ads;
using Versefold.App.Compose;
using Versefold.App.Compose.Mora;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.Online.Rooms;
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
    /// <summary>The writing texts in a desktop's words (a touch screen keeps the ones above, "↓をタップで入力").</summary>
    public const string WriteFirstDesktop = "最初の五文字\nを入力してください\n↓に書いて Enter で送る";
    public const string WriteSecondDesktop = "真ん中の七文字\nを入力してください\n↓に書いて Enter で送る";
    public const string WriteLastDesktop = "最後の五文字\nを入力してください\n↓に書いて Enter で送る";

    /// <summary>Asked before a matched duet is left; the partner is told at once.</summary>
    public const string LeaveQuestion = "いまやめると\nふたりの句は残りません\nやめますか";

    /// <summary>Told to the writer whose time ran out with an empty field, and to the one who waited for that line.</summary>
    public const string TimeUpMessage = "時間切れになりました\n句は残りません\n戻ります";
    public const string PartnerTimeUpMessage = "お相手の時間が\n切れてしまいました\n戻ります";

    /// <summary>The turn clock's text ("のこり 1:58"); vermilion in the last <see cref="ClockWarningSeconds"/>.</summary>
    /// <summary>How many others look for a partner, shown while this player does; asked every <see cref="AroundAskSeconds"/>.</summary>
    public const string AroundFormat = "いまほかに {0} 人が\nお相手をさがしています";
    public const float AroundAskSeconds = 3;

    /// <summary>A friend's room: the word asked for, the wait for the friend, and a word whose room holds two already.</summary>
    public const string AskWordText = "合言葉を入れて\n送ってください";
    public const string WaitWordFormat = "合言葉「{0}」で\nお相手を待っています";
    public const string FriendRoomFullMessage = "その合言葉の部屋は\nもういっぱいです\n別の合言葉でどうぞ";
    public const string WordPlaceholder = "合言葉";

    /// <summary>Shown to the waiting side while the partner writes.</summary>
    public const string PartnerTypingText = "お相手が書いています…";

    /// <summary>Seconds between two notes that this player is writing, and how long the other side shows one.</summary>
    public const float TypingNoteSeconds = 1;
    public const float TypingShownSeconds = 2.5f;

    public const string ClockFormat = "のこり {0}:{1:00}";
    public const float ClockWarningSeconds = 30;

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
    internal WindowBase? _leaveWindow;
    internal Button? _leaveButton;
    internal Label? _clock;
    internal Label? _presence;
    internal Label? _around;
    internal DrawColor _clockInk = DrawColor.Black;
    internal DrawColor _clockWarning = DrawColor.Black;

    private static readonly Dictionary<string, string> DesktopWords = new()
    {
        [WriteFirst] = WriteFirstDesktop,
        [WriteSecond] = WriteSecondDesktop,
        [WriteLast] = WriteLastDesktop,
    };

    private readonly List<Sequence> _sequences = new();
    private bool _partnerGone;
    private int _sentFrame = -1;

    // The service's clock of the turn being written: which turn, and when its time is over (unscaled seconds).
    private int _clockTurn;
    private float _clockEnds = float.NaN;
    private float _waitForLateLineUntil = float.NaN;
    private bool _partnerTimedOut;
    private float _typingSentAt = float.NegativeInfinity;
    private float _partnerTypingUntil = float.NegativeInfinity;
    private float _aroundAskedAt = float.NegativeInfinity;
    private bool _asksWord;
    private string _linePlaceholder = string.Empty;
    private bool _wordSent;

    // Open from the moment this device's turn is shown until its line is sent.
    private bool _turnOpen;
    private MatchingUIState _state = MatchingUIState.Matching;

    /// <summary>The current state; set at once by <see cref="ChangeState"/>, before its faded step runs.</summary>
    public MatchingUIState State => _state;

    /// <summary>Whether the send button may send now: this device's turn is shown and its line not yet sent.</summary>
    public bool CanSend => _turnOpen && !_partnerGone && MatchingSteps.Of(_state).IsWrittenBy(IsMaster);

    /// <summary>True once the partner-left dialog (or a time-up one) is up: nothing behind it changes any more.</summary>
    public bool IsHeld => _partnerGone;

    /// <summary>The turn clock as shown; empty while no turn is timed.</summary>
    public string ClockText => _clock.IsAlive() && _clock!.SceneObject.ActiveSelf ? _clock.Text : string.Empty;

    /// <summary>Moves the window to <paramref name="state"/>: a fade out, the state's step, a fade in.</summary>
    public void ChangeState(MatchingUIState state)
    {
        if (_partnerGone)
        {
            return;
        }

        // Changes may overlap (a turn that comes while the last step still fades): each runs its own step.
        var sequence = Tweens.Sequence();
        _sequences.RemoveAll(s => !s.IsActive);
        _sequences.Add(sequence);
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
                if (this.IsAlive() && !_partnerGone)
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
        CountRow?.SetActive(false);
        _contentText.SetActive(false);
        _sendButton.SetActive(false);
        _sendButton?.OnClick.AddListener(OnSend);
        AdBannerHolder.I.Show(BannerType.MatcningRectangle);
        if (_lyricSync is not null)
        {
            _lyricSync.OnNextStateCalled = GotoNextState;
            _lyricSync.OnOtherPlayerDisconnected = OnPartnerLeft;
            _lyricSync.OnTurnClockTold = OnTurnClock;
            _lyricSync.OnTurnTimeUp = OnTurnTimeUp;
            _lyricSync.OnWaitingCountTold = OnWaitingCount;
            _lyricSync.OnPartnerTyping = () => _partnerTypingUntil = SceneObject.Engine.Time.UnscaledTime + TypingShownSeconds;
        }

        _input?.OnValueChanged.AddListener(_ => OnTyped());

        // Opened for a friend's room: no stranger is looked for; the word comes first.
        _linePlaceholder = _input?.PlaceholderText ?? string.Empty;
        _asksWord = FriendWord.TakeAsked(SceneObject.Engine);
        if (_asksWord && _lyricSync is not null)
        {
            _lyricSync.WaitsForWord = true;
            _lyricSync.OnFriendRoomFull = OnFriendRoomFull;
            AskWord();
        }
        _presence.SetActive(false);
        _around.SetActive(false);

        _clock.SetActive(false);

        _returnButton?.OnClick.AddListener(OnBack);
        _leaveButton?.OnClick.AddListener(Leave);
        _input?.OnSubmit.AddListener(_ => OnSend());
    }

    protected override void Update()
    {
        // Ctrl+Enter sends from anywhere on the window; inside the field its own Enter does it.
        var input = SceneObject.Engine.Input;
        if (input.Control && input.WasKeyPressed(Platform.Core.Input.KeyCode.Enter)
            && EventSystem.For(SceneObject.Engine)?.FocusedField == null
            && !(_leaveWindow?.IsOpen ?? false) && !GlobalDialog.I.IsShown)
        {
            OnSend();
        }

        ShowClock();
        ShowPresence();
        AskWhoIsAround();

        // The writer's line did not come within the grace after its time: the duet ends for this side too.
        if (!float.IsNaN(_waitForLateLineUntil) && SceneObject.Engine.Time.UnscaledTime > _waitForLateLineUntil)
        {
            _waitForLateLineUntil = float.NaN;
            if ((int)_state == _clockTurn)
            {
                Hold(PartnerTimeUpMessage);
            }
        }
    }

    private void OnTurnClock(TurnClock clock)
    {
        _clockTurn = clock.Turn;
        _clockEnds = SceneObject.Engine.Time.UnscaledTime + (float)clock.Remaining.TotalSeconds;
        _waitForLateLineUntil = float.NaN;
    }

    /// <summary>
    /// The turn's time is over: the writer sends what is typed, or with nothing typed the duet ends; the other side
    /// waits for that line a little longer than the service takes it.
    /// </summary>
    private void OnTurnTimeUp(TurnClock clock)
    {
        if (_partnerGone || _state == MatchingUIState.Complete || (int)_state != clock.Turn)
        {
            return;
        }

        _clockEnds = SceneObject.Engine.Time.UnscaledTime;
        if (clock.WriterUserId != _lyricSync?.LocalUserId)
        {
            _partnerTimedOut = true;
            _waitForLateLineUntil = SceneObject.Engine.Time.UnscaledTime + (float)clock.Grace.TotalSeconds + 1;
            return;
        }

        if (_turnOpen && !BlankText.IsBlank(_input?.Text))
        {
            _turnOpen = false;
            _lyricSync?.CallNextStateRpc(_state, _input!.Text);
            return;
        }

        Hold(TimeUpMessage);
    }

    private void AskWord()
    {
        // The matching banner stands where the field is: the word comes first.
        AdBannerHolder.I.AllHide();
        Describe(AskWordText);
        if (_input is not null)
        {
            _input.PlaceholderText = WordPlaceholder;
        }

        _input.SetActive(true);
        _sendButton.SetActive(true);
    }

    private void SendWord()
    {
        var word = _input?.Text ?? string.Empty;
        if (FriendWord.Fold(word).Length == 0)
        {
            GlobalDialog.I.Show(EmptyLineMessage, null);
            return;
        }

        _wordSent = true;
        _input.SetActive(false);
        _sendButton.SetActive(false);
        ClearInput();
        Describe(string.Format(CultureInfo.InvariantCulture, WaitWordFormat, word));
        _lyricSync?.MeetByWord(word);
    }

    private void OnFriendRoomFull()
    {
        if (_state != MatchingUIState.Matching)
        {
            return;
        }

        _wordSent = false;
        AskWord();
        GlobalDialog.I.Show(FriendRoomFullMessage, null);
    }

    /// <summary>This player writes: the partner hears of it, at most once a second, and never what is written.</summary>
    private void OnTyped()
    {
        var now = SceneObject.Engine.Time.UnscaledTime;
        if (!_turnOpen || _partnerGone || now - _typingSentAt < TypingNoteSeconds)
        {
            return;
        }

        _typingSentAt = now;
        _lyricSync?.SendTyping();
    }

    private void AskWhoIsAround()
    {
        var now = SceneObject.Engine.Time.UnscaledTime;
        if (_state != MatchingUIState.Matching)
        {
            _around.SetActive(false);
            return;
        }

        if (now - _aroundAskedAt >= AroundAskSeconds && _lyricSync is { IsConnected: true })
        {
            _aroundAskedAt = now;
            _lyricSync.AskWaitingCount();
        }
    }

    private void OnWaitingCount(int players)
    {
        if (_state != MatchingUIState.Matching || !_around.IsAlive())
        {
            return;
        }

        _around!.Text = string.Format(CultureInfo.InvariantCulture, AroundFormat, players);
        _around.SetActive(players > 0);
    }

    private void ShowPresence()
    {
        if (!_presence.IsAlive())
        {
            return;
        }

        var step = MatchingSteps.Of(_state);
        var partnerWrites = step.IsTurn && !step.IsWrittenBy(IsMaster);
        _presence.SetActive(!_partnerGone && partnerWrites && SceneObject.Engine.Time.UnscaledTime < _partnerTypingUntil);
    }

    private void ShowClock()
    {
        var timed = !_partnerGone && (int)_state == _clockTurn && !float.IsNaN(_clockEnds) && MatchingSteps.Of(_state).IsTurn;
        if (!_clock.IsAlive())
        {
            return;
        }

        _clock.SetActive(timed);
        if (!timed)
        {
            return;
        }

        // The first turn's time includes the lead-in while the roles are read: show no more than a turn's time.
        var left = Math.Max(0, _clockEnds - SceneObject.Engine.Time.UnscaledTime);
        var seconds = (int)MathF.Ceiling(left);
        _clock!.Text = string.Format(CultureInfo.InvariantCulture, ClockFormat, seconds / 60, seconds % 60);
        _clock.Color = left <= ClockWarningSeconds ? _clockWarning : _clockInk;
    }

    /// <summary>The count's row: above the field, shown and hidden with it.</summary>
    private SceneObject? CountRow => _count.IsAlive() ? _count!.SceneObject.Parent : null;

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
            Describe(InDevicesWords(text));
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
        CountRow?.SetActive(writes);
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
        _input.SetActive(false);
        _sendButton.SetActive(false);
        if (_input is not null)
        {
            _input.PlaceholderText = _linePlaceholder;
        }

        _lyricSync?.UpdatePartnerName();
        Describe(string.Format(CultureInfo.InvariantCulture, MatchedFormat, _lyricSync?.PartnerName));
        _rotator?.Stop();
        _rotator.SetActive(false);
        AdBannerHolder.I.AllHide();
        _rankingNotice.SetActive(false);
    }

    private void Complete()
    {
        SceneObject.SetActive(false);
        _resultView.SetActive(true);
        _resultView?.Apply(_lyricSync?.PartnerName ?? string.Empty, partnerWroteFirst: !IsMaster);
        _resultView?.Play();
        MultiLyricManager.I.Save(IsMaster);
    }

    private void OnSend()
    {
        // A send outside this device's turn is refused and changes nothing; Enter in the field and Ctrl+Enter
        // may both arrive in one frame: one send.
        var frame = SceneObject.Engine.Time.FrameCount;
        if (_asksWord && !_wordSent && _state == MatchingUIState.Matching && frame != _sentFrame)
        {
            _sentFrame = frame;
            SendWord();
            return;
        }

        if (!CanSend || frame == _sentFrame)
        {
            return;
        }

        _sentFrame = frame;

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
        if (_state == MatchingUIState.Complete || _partnerGone)
        {
            return;
        }

        // A partner whose time ran out with nothing typed leaves: this side is told why.
        Hold(_partnerTimedOut ? PartnerTimeUpMessage : PartnerLeftMessage);
    }

    /// <summary>Shows <paramref name="message"/> and holds the screen still behind it (no fade, no step, no turn, no question of leaving); its close goes to the title.</summary>
    private void Hold(string message)
    {
        if (_partnerGone)
        {
            return;
        }

        _partnerGone = true;
        _turnOpen = false;
        foreach (var sequence in _sequences)
        {
            sequence.Kill();
        }

        _sequences.Clear();
        _leaveWindow?.Close();
        _clock.SetActive(false);
        GlobalDialog.I.Show(message, () => MultiLyricManager.I.ReturnToOutgame());
    }

    /// <summary>もどる or Esc: while a partner is looked for it leaves at once; once matched it asks first.</summary>
    private void OnBack()
    {
        if (_partnerGone || (_leaveWindow?.IsOpen ?? false))
        {
            return;
        }

        if (_state == MatchingUIState.Matching || _state == MatchingUIState.Complete || _leaveWindow == null)
        {
            Leave();
            return;
        }

        _leaveWindow.Open();

        // The safe answer has the keyboard: Enter stays in the duet.
        EventSystem.Ensure(SceneObject.Engine).SetFocus(_leaveWindow._closeButton);
    }

    /// <summary>Leaves the duet; leaving the room tells the partner at once.</summary>
    private void Leave()
    {
        _leaveWindow?.Close();
        MultiLyricManager.I.ReturnToOutgame();
    }

    /// <summary>A writing text in the words of the device: the keyboard on a desktop, a tap on a touch screen.</summary>
    private string InDevicesWords(string text)
    {
        var touch = SceneObject.Engine.Input.HasTouchScreen || OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();
        return !touch && DesktopWords.TryGetValue(text, out var desktop) ? desktop : text;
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
        // The count's row stands above the field and goes down with it.
        foreach (var target in new[] { _input?.SceneObject, _sendButton?.SceneObject, CountRow })
        {
            if (target.IsAlive())
            {
                var position = target!.Transform.LocalPosition;
                target.Transform.LocalPosition = position - new Vector3(0, TurnStep, 0);
            }
        }
    }
}
