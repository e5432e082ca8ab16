using Versefold.Platform.Core;
using Versefold.Platform.Share;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;

namespace Versefold.App.Compose;

/// <summary>A short note over the result view that says what a share did, then fades away.</summary>
public sealed class ShareNotice : Component
{
    /// <summary>Seconds the note stays before it fades.</summary>
    public const float ShowSeconds = 3.0f;

    /// <summary>Seconds of the fade in and of the fade out.</summary>
    public const float FadeSeconds = 0.3f;

    // Set by the scene.
    internal CanvasGroup? _group;
    internal Label? _text;

    private Sequence? _animation;

    /// <summary>The text for what a share did; <paramref name="withLink"/> when a link went with the text.</summary>
    public static string MessageFor(ShareOutcome outcome, bool withLink = true)
    {
        if (!outcome.TextCopied && outcome.SavedPicture is null)
        {
            return string.Empty;
        }

        var copied = !outcome.TextCopied ? string.Empty : withLink ? "句とリンクをコピーしました" : "句をコピーしました";
        var picture = outcome.SavedPicture is not null
            ? "画像をピクチャの" + PicturesFolder.GameFolderName + "に保存しました"
            : "画像は保存できませんでした";
        return copied.Length == 0 ? picture : copied + "\n" + picture;
    }

    /// <summary>Shows <paramref name="message"/> for a few seconds; an empty message shows nothing.</summary>
    public void Show(string message)
    {
        if (string.IsNullOrEmpty(message) || !_group.IsAlive())
        {
            return;
        }

        if (_text.IsAlive())
        {
            _text!.Text = message;
        }

        var root = _group!.SceneObject;
        _animation?.Kill();
        root.SetActive(true);
        _group.Alpha = 0;
        _animation = Tweens.Sequence()
            .Append(_group.FadeTo(1, FadeSeconds))
            .AppendInterval(ShowSeconds)
            .Append(_group.FadeTo(0, FadeSeconds))
            .AppendCallback(() => root.SetActive(false));
    }

    /// <summary>Hides the note at once (before a screenshot, so it is not in the picture).</summary>
    public void HideNow()
    {
        _animation?.Kill();
        _animation = null;
        if (_group.IsAlive())
        {
            _group!.SceneObject.SetActive(false);
        }
    }
}
