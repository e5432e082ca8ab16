using Versefold.App.Compose;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Share;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.LyricList;

/// <summary>
/// The own-works screen: every poem stored on this device, newest first, read when it opens. A tap opens a
/// poem again in the result view (to share it, or post it when it was not posted); a poem can be removed after
/// a question; all of them can be written out as JSON and as plain text into the player's documents folder.
/// </summary>
public sealed class LyricListSceneManager : Component
{
    /// <summary>Seconds of the fade-in.</summary>
    public const float FadeDuration = 0.5f;

    /// <summary>The screen's title.</summary>
    public const string Title = "これまでの作品";

    /// <summary>The question before a poem is removed.</summary>
    public const string DeleteQuestion = "この句を\n消しますか";

    /// <summary>Shown when the store would not remove a poem.</summary>
    public const string DeleteFailedMessage = "この句を消せませんでした";

    /// <summary>Shown when there is nothing to write out.</summary>
    public const string NothingToExportMessage = "書き出す句がまだありません";

    /// <summary>The first line of the note of a finished export; the folder and the file names follow.</summary>
    public const string ExportedMessage = "書き出しました";

    /// <summary>Shown when the export could not be written.</summary>
    public const string ExportFailedMessage = "書き出せませんでした";

    // Set by the scene.
    internal CanvasGroup? _canvasGroup;
    internal LyricListController? _scrollController;
    internal Label? _title;
    internal LyricResultView? _result;
    internal ConfirmWindow? _confirm;
    internal Button? _exportButton;
    internal ShareNotice? _notice;

    /// <summary>Where the export goes; the XDG documents folder unless a test sets another.</summary>
    internal Func<string> _documentsFolder = DocumentsFolder.FromEnvironment;

    /// <summary>The poem open in the result view, or null.</summary>
    public FilledLyricModel? OpenPoem { get; private set; }

    /// <summary>The files of the last export, or null.</summary>
    public PoemExport.Files? LastExport { get; private set; }

    /// <summary>Reads the store, shows the list and sets the title.</summary>
    public void Initialize()
    {
        if (_scrollController != null)
        {
            _scrollController.OnOpenPoem = Open;
            _scrollController.OnDeletePoem = AskDelete;
            _scrollController.Initialize(InitSelfList());
        }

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

        if (_result.IsAlive())
        {
            _result!._returnToOpener = CloseOpenPoem;
        }

        _exportButton?.OnClick.AddListener(Export);
    }

    protected override void Start() => Initialize();

    private static List<ScrollModelBase> InitSelfList()
    {
        var records = LocalDBConnector.I.SelectAllWithIds<LyricEntity>();
        var list = new List<ScrollModelBase>();
        if (records == null || records.Count == 0)
        {
            list.Add(new EmptyLyricModel());
            return list;
        }

        // OrderByDescending is stable: equal stamps keep the store's order.
        foreach (var record in records.OrderByDescending(r => r.Entity.TimeStamp))
        {
            list.Add(new FilledLyricModel(record.Entity) { StoreId = record.Id });
        }

        return list;
    }

    private void Open(FilledLyricModel model)
    {
        if (!_result.IsAlive() || _confirm is { IsShown: true })
        {
            return;
        }

        var poem = model.Entity;
        var words = LyricWordStorage.I;
        words.First5Lyric = poem.First5;
        words.Middle7Lyric = poem.Middle7;
        words.Last5Lyric = poem.Last5;

        OpenPoem = model;
        _result!.SceneObject.SetActive(true);
        _result.Apply(poem.PartnerName, poem.PartnerWroteFirst);

        // Only solo poems are posted from here: a duet's poem is posted by the device that led the duet.
        var canPost = !model.IsPosted && poem.PartnerName.Length == 0;
        _result.ShowStored(canPost);
        _result.RemotePost = canPost ? new PoemPost(model.StoreId, poem).Send : null;
    }

    private void CloseOpenPoem()
    {
        OpenPoem = null;
        _result?.SceneObject.SetActive(false);
        // A post made meanwhile shows as the posted mark.
        _scrollController?.Initialize(InitSelfList());
    }

    private void AskDelete(FilledLyricModel model)
    {
        if (_confirm == null || model.StoreId is null)
        {
            return;
        }

        _confirm.Ask(DeleteQuestion, () =>
        {
            if (!LocalDBConnector.I.Delete<LyricEntity>(model.StoreId))
            {
                _notice?.Show(DeleteFailedMessage);
            }

            _scrollController?.Initialize(InitSelfList());
        });
    }

    private void Export()
    {
        var records = LocalDBConnector.I.SelectAll<LyricEntity>();
        if (records is null)
        {
            _notice?.Show(ExportFailedMessage);
            return;
        }

        if (records.Count == 0)
        {
            _notice?.Show(NothingToExportMessage);
            return;
        }

        var folder = string.Empty;
        try
        {
            folder = Path.Combine(_documentsFolder(), PoemExport.FolderName);
            var poems = records.OrderByDescending(r => r.TimeStamp).ToList();
            LastExport = PoemExport.Write(poems, UserDataHolder.PlayerName, folder, DateTimeOffset.Now);
            Log.Info("[OwnWorks]Exported " + LastExport.Json + " and " + LastExport.Text);
            _notice?.Show(ExportedMessage + "\n" + ShortFolder(folder) + "\n" + Path.GetFileNameWithoutExtension(LastExport.Json) + " (.json / .txt)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("[OwnWorks]Export to " + folder + " failed: " + e.Message);
            _notice?.Show(ExportFailedMessage + "\n" + e.Message);
        }
    }

    // The home folder as "~", so the note names the place in a line the player can read.
    private static string ShortFolder(string folder)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && folder.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + folder[home.Length..] : folder;
    }

    private void InitializeTitle()
    {
        if (_title != null)
        {
            _title.Text = Title;
        }
    }
}
