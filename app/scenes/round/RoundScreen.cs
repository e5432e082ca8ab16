/*
 * Runs the round's screen from server snapshots. Awake wires the buttons, blanks the screen and
 * calls Refresh, which fetches the state, shows it through SetShown and, outside the posting
 * phase, fetches the poems for ShowPoems and the list. Update counts down once a second and calls
 * Refresh at the deadline. Button handlers send a request and then either patch the screen or
 * refresh it. They share _busy, which is set while a request is out and makes them ignore presses.
 * Callbacks first check that the component is still alive, since the scene may have been left
 * meanwhile.
 */
using Versefold.App.Compose;
using Versefold.App.Compose.Round;
using Versefold.App.Compose.Theme;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Resources;
using Versefold.Server.Prompts;
using Versefold.Server.Rounds;

namespace Versefold.App.Scenes.Round;

/// <summary>
/// The 句会 screen: the day's prompt and the round's state with the time left; while posting, the way to 投句 (and the
/// player's poem, to replace or withdraw); while choosing, the poems without names to give three seals to; with the
/// results, the poems by picks with their authors, and yesterday's results a button away.
/// </summary>
public sealed class RoundScreen : Component, IRecyclingListDataSource
{
    public const string OfflineMessage = "句会に\nつながりません\n通信を確かめてください";

    public const string NoSealsMessage = "選は\n三句までです\nほかの選を外してから\nどうぞ";

    public const string PickFailedMessage = "選を\n送れませんでした";

    public const string WithdrawnMessage = "投句を\n取り下げました";

    public const string ComposeCaption = "投句する";

    public const string ReplaceCaption = "句を差し替える";

    public const string ToYesterday = "昨日の結果へ";

    public const string ToToday = "今日の句会へ";

    public const string NoPoemsText = "まだ句がありません";

    // Set by the builder.
    internal CanvasGroup? _canvasGroup;
    internal Label? _word;
    internal Label? _state;
    internal Label? _message;
    internal Label? _seals;
    internal Label? _ownPoem;
    internal Button? _composeButton;
    internal Label? _composeText;
    internal Button? _withdrawButton;
    internal Button? _dayButton;
    internal Label? _dayText;
    internal RecyclingListView? _list;

    /// <summary>
    /// The list's data. Cells hold these same instances, so a change to Picked is seen by both, and
    /// ShowAgain can find a card by reference.
    /// </summary>
    private readonly List<RoundPoemModel> _poems = new();
    private RoundSnapshot? _snapshot;
    /// <summary>
    /// Server time minus device time at the last answer. With the server at 12:00:05 and the device
    /// at 12:00:00 it is +5 s, and Update adds it to the device's clock.
    /// </summary>
    private TimeSpan _skew;
    /// <summary>
    /// Seconds until Update next works on the state line; Refresh sets it to 0 so a new snapshot is
    /// picked up at once.
    /// </summary>
    private float _nextTick;
    private bool _showsYesterday;
    /// <summary>
    /// The server's day, taken from an answer for today's round. It is null until the first such
    /// answer, and OnDay does nothing until then.
    /// </summary>
    private DateOnly? _today;
    private bool _busy;

    /// <summary>The round shown, once the server has answered.</summary>
    public RoundSnapshot? Snapshot => _snapshot;

    /// <summary>The poems listed now.</summary>
    public IReadOnlyList<RoundPoemModel> Poems => _poems;

    /// <summary>True while a request of this screen is out.</summary>
    public bool IsBusy => _busy;

    protected override void Awake()
    {
        if (_canvasGroup.IsAlive())
        {
            _canvasGroup!.Alpha = 0;
            _canvasGroup.FadeTo(1, 0.5f);
        }

        _composeButton?.OnClick.AddListener(OnCompose);
        _withdrawButton?.OnClick.AddListener(OnWithdraw);
        _dayButton?.OnClick.AddListener(OnDay);
        // The device's own prompt fills the word line while the server is asked. SetShown(null)
        // leaves that line alone and hides the rest, and it runs before Refresh so that it can't
        // blank an answer.
        ShowLocalPrompt();
        SetShown(null);
        Refresh();
    }

    protected override void Update()
    {
        // The time left is counted on the server's clock, as last read, and the state is read again at the deadline.
        _nextTick -= SceneObject.Engine.Time.UnscaledDeltaTime;
        // Yesterday's round has no countdown, and without a snapshot there is no deadline to count
        // to.
        if (_nextTick > 0 || _snapshot is null || _showsYesterday)
        {
            return;
        }

        _nextTick = 1;
        var now = TimeUtil.Clock.GetUtcNow() + _skew;
        var deadline = _snapshot.Deadline;
        // While a request is out the deadline does not start a second one; the line below is just
        // rewritten.
        if (deadline is { } at && now >= at && !_busy)
        {
            Refresh();
            return;
        }

        if (_state.IsAlive())
        {
            // Without a deadline the difference is now minus now, so zero time is passed.
            _state!.Text = RoundTimeText.Line(_snapshot.Phase, (deadline ?? now) - now);
        }
    }

