using Versefold.App.Compose.Round;
using Versefold.App.Shell;
using Versefold.App.Shell.Layout;
using Versefold.LyricList;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Resources;

namespace Versefold.App.Scenes.Round;

/// <summary>
/// A card of the 句会: the poem in three vertical columns without a name; while choosing, the pick seal (pressed when
/// given) or 「あなたの句」 on one's own; with the results, the place, the author and the picks, one's own highlighted.
/// </summary>
public sealed class RoundCellView : RecyclingListCell
{
    public const string OwnText = "あなたの句";

    public const string PicksWord = "選";

    // Set by the template.
    internal VerticalText?[] _columns = [];
    internal Button? _seal;
    internal SceneObject? _pressed;
    internal SceneObject? _own;
    internal Label? _rank;
    internal Label? _author;
    internal Label? _picks;
    internal SceneObject? _highlight;

    private RoundPoemModel? _model;
    private Action<RoundPoemModel>? _onSeal;

    /// <summary>The poem shown.</summary>
    public RoundPoemModel? Model => _model;

    /// <summary>Shows <paramref name="model"/>; <paramref name="results"/> shows names and picks instead of the seal.</summary>
    public void ApplyModel(RoundPoemModel model, bool results, Action<RoundPoemModel>? onSeal)
    {
        ArgumentNullException.ThrowIfNull(model);
        _model = model;
        _onSeal = onSeal;
        var lines = model.Lyric.Split(GlobalParam.LyricSeparator);
        for (var i = 0; i < _columns.Length; i++)
        {
            _columns[i]?.Apply(i < lines.Length ? lines[i] : string.Empty);
        }

        _seal.SetActive(!results && !model.Mine);
        _pressed?.SetActive(!results && model.Picked && !model.Mine);
        _own?.SetActive(model.Mine && !results);
        _highlight?.SetActive(model.Mine && results);
        _rank.SetActive(results);
        _author.SetActive(results);
        _picks.SetActive(results);
        if (results)
        {
            _rank!.Text = model.Rank > 0 ? KanjiNumeral.Of(model.Rank) : string.Empty;
            _author!.Text = model.Mine ? $"{model.Author}（{OwnText}）" : model.Author ?? string.Empty;
            _picks!.Text = model.Picks.ToString(System.Globalization.CultureInfo.InvariantCulture) + PicksWord;
        }

        if (_seal != null)
        {
            _seal.OnClick.RemoveAllListeners();
            _seal.OnClick.AddListener(() =>
            {
                if (_model is { } shown)
                {
                    _onSeal?.Invoke(shown);
                }
            });
        }
    }
}
