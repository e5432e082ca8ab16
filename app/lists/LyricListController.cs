using System.Globalization;
using Versefold.App.Compose;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.LyricList;

/// <summary>
/// Feeds a recycling list with poems: stored poems become lyric cells, ranking entries ranking cells with
/// a like button, and anything else (the placeholder of an empty list) an empty cell.
/// </summary>
public sealed class LyricListController : Component, IRecyclingListDataSource
{
    /// <summary>Height of every cell, in layout units.</summary>
    public const float CellSize = 321.8f;

    private List<ScrollModelBase> _models = new();

    // Set by the scene.
    internal Template? _lyricCellViewOrigin;
    internal Template? _rankingCellViewOrigin;
    internal Template? _emptyViewOrigin;
    internal RecyclingListView? _scroller;
    internal ConfirmWindow? _reportConfirm;

    /// <summary>The question asked before a report.</summary>
    public const string ReportQuestion = "この句を通報しますか？\n通報が重なった句は\nランキングから外れます";

    /// <summary>The dialog after the server took the report.</summary>
    public const string ReportedMessage = "通報しました";

    /// <summary>The dialog when the report did not reach the server.</summary>
    public const string ReportFailedMessage = "通報できませんでした\n通信を確かめてください";

    /// <summary>The models shown, in display order (the list given to <see cref="Initialize"/> itself).</summary>
    public IReadOnlyList<ScrollModelBase> Models => _models;

    /// <summary>The list view fed by this controller.</summary>
    public RecyclingListView? Scroller => _scroller;

    /// <summary>
    /// Told of every change of a ranking entry's count or mark (the like, and a correction when the server had
    /// counted this player's like before), so a screen can show the same in the other lists it keeps.
    /// </summary>
    public Action<RankingLyricModel>? OnLikeChanged { get; set; }

    /// <summary>Told when an entry becomes reported, so a screen can mark it in the other lists it keeps.</summary>
    public Action<RankingLyricModel>? OnReportChanged { get; set; }

    /// <summary>Told when a tap on a stored poem's card asks to open it.</summary>
    public Action<FilledLyricModel>? OnOpenPoem { get; set; }

    /// <summary>Told when a stored poem's delete button is pressed; without it the cells show no delete button.</summary>
    public Action<FilledLyricModel>? OnDeletePoem { get; set; }

    /// <summary>Shows <paramref name="models"/> from the top, replacing what was shown.</summary>
    public void Initialize(List<ScrollModelBase> models)
    {
        _models = models ?? new List<ScrollModelBase>();
        if (_scroller == null)
        {
            return;
        }

        _scroller.DataSource = this;
        _scroller.ReloadData(0);
    }

    public int GetNumberOfCells(RecyclingListView view) => _models.Count;

    public float GetCellSize(RecyclingListView view, int dataIndex) => CellSize;

    public RecyclingListCell GetCell(RecyclingListView view, int dataIndex, int cellIndex)
    {
        ArgumentNullException.ThrowIfNull(view);
        var model = dataIndex >= 0 && dataIndex < _models.Count ? _models[dataIndex] : null;
        var index = dataIndex.ToString(CultureInfo.InvariantCulture);
        switch (model)
        {
            case FilledLyricModel filled:
                {
                    var cell = view.DequeueCell<LyricCellView>(Prototype(_lyricCellViewOrigin, nameof(_lyricCellViewOrigin)));
                    cell.SceneObject.Name = "Lyric" + index;
                    cell.ApplyModel(filled);
                    cell.SetListeners(OnOpenPoem, OnDeletePoem);
                    return cell;
                }

            case RankingLyricModel ranking:
                {
                    var cell = view.DequeueCell<RankingCellView>(Prototype(_rankingCellViewOrigin, nameof(_rankingCellViewOrigin)));
                    cell.SceneObject.Name = "RankingLyric" + index;
                    cell.ApplyModel(ranking);
                    cell.SetListener(OnLike);
                    cell.SetReportListener(OnReport);
                    return cell;
                }

            default:
                {
                    var cell = view.DequeueCell<EmptyCellView>(Prototype(_emptyViewOrigin, nameof(_emptyViewOrigin)));
                    cell.SceneObject.Name = "Empty" + index;
                    return cell;
                }
        }
    }

    // The count is raised in the model, so the screen keeps it; the store adds the like on its side.
    private void OnLike(RankingLyricModel model)
    {
        model.Entity.Like += 1;
        model.Liked = true;
        OnLikeChanged.Call(model);
        var log = SceneObject.Engine.Log;
        var entry = model.Entity;
        RemoteDBConnector.I.UpdateLike(
            entry,
            ok => log.Info(string.Format(CultureInfo.InvariantCulture, "よきかな成功?->{0}", ok)),
            outcome => OnLikeAnswered(model, entry.Mode, entry.ColumnKey, outcome));
    }

    // Runs on the main thread, perhaps after the screen has gone: the like is kept all the same.
    private void OnLikeAnswered(RankingLyricModel model, LyricMode mode, string key, LikeOutcome outcome)
    {
        if (outcome == LikeOutcome.Failed)
        {
            return;
        }

        LikedPoems.Remember(mode, key);
        if (outcome == LikeOutcome.AlreadyLiked)
        {
            // The count as read already held this player's like: the raise was one too many.
            model.Entity.Like -= 1;
            if (this.IsAlive())
            {
                OnLikeChanged.Call(model);
                ShowAgain(model);
            }
        }
    }

    // Asked first; without a question on this screen the tap reports at once.
    private void OnReport(RankingLyricModel model)
    {
        if (_reportConfirm == null)
        {
            SendReport(model);
            return;
        }

        if (!_reportConfirm.IsShown)
        {
            _reportConfirm.Ask(ReportQuestion, () => SendReport(model));
        }
    }

    private void SendReport(RankingLyricModel model)
    {
        var entry = model.Entity;
        RemoteDBConnector.I.ReportPoem(entry, outcome => OnReportAnswered(model, entry.Mode, entry.ColumnKey, outcome));
    }

    // Runs on the main thread, perhaps after the screen has gone: the report is kept all the same.
    private void OnReportAnswered(RankingLyricModel model, LyricMode mode, string key, ReportOutcome outcome)
    {
        var alive = this.IsAlive();
        if (outcome == ReportOutcome.Failed)
        {
            if (alive)
            {
                GlobalDialog.I.Show(ReportFailedMessage, null);
            }

            return;
        }

        // A repeat the server refused is this player's report all the same.
        ReportedPoems.Remember(mode, key);
        model.Reported = true;
        if (alive)
        {
            OnReportChanged.Call(model);
            ShowAgain(model);
            GlobalDialog.I.Show(ReportedMessage, null);
        }
    }

    private void ShowAgain(RankingLyricModel model)
    {
        if (_scroller == null)
        {
            return;
        }

        foreach (var cell in _scroller.VisibleCells.Values)
        {
            if (cell is RankingCellView ranking && ReferenceEquals(ranking.Model, model))
            {
                ranking.ApplyModel(model);
            }
        }
    }

    private static Template Prototype(Template? prototype, string field) =>
        prototype ?? throw new InvalidOperationException($"The list has no cell prototype in {field}.");
}
