using System.Numerics;
using Versefold.App.Compose;
using Versefold.App.Compose.Theme;
using Versefold.App.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;
using Versefold.LyricList;
using Versefold.Server.Prompts;

namespace Versefold.App.Scenes.Theme;

/// <summary>
/// The お題 tab's head on the ranking: the day's prompt above its poems and a button between today's
/// prompt and yesterday's. It reads the poems of the day shown; the ranking screen keeps them in its cache.
/// </summary>
public sealed class ThemeRankingPanel : Component
{
    public const string ObjectName = "ThemePanel";

    public const string DayButtonName = "ThemeDayButton";

    public const string ToYesterday = "昨日のお題へ";

    public const string ToToday = "今日のお題へ";

    /// <summary>Room the panel takes above the list while the tab is shown.</summary>
    public const float Height = 124;

    // Set by the builder.
    internal Label? _word;
    internal Label? _lead;
    internal Button? _dayButton;
    internal Label? _dayText;
    internal UIRect? _list;
    internal float _listTop;

    private readonly Dictionary<DateOnly, DailyPrompt?> _prompts = new();

    /// <summary>The day in Japan taken as today: the server's, once it has answered.</summary>
    public DateOnly Today { get; private set; }

    /// <summary>True while yesterday's prompt and poems are shown.</summary>
    public bool ShowsYesterday { get; private set; }

    /// <summary>The day whose prompt is shown.</summary>
    public DateOnly Day => ShowsYesterday ? Today.AddDays(-1) : Today;

    /// <summary>The prompt shown, or null while neither the server nor the game's list gave one.</summary>
    public DailyPrompt? Shown => _prompts.GetValueOrDefault(Day);

    /// <summary>Asked with true for yesterday, false for today; the ranking screen decides whether to switch.</summary>
    public Action<bool>? OnDayRequested { get; set; }

    /// <summary>Builds the panel under the tabs of <paramref name="screen"/>, above <paramref name="list"/>.</summary>
    public static ThemeRankingPanel Attach(SceneObject screen, LyricListController list, float top)
    {
        var panel = UiFactory.Placed(screen, ObjectName, new Vector2(0.5f, 1), new Vector2(686, Height - 12), new Vector2(0, -top), new Vector2(0.5f, 1));
        UiFactory.Framed(panel, AppLook.Card, AppLook.Line, 2, raycastTarget: false);
        var word = UiFactory.Placed(panel, "Word", new Vector2(0, 1), new Vector2(420, 60), new Vector2(24, -8), new Vector2(0, 1));
        var lead = UiFactory.Placed(panel, "Lead", new Vector2(0, 0), new Vector2(440, 40), new Vector2(24, 8), Vector2.Zero);
        var day = UiFactory.Placed(panel, DayButtonName, new Vector2(1, 0.5f), new Vector2(210, 76), new Vector2(-16, 0), new Vector2(1, 0.5f));
        var button = UiFactory.Button(day, ToYesterday, AppLook.SmallSize);

        var component = panel.AddComponent<ThemeRankingPanel>();
        component._word = UiFactory.Text(word, string.Empty, AppLook.HeadingSize, TextAnchor.MiddleLeft, FontFace.Poem);
        component._lead = UiFactory.Text(lead, string.Empty, AppLook.SmallSize - 4, TextAnchor.MiddleLeft, color: AppLook.SoftInk);
        component._dayButton = button;
        component._dayText = day.GetComponentInChildren<Label>();
        component._list = list.SceneObject.UIRect;
        component._listTop = top;
        panel.SetActive(false);
        return component;
    }

    /// <summary>The ranking screen's cache key of the shown day's list in an order.</summary>
    public string CacheKey(DBSortType sort) => $"{LyricMode.Theme}_{sort}_{PromptId.Of(Day)}";

    /// <summary>Shows or hides the panel, giving the list back its room when hidden.</summary>
    public void SetShown(bool shown)
    {
        SceneObject.SetActive(shown);
        if (_list != null)
        {
            _list.OffsetMax = new Vector2(_list.OffsetMax.X, -(_listTop + (shown ? Height : 0)));
        }
    }

    /// <summary>Switches between today's prompt and yesterday's.</summary>
    public void ShowYesterday(bool yesterday)
    {
        ShowsYesterday = yesterday;
        if (_dayText != null)
        {
            _dayText.Text = yesterday ? ToToday : ToYesterday;
        }

        EnsurePrompt(Day);
        ShowPrompt();
    }

    /// <summary>Reads the shown day's poems; exactly one of the two actions runs, on the main thread.</summary>
    public void Read(DBSortType sort, int count, Action<List<FireRankingEntity>> onList, Action onTimeout) =>
        ThemeRankingReader.Read(SceneObject.Engine, Day, sort, count, onList, onTimeout, TimeSpan.FromSeconds(RemoteDBConnector.I.TimeOut));

    protected override void Awake()
    {
        Today = ThemePromptSource.Today;
        _prompts[Today] = ThemePromptSource.Local(Today);
        _dayButton?.OnClick.AddListener(() => OnDayRequested?.Invoke(!ShowsYesterday));
        ShowPrompt();
        ThemePromptSource.Fetch(SceneObject.Engine, null, prompt =>
        {
            if (!this.IsAlive() || prompt is null)
            {
                return;
            }

            // The server's day wins: the same prompt for everyone, whatever this machine's clock says.
            _prompts[prompt.Date] = prompt;
            Today = prompt.Date;
            ShowPrompt();
        });
    }

    private void EnsurePrompt(DateOnly day)
    {
        if (_prompts.ContainsKey(day))
        {
            return;
        }

        _prompts[day] = ThemePromptSource.Local(day);
        ThemePromptSource.Fetch(SceneObject.Engine, day, prompt =>
        {
            if (this.IsAlive() && prompt is not null)
            {
                _prompts[day] = prompt;
                ShowPrompt();
            }
        });
    }

    private void ShowPrompt()
    {
        var prompt = Shown;
        if (_word != null)
        {
            _word.Text = prompt?.Word.Word ?? ThemePromptView.NoPromptText;
        }

        if (_lead != null)
        {
            var when = ShowsYesterday ? "昨日のお題" : "今日のお題";
            _lead.Text = prompt is null ? when : $"{when}・{prompt.Word.Season}の季語（{prompt.Word.Reading}）";
        }
    }
}
