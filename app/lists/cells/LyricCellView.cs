using Versefold.App.Compose;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;
using Versefold.Toolkit.Core.Resources;

namespace Versefold.LyricList;

/// <summary>A list cell showing one stored poem: its three lines, date and author.</summary>
public class LyricCellView : RecyclingListCell
{
    /// <summary>The mark of a poem posted to the ranking.</summary>
    public const string PostedText = "投稿済み";

    /// <summary>What a poem answering a daily prompt shows where a duet's partner would be: "お題・年の暮".</summary>
    public static string PromptText(string? promptId)
    {
        if (!Versefold.Server.Prompts.PromptId.TryParse(promptId, out var day))
        {
            return string.Empty;
        }

        var word = Versefold.App.Compose.Theme.ThemePromptSource.Local(day)?.Word.Word;
        return word is { Length: > 0 } ? "お題・" + word : "お題・" + promptId;
    }

    // Set by the cell template.
    internal Components _components;

    // Set by the stored-poem template only: the card as a button, the delete button and the posted mark.
    internal Button? _openButton;
    internal Button? _deleteButton;
    internal SceneObject? _posted;

    private FilledLyricModel? _model;

    /// <summary>The cell's labels.</summary>
    public Components Labels => _components;

    /// <summary>Fills the cell with a poem of the local store.</summary>
    public void ApplyModel(FilledLyricModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var entity = model.Entity;
        SetLines(entity?.First5, entity?.Middle7, entity?.Last5);
        SetText(_components.Date, TimeUtil.GetTimeStampBySecnods(entity?.TimeStamp ?? 0));

        // A duet names both, the writer of the first line first, wherever it is listed.
        var (first, second) = entity?.Authors(model.AuthorName) ?? (model.AuthorName, string.Empty);
        SetNames(first, second, model.LyricMode == LyricMode.Duet || second.Length > 0, entity?.PromptId);
        _components.Like.SetActive(false);
        _model = model;
        _posted?.SetActive(model.IsPosted);
    }

    /// <summary>Makes a tap on the card call <paramref name="onOpen"/> and the delete button <paramref name="onDelete"/>, with the poem shown then.</summary>
    public void SetListeners(Action<FilledLyricModel>? onOpen, Action<FilledLyricModel>? onDelete)
    {
        Listen(_openButton, onOpen);
        Listen(_deleteButton, onDelete);
        _deleteButton?.SceneObject.SetActive(onDelete is not null);
    }

    private void Listen(Button? button, Action<FilledLyricModel>? action)
    {
        if (button == null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            if (_model is { } shown)
            {
                action.Call(shown);
            }
        });
    }

    /// <summary>The poem's three lines, each set smaller when long so it stays on its card.</summary>
    protected void SetLines(string? first5, string? middle7, string? last5)
    {
        foreach (var (label, text) in new[] { (_components.First5, first5), (_components.Middle7, middle7), (_components.Last5, last5) })
        {
            if (label != null)
            {
                FittedText.Show(label, text ?? string.Empty, LyricCellTemplates.PoemSize, LyricCellTemplates.MinPoemSize);
            }
        }
    }

    /// <summary>
    /// The author's name and the partner's (shown for a duet only), each kept in its room; a poem that answers a
    /// daily prompt shows the prompt's word in the partner's place, without the "と".
    /// </summary>
    protected void SetNames(string first, string second, bool duet, string? promptId = null)
    {
        if (_components.Author != null)
        {
            FittedText.Show(_components.Author, first, LyricCellTemplates.NameSize, LyricCellTemplates.MinNameSize);
        }

        var prompt = duet ? string.Empty : PromptText(promptId);
        _components.Partner.SetActive(duet || prompt.Length > 0);
        if (_components.Partner != null)
        {
            FittedText.Show(_components.Partner, prompt.Length > 0 ? prompt : second, LyricCellTemplates.NameSize, LyricCellTemplates.MinNameSize);
            if (_components.Partner.SceneObject.Transform.ChildCount > 0)
            {
                _components.Partner.SceneObject.Transform.GetChild(0).SceneObject.SetActive(duet);
            }
        }
    }

    /// <summary>Sets a label's text as written (labels never interpret markup unless told to).</summary>
    protected static void SetText(Label? label, string? text)
    {
        if (label != null)
        {
            label.Text = text ?? string.Empty;
        }
    }

    /// <summary>The labels of a cell, in order.</summary>
    public readonly record struct Components(
        Label? First5,
        Label? Middle7,
        Label? Last5,
        Label? Date,
        Label? Author,
        Label? Partner,
        Label? Like);
}
