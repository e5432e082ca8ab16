/*
 * Assembles the message dialog's object tree in a single pass and hands its parts to the
 * GlobalDialog component. The canvas root carries that component and is what Build returns; the
 * veil, the card and everything on it hang from one child, "Root". Only that child is switched off
 * at the end, so the component's own object stays active while nothing shows.
 */
using System.Numerics;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes;

/// <summary>The "GlobalDialog" template: a veiled screen with a message card and one close button, stored hidden.</summary>
public static class GlobalDialogTemplate
{
    /// <summary>The resource path of the template.</summary>
    public const string Path = nameof(GlobalDialog);

    public static SceneObject Build()
    {
        var root = UiFactory.Canvas(nameof(GlobalDialog), AppLook.DialogSortOrder);
        var dialog = root.AddComponent<GlobalDialog>();

        var visible = UiFactory.Filled(root, "Root");
        var group = visible.AddComponent<CanvasGroup>();
        // The veil takes every press, so the screen below waits for the dialog.
        UiFactory.Fill(visible, AppLook.Veil, raycastTarget: true);

        // The card is a child of the veil, not the veil itself, so scaling it through _scaleRoot
        // leaves the veil covering the screen.
        var card = UiFactory.Placed(visible, "ScaleRoot", new Vector2(0.5f, 0.5f), new Vector2(580, 460), Vector2.Zero);
        var face = UiFactory.Framed(card, AppLook.Card, AppLook.Line);

        var mark = UiFactory.Placed(face, "Mark", new Vector2(0.5f, 1), new Vector2(48, 4), new Vector2(0, -44));
        UiFactory.Fill(mark, AppLook.Accent);

        var content = UiFactory.Child(face, "Content");
        var contentRect = content.UIRect!;
        contentRect.Stretch();
        // The bottom inset clears the close button: it starts 40 up and is 96 high, so it ends at
        // 136, 14 below the text.
        contentRect.OffsetMin = new Vector2(40, 150);
        contentRect.OffsetMax = new Vector2(-40, -70);
        var label = UiFactory.Text(content, string.Empty, AppLook.BodySize + 4);
        label.LineSpacing = 1.35f;

        var close = UiFactory.Placed(face, "CloseButton", new Vector2(0.5f, 0), new Vector2(300, 96), new Vector2(0, 40), new Vector2(0.5f, 0));
        var closeButton = UiFactory.Button(close, "閉じる", AppLook.BodySize, primary: true);

        dialog._rootCanvasGroup = group;
        dialog._scaleRoot = card.UIRect;
        dialog._content = label;
        dialog._closeButton = closeButton;
        visible.SetActive(false);
        return root;
    }
}
