using Versefold.App.Compose;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;

namespace Versefold.LyricList;

/// <summary>
/// The ranking screen: one tab per mode and a sort button, each list the top 10 of the online ranking,
/// cached for the life of the screen so that switching back costs no request and keeps the likes given.
/// </summary>
public sealed class RankingScene : Component
{
    /// <summary>Seconds of the fade-in.</summary>
    public const float FadeDuration = 0.5f;

    /// <summary>Entries per list.</summary>
    public const int ListCount = 10;

    /// <summary>What the list says in place when the ranking does not come; a retry button lies under it.</summary>
    public const string TimeOutMessage = "通信が\nうまくいきません\nもう一度";

    /// <summary>The caption of the retry under the failure.</summary>
    public const string RetryText = "読みなおす";

    // Set by the scene.
    internal CanvasGroup? _canvasGroup;
    internal List<RankingTab> _tabs = new();
    internal LyricListController? _scrollController;
    internal Button? _sortButton;
    internal Label? _sortText;
    internal SceneLoadButton? _return;
    internal Versefold.App.Scenes.Theme.ThemeRankingPanel? _themePanel;
    internal SceneObject? _failure;
    internal Button? _retryButton;

    private bool _connecting;
    private LyricMode _selectedMode;
    private DBSortType _sortType;
    private Dictionary<string, List<ScrollModelBase>> _modelCache = new();
    private HashSet<string> _liked = new(StringComparer.Ordinal);
    private HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>The failure and its retry are shown in place of the list.</summary>
    public bool IsShowingFailure => _failure.IsAlive() && _failure!.ActiveSelf;

    /// <summary>A fetch is under way; tabs and the sort button are ignored meanwhile.</summary>
    public bool IsConnecting => _connecting;

    public LyricMode SelectedMode => _selectedMode;

    public DBSortType SortType => _sortType;

    /// <summary>The cache key of a mode and an order, as "Solo_Like".</summary>
    public static string CacheKey(LyricMode mode, DBSortType sort) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", mode, sort);

    /// <summary>The cached list of a mode and an order, or null when it was not fetched on this visit.</summary>
    public IReadOnlyList<ScrollModelBase>? CachedList(LyricMode mode, DBSortType sort) =>
        _modelCache.TryGetValue(CacheKey(mode, sort), out var list) ? list : null;

    protected override void Awake()
    {
        if (_canvasGroup != null)
        {
            _canvasGroup.Alpha = 0;
            _canvasGroup.FadeTo(1, FadeDuration);
        }

        _modelCache = new Dictionary<string, List<ScrollModelBase>>();
        // What this player liked on earlier visits, so those seals are pressed again.
        _liked = LikedPoems.Load();
        _reported = ReportedPoems.Load();
        _sortType = DBSortType.Like;
        SetSortLabel();
        _selectedMode = RankingStart.For(SceneObject.Engine).Take(LyricMode.Duet);
        _failure?.SetActive(false);
    }

    protected override void Start()
    {
        if (_scrollController != null)
        {
            _scrollController.OnLikeChanged = OnLikeChanged;
            _scrollController.OnReportChanged = OnReportChanged;
        }

        _retryButton?.OnClick.AddListener(() => RefreshScroll(_selectedMode, _sortType));
        Switch(_selectedMode);
        foreach (var tab in _tabs)
        {
            tab?.AddListener(mode =>
            {
                if (!_connecting)
                {
                    Switch(mode);
                }
            });
        }

        _sortButton?.OnClick.AddListener(OnSort);
        _themePanel?.OnDayRequested = yesterday =>
        {
            if (!_connecting && _selectedMode == LyricMode.Theme)
            {
                _themePanel.ShowYesterday(yesterday);
                RefreshScroll(LyricMode.Theme, _sortType);
            }
        };
    }

    private static string GetSortText(DBSortType sort) => sort switch
    {
        DBSortType.Like => "よきかな順",
        DBSortType.Date => "新着順",
        _ => string.Empty,
    };

    private void OnSort()
    {
        if (_connecting)
        {
            return;
        }

        _sortType = (DBSortType)(((int)_sortType + 1) % 2);
        SetSortLabel();
        RefreshScroll(_selectedMode, _sortType);
    }

    private void Switch(LyricMode mode)
    {
        if (_connecting)
        {
            return;
        }

        _selectedMode = mode;
        foreach (var tab in _tabs)
        {
            tab?.SwitchSelected(tab.ModeTab == mode);
        }

        _themePanel?.SetShown(mode == LyricMode.Theme);

        RefreshScroll(mode, _sortType);
    }

