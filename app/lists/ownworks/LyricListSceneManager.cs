using Versefold.App.Compose;
using Versefold.App.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;

namespace Versefold.LyricList;

/// <summary>The own-works screen: every poem stored on this device, newest first, read once when it opens.</summary>
public sealed class LyricListSceneManager : Component
{
    /// <summary>Seconds of the fade-in.</summary>
    public const float FadeDuration = 0.5f;

    /// <summary>The screen's title.</summary>
    public const string Title = "これまでの作品";

    // Set by the scene.
    internal CanvasGroup? _canvasGroup;
    internal LyricListController? _scrollController;
    internal Label? _title;

    /// <summary>Reads the store, shows the list and sets the title.</summary>
    public void Initialize()
    {
        _scrollController?.Initialize(InitSelfList());
        InitializeTitle();
    }

    protected override void Awake()
    {
        if (_title != null)
        {
            _title.Text = string.Empty;
        }

        if (_canvasGroup != null)
        {
            _canvasGroup.Alpha = 0;
            _canvasGroup.FadeTo(1, FadeDuration);
        }
    }

    protected override void Start() => Initialize();

    private static List<ScrollModelBase> InitSelfList()
    {
        var records = LocalDBConnector.I.SelectAll<LyricEntity>();
        var list = new List<ScrollModelBase>();
        if (records == null || records.Count == 0)
        {
            list.Add(new EmptyLyricModel());
            return list;
        }

        // OrderByDescending is stable: equal stamps keep the store's order.
        foreach (var record in records.OrderByDescending(r => r.TimeStamp))
        {
            list.Add(new FilledLyricModel(record));
        }

        return list;
    }

    private void InitializeTitle()
    {
        if (_title != null)
        {
            _title.Text = Title;
        }
    }
}
