using System.Globalization;
using Versefold.App.Compose;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;
using Versefold.Toolkit.Core.Resources;

namespace Versefold.LyricList;

/// <summary>A list cell showing one ranking entry, with its like count, the like button and the report button.</summary>
public sealed class RankingCellView : LyricCellView
{
    /// <summary>The word after a like count.</summary>
    public const string LikeWord = "よきかな";

    /// <summary>The report button's caption.</summary>
    public const string ReportText = "通報";

    /// <summary>The report button's caption once this player has reported the entry.</summary>
    public const string ReportedText = "通報済";

    private static readonly string[] Separator = [GlobalParam.LyricSeparator];

    // Set by the cell template.
    internal Button? _rankingButton;
    internal Button? _reportButton;
    internal Label? _reportLabel;
    internal SceneObject? _liked;
    internal Label? _rank;

    private RankingLyricModel? _model;

    /// <summary>The report button's caption as shown.</summary>
    public string? ReportCaption => _reportLabel?.Text;

    /// <summary>The entry shown now.</summary>
    public RankingLyricModel? Model => _model;

    /// <summary>Fills the cell with a ranking entry; an entry whose text is not three lines leaves the labels as they were.</summary>
    public void ApplyModel(RankingLyricModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        _model = model;
        if (_rankingButton != null)
        {
            _rankingButton.Interactable = !model.Liked;
        }

        if (_reportButton != null)
        {
            _reportButton.Interactable = !model.Reported;
        }

        if (_reportLabel != null)
        {
            _reportLabel.Text = model.Reported ? ReportedText : ReportText;
        }

        var entity = model.Entity;
        var lines = (entity.Lyric ?? string.Empty).Split(Separator, StringSplitOptions.None);
        if (lines.Length != 3)
        {
            return;
        }

        SetLines(lines[0], lines[1], lines[2]);
        SetNames(entity.Author1 ?? string.Empty, entity.Author2 ?? string.Empty, entity.Mode == LyricMode.Duet, entity.Prompt);
        SetText(Labels.Date, TimeUtil.GetTimeStampBySecnods(entity.TimeStamp));
        Labels.Like.SetActive(entity.Like >= 0);
        _liked?.SetActive(model.Liked);
        ShowRank(model.Rank);
        if (entity.Like >= 0)
        {
            SetText(Labels.Like, entity.Like.ToString(CultureInfo.InvariantCulture) + LikeWord);
        }
    }

    private void ShowRank(int rank)
    {
        if (_rank == null)
        {
            return;
        }

        _rank.SceneObject.SetActive(rank > 0);
        _rank.Text = rank > 0 ? KanjiNumeral.Of(rank) : string.Empty;
    }

    /// <summary>Makes the report button call <paramref name="onTap"/> with the entry shown, unless it is reported already.</summary>
    public void SetReportListener(Action<RankingLyricModel>? onTap)
    {
        if (_reportButton == null)
        {
            return;
        }

        _reportButton.OnClick.RemoveAllListeners();
        _reportButton.OnClick.AddListener(() =>
        {
            var model = _model;
            if (model != null && !model.Reported)
            {
                onTap.Call(model);
            }
        });
    }

    /// <summary>Makes the like button call <paramref name="onTap"/> with the entry shown, then mark it liked.</summary>
    public void SetListener(Action<RankingLyricModel>? onTap)
    {
        if (_rankingButton == null)
        {
            return;
        }

        _rankingButton.OnClick.RemoveAllListeners();
        _rankingButton.OnClick.AddListener(() =>
        {
            var model = _model;
            if (model == null || model.Liked)
            {
                // Nothing shown yet, or a tap that slipped in after the like.
                return;
            }

            onTap.Call(model);
            _rankingButton.Interactable = false;
            model.Liked = true;
            ApplyModel(model);
        });
    }
}