    /// <summary>Reads the round (today's, or yesterday's when that is shown) and its poems again.</summary>
    public void Refresh()
    {
        // Yesterday is counted from the server's day, not the device's, so a wrong device date
        // does not change which round is asked for.
        var day = _showsYesterday && _today is { } today ? PromptId.Of(today.AddDays(-1)) : "today";
        // Set here but not tested: callers check _busy themselves. It stays true through both
        // requests when the poems are fetched too.
        _busy = true;
        var engine = SceneObject.Engine;
        RoundConnector.FetchState(engine, day, snapshot =>
        {
            if (!this.IsAlive())
            {
                return;
            }

            if (snapshot is null)
            {
                _busy = false;
                SetShown(null);
                // Must follow SetShown, which clears the message.
                SetText(_message, OfflineMessage);
                return;
            }

            _snapshot = snapshot;
            // Taken only from today's round. If yesterday's answer were stored too, the next
            // refresh would go one more day back.
            if (!_showsYesterday && PromptId.TryParse(snapshot.Day, out var day))
            {
                _today = day;
            }

            _skew = snapshot.ServerNow - TimeUtil.Clock.GetUtcNow();
            _nextTick = 0;
            SetShown(snapshot);
            if (snapshot.Phase == RoundPhase.Posting)
            {
                _busy = false;
                // An empty list drops the cards of a round shown before, for example on the way
                // back from yesterday's results.
                ShowPoems([]);
                return;
            }

            // Asks by the snapshot's day instead of "today", so state and poems belong to the same
            // round even if the day turns between the two requests.
            RoundConnector.FetchPoems(engine, snapshot.Day, poems =>
            {
                if (!this.IsAlive())
                {
                    return;
                }

                _busy = false;
                if (poems is null)
                {
                    SetText(_message, OfflineMessage);
                    return;
                }

                ShowPoems(poems);
            });
        });
    }

    public int GetNumberOfCells(RecyclingListView view) => _poems.Count;

    public float GetCellSize(RecyclingListView view, int dataIndex) => RoundCellTemplate.CellSize;

    /// <summary>
    /// Binds a reused card to the poem at dataIndex, which must be below _poems.Count. ApplyModel
    /// sets the texts and visibility again, so nothing of the card's former poem remains.
    /// </summary>
    public RecyclingListCell GetCell(RecyclingListView view, int dataIndex, int cellIndex)
    {
        ArgumentNullException.ThrowIfNull(view);
        var cell = view.DequeueCell<RoundCellView>(RoundCellTemplate.Card);
        cell.SceneObject.Name = "RoundPoem" + dataIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        cell.ApplyModel(_poems[dataIndex], _snapshot?.Phase == RoundPhase.Results, OnSeal);
        return cell;
    }

    private void ShowLocalPrompt()
    {
        if (ThemePromptSource.Local(ThemePromptSource.Today) is { } prompt)
        {
            SetText(_word, WordLine(prompt));
        }
    }

    /// <summary>
    /// Sets each widget from the snapshot. With null the phase is null too, so the phase tests fail
    /// and the posting panel, seals and list are hidden.
    /// </summary>
    private void SetShown(RoundSnapshot? snapshot)
    {
        var phase = snapshot?.Phase;
        if (snapshot?.Prompt is { } prompt)
        {
            SetText(_word, WordLine(prompt));
        }

        SetText(_message, string.Empty);
        // Both times come from the server here, so _skew is not needed.
        SetText(_state, snapshot is null ? string.Empty : RoundTimeText.Line(snapshot.Phase, (snapshot.Deadline ?? snapshot.ServerNow) - snapshot.ServerNow));
        var posting = phase == RoundPhase.Posting && !_showsYesterday;
        _composeButton.SetActive(posting);
        SetText(_composeText, snapshot?.Mine is null ? ComposeCaption : ReplaceCaption);
        _withdrawButton.SetActive(posting && snapshot?.Mine is not null);
        _ownPoem.SetActive(posting && snapshot?.Mine is not null);
        SetText(_ownPoem, snapshot?.Mine is { } mine ? "あなたの句\n" + mine.Lyric.Replace(GlobalParam.LyricSeparator, "　", StringComparison.Ordinal) : string.Empty);
        _seals.SetActive(phase == RoundPhase.Choosing);
        UpdateSeals();
        // Also active when yesterday is shown but could not be loaded, which keeps the way back to
        // today open.
        _dayButton.SetActive(phase == RoundPhase.Results || _showsYesterday);
        SetText(_dayText, _showsYesterday ? ToToday : ToYesterday);
        _list.SetActive(phase is RoundPhase.Choosing or RoundPhase.Results);
    }

