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
        SetText(_components.First5, entity?.First5);
        SetText(_components.Middle7, entity?.Middle7);
        SetText(_components.Last5, entity?.Last5);
        SetText(_components.Date, TimeUtil.GetTimeStampBySecnods(entity?.TimeStamp ?? 0));
        ShowPartnerOrPrompt(model.LyricMode == LyricMode.Duet, entity?.PartnerName, entity?.PromptId);

        SetText(_components.Author, model.AuthorName);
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

    /// <summary>A duet's partner (after "と"), or the prompt a poem answers, in the same place; a plain solo poem shows neither.</summary>
    protected void ShowPartnerOrPrompt(bool duet, string? partner, string? promptId)
    {
        var prompt = duet ? string.Empty : PromptText(promptId);
        var shown = duet || prompt.Length > 0;
        _components.Partner.SetActive(shown);
        SetText(_components.Partner, prompt.Length > 0 ? prompt : partner);
        if (_components.Partner.IsAlive() && _components.Partner!.SceneObject.Transform.ChildCount > 0)
        {
            _components.Partner.SceneObject.Transform.GetChild(0).SceneObject.SetActive(duet);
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