    private void RefreshScroll(LyricMode mode, DBSortType sort)
    {
        if (_connecting)
        {
            return;
        }

        _failure?.SetActive(false);

        // A prompt's poems are kept per day: yesterday's list is another list.
        var theme = mode == LyricMode.Theme ? _themePanel : null;
        var key = theme?.CacheKey(sort) ?? CacheKey(mode, sort);
        if (_modelCache.TryGetValue(key, out var cached))
        {
            if (sort == DBSortType.Like)
            {
                Reorder(cached);
            }

            _scrollController?.Initialize(cached);
            return;
        }

        _connecting = true;
        if (theme != null)
        {
            theme.Read(sort, ListCount, entries => OnList(mode, sort, key, entries), OnTimeOut);
            return;
        }

        RemoteDBConnector.I.GetRankingList(mode, entries => OnList(mode, sort, key, entries), OnTimeOut, sort, ListCount);
    }

    private void OnList(LyricMode mode, DBSortType sort, string key, List<FireRankingEntity> entries)
    {
        Log.Info("ランキング一覧取得終了:" + mode);
        if (!this.IsAlive())
        {
            return;
        }

        _connecting = false;
        var list = new List<ScrollModelBase>();
        if (entries == null || entries.Count == 0)
        {
            list.Add(new EmptyLyricModel());
        }
        else
        {
            foreach (var entry in entries)
            {
                // Places count in the likes order only; a list by date shows none.
                list.Add(new RankingLyricModel(entry, mode)
                {
                    Rank = sort == DBSortType.Like ? list.Count + 1 : 0,
                    Liked = _liked.Contains(LikedPoems.IdOf(mode, entry.ColumnKey)),
                    Reported = _reported.Contains(LikedPoems.IdOf(mode, entry.ColumnKey)),
                });
            }
        }

        TakeCounts(list);
        _scrollController?.Initialize(list);
        _modelCache[key] = list;
    }

    // A fresh list knows the latest counts: the lists kept from earlier reads show them too.
    private void TakeCounts(List<ScrollModelBase> fresh)
    {
        foreach (var model in fresh.OfType<RankingLyricModel>())
        {
            foreach (var kept in _modelCache.Values.SelectMany(l => l.OfType<RankingLyricModel>()))
            {
                if (kept.Entity.Mode == model.Entity.Mode && kept.Entity.ColumnKey == model.Entity.ColumnKey)
                {
                    kept.Entity.Like = Math.Max(kept.Entity.Like, model.Entity.Like);
                    model.Entity.Like = kept.Entity.Like;
                }
            }
        }
    }

    // A kept list by likes is put in order again: counts may have changed since it was read.
    private static void Reorder(List<ScrollModelBase> list)
    {
        var ranked = list.OfType<RankingLyricModel>().ToList();
        if (ranked.Count != list.Count)
        {
            return;
        }

        // Stable: equal counts keep the server's order.
        var ordered = ranked.Select((m, i) => (m, i)).OrderByDescending(p => p.m.Entity.Like).ThenBy(p => p.i).Select(p => p.m).ToList();
        list.Clear();
        for (var i = 0; i < ordered.Count; i++)
        {
            ordered[i].Rank = i + 1;
            list.Add(ordered[i]);
        }
    }

    // The same entry is a model in each list it appears in: all of them show the count and the mark.
    private void OnLikeChanged(RankingLyricModel liked)
    {
        _liked.Add(LikedPoems.IdOf(liked.Entity.Mode, liked.Entity.ColumnKey));
        foreach (var list in _modelCache.Values)
        {
            foreach (var model in list.OfType<RankingLyricModel>())
            {
                if (!ReferenceEquals(model, liked) && model.Entity.Mode == liked.Entity.Mode && model.Entity.ColumnKey == liked.Entity.ColumnKey)
                {
                    model.Entity.Like = liked.Entity.Like;
                    model.Liked = liked.Liked;
                }
            }
        }
    }

    private void OnReportChanged(RankingLyricModel reported)
    {
        _reported.Add(LikedPoems.IdOf(reported.Entity.Mode, reported.Entity.ColumnKey));
        foreach (var model in _modelCache.Values.SelectMany(list => list.OfType<RankingLyricModel>()))
        {
            if (model.Entity.Mode == reported.Entity.Mode && model.Entity.ColumnKey == reported.Entity.ColumnKey)
            {
                model.Reported = true;
            }
        }
    }

    private void OnTimeOut()
    {
        // The request outlives the screen: a time-out after leaving must not raise this screen's dialog elsewhere.
        if (!this.IsAlive())
        {
            Log.Info("Ranking time-out after the screen was left");
            return;
        }

        // Said in place, at once, with a way to try again; the tabs and the way back stay as they are.
        _connecting = false;
        _scrollController?.Initialize(new List<ScrollModelBase>());
        _failure?.SetActive(true);
        if (_retryButton != null && EventSystem.For(SceneObject.Engine) is { FocusedControl: null } events)
        {
            events.SetFocus(_retryButton);
        }
    }

    private void SetSortLabel()
    {
        if (_sortText != null)
        {
            _sortText.Text = GetSortText(_sortType);
        }
    }
}