    private void ShowPoems(IReadOnlyList<RoundPoemModel> poems)
    {
        _poems.Clear();
        _poems.AddRange(poems);
        // In the posting phase the list is emptied on purpose, so no message is shown then.
        if (_snapshot is { Phase: not RoundPhase.Posting } && poems.Count == 0)
        {
            SetText(_message, NoPoemsText);
        }

        UpdateSeals();
        if (_list != null)
        {
            _list.DataSource = this;
            _list.ReloadData(0);
        }
    }

    /// <summary>
    /// With two picks of three the line reads ●●○ and 1 left. Max keeps the count at zero or more,
    /// because the string constructor throws on a negative one.
    /// </summary>
    private void UpdateSeals()
    {
        var max = _snapshot?.MaxPicks ?? 3;
        var given = _poems.Count(p => p.Picked);
        SetText(_seals, $"選　{new string('●', given)}{new string('○', Math.Max(0, max - given))}　残り {Math.Max(0, max - given)}");
    }

    private void OnSeal(RoundPoemModel poem)
    {
        if (_busy || _snapshot is not { Phase: RoundPhase.Choosing } snapshot || poem.Mine)
        {
            return;
        }

        var give = !poem.Picked;
        // The limit is checked only when giving; taking a seal back passes even with all of them
        // used.
        if (give && _poems.Count(p => p.Picked) >= snapshot.MaxPicks)
        {
            GlobalDialog.I.Show(NoSealsMessage, null);
            return;
        }

        _busy = true;
        RoundConnector.SetPicked(SceneObject.Engine, poem.Id, give, outcome =>
        {
            if (!this.IsAlive())
            {
                return;
            }

            _busy = false;
            if (outcome == RoundWriteOutcome.Done)
            {
                // The model changes only once the server has accepted, so a failed request leaves
                // the card as it was.
                poem.Picked = give;
                UpdateSeals();
                ShowAgain(poem);
                return;
            }

            if (outcome == RoundWriteOutcome.Failed)
            {
                GlobalDialog.I.Show(PickFailedMessage, null);
                return;
            }

            // Refused: the round moved on, or the server holds another state of this player's picks.
            Refresh();
        });
    }

    private void OnCompose()
    {
        if (_busy)
        {
            return;
        }

        // Read before the fade, so the completion callback needs nothing from this component.
        var engine = SceneObject.Engine;
        if (_canvasGroup.IsAlive())
        {
            _canvasGroup!.FadeTo(0, 0.5f).OnComplete(() => engine.Scenes.Load(RoundComposeScene.Name));
        }
        else
        {
            engine.Scenes.Load(RoundComposeScene.Name);
        }
    }

    private void OnWithdraw()
    {
        if (_busy)
        {
            return;
        }

        _busy = true;
        RoundConnector.Withdraw(SceneObject.Engine, outcome =>
        {
            if (!this.IsAlive())
            {
                return;
            }

            _busy = false;
            if (outcome == RoundWriteOutcome.Done)
            {
                GlobalDialog.I.Show(WithdrawnMessage, null);
            }
            else if (outcome == RoundWriteOutcome.Failed)
            {
                GlobalDialog.I.Show(OfflineMessage, null);
                return;
            }

            // Reached after success and after a refusal. A refusal shows no dialog; the fresh
            // state shows what holds now.
            Refresh();
        });
    }

    private void OnDay()
    {
        if (_busy || _today is null)
        {
            return;
        }

        _showsYesterday = !_showsYesterday;
        Refresh();
    }

    private void ShowAgain(RoundPoemModel poem)
    {
        if (_list == null)
        {
            return;
        }

        // Only cards on screen need it, since others are bound by GetCell when they scroll in.
        // Results is false because OnSeal works only in the choosing phase.
        foreach (var cell in _list.VisibleCells.Values)
        {
            if (cell is RoundCellView card && ReferenceEquals(card.Model, poem))
            {
                card.ApplyModel(poem, results: false, OnSeal);
            }
        }
    }

    private static string WordLine(DailyPrompt prompt) => $"お題　{prompt.Word.Word}（{prompt.Word.Season}）";

    private static void SetText(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label!.Text = text;
        }
    }
}
