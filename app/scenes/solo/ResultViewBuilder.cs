using System.Numerics;
using Versefold.App.Compose;
using Versefold.App.Shell.Layout;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes.Solo;

/// <summary>
/// Builds the result view: a sheet of paper with the poem in three Mincho columns from right to left,
/// a cover over each column, the authors' names beside the poem, and the return, share and ranking buttons.
/// </summary>
public static class ResultViewBuilder
{
    public const string RootName = "ResultView";
    public const string ReturnButtonName = "ReturnButton";
    public const string ShareButtonName = "ShareButton";
    public const string RankingButtonName = "RankingButton";

    private const float ColumnWidth = 132;
    private const float ColumnHeight = 860;
    private const float ColumnStagger = 56;

    /// <summary>
    /// Builds the view, inactive, under <paramref name="parent"/>. Without <paramref name="withRankingButton"/>
    /// the view has no ranking button (the duet posts by itself).
    /// </summary>
    public static LyricResultView Build(SceneObject parent, bool isSoloMode, bool withRankingButton = true)
    {
        var root = UiFactory.Filled(parent, RootName);
        UiFactory.Fill(root, AppLook.Paper, raycastTarget: true);

        var sheetHolder = UiFactory.Filled(root, "Sheet", 40, 220, 40, 60);
        sheetHolder.AddComponent<WidthLimit>();
        var sheet = UiFactory.Framed(sheetHolder, AppLook.Card, AppLook.Line, 2, raycastTarget: false);
        var poem = UiFactory.Placed(sheet, "Poem", new Vector2(0.5f, 1), new Vector2(600, ColumnHeight), new Vector2(0, -84), new Vector2(0.5f, 1));

        var (first5, coverFirst5) = Column(poem, "First5", 215, 0);
        var (middle7, coverMiddle7) = Column(poem, "Middle7", 65, 1);
        var (last5, coverLast5) = Column(poem, "Last5", -85, 2);

        var author2 = Author(sheet, "Author2Text", 150);
        var author1 = Author(sheet, "Author1Text", 88);
        var seal = UiFactory.Placed(sheet, "Seal", Vector2.Zero, new Vector2(52, 52), new Vector2(88, 72));
        UiFactory.Fill(seal, AppLook.Accent);
        UiFactory.Text(UiFactory.Filled(seal, "Mark"), "詠", 34, font: FontFace.Poem, color: AppLook.OnAccent);

        var returnButton = ButtonAt(root, ReturnButtonName, "もどる", -235, 200, accent: false);
        returnButton.SceneObject.AddComponent<CancelButton>();
        var shareButton = ButtonAt(root, ShareButtonName, "シェア", -25, 200, accent: false);
        var rankingButton = withRankingButton ? ButtonAt(root, RankingButtonName, "ランキングへ投稿", 210, 250, accent: true) : null;

        var view = root.AddComponent<LyricResultView>();
        view._first5Text = first5;
        view._middle7Text = middle7;
        view._last5Text = last5;
        view._author1 = author1;
        view._author2 = author2;
        view._coverFirst5 = coverFirst5;
        view._coverMiddle7 = coverMiddle7;
        view._coverLast5 = coverLast5;
        view._returnButton = returnButton;
        view._shareButton = shareButton;
        view._rankingButton = rankingButton;
        view._isSoloMode = isSoloMode;
        view._shareNotice = Notice(root);
        view._poemFontSize = AppLook.PoemSize;
        view._authorFontSize = AppLook.AuthorSize;

        root.SetActive(false);
        return view;
    }

    // One line of the poem: a column of text and its cover, set a little lower than the line before it.
    private static (VerticalText Text, UIRect Cover) Column(SceneObject poem, string name, float x, int index)
    {
        var height = ColumnHeight - (index * ColumnStagger);
        var column = UiFactory.Placed(poem, name + "Text", new Vector2(0.5f, 1), new Vector2(ColumnWidth, height), new Vector2(x, -index * ColumnStagger), new Vector2(0.5f, 1));
        var text = Column(column, AppLook.PoemSize, TextAnchor.UpperCenter, AppLook.Ink);

        // The cover lies in an area at the column's head that the view sizes to the line's characters.
        var area = UiFactory.Child(column, "CoverArea").UIRect!;
        area.AnchorMin = new Vector2(0, 1);
        area.AnchorMax = new Vector2(1, 1);
        area.Pivot = new Vector2(0.5f, 1);
        area.SizeDelta = new Vector2(0, height);
        area.AnchoredPosition = Vector2.Zero;

        var cover = UiFactory.Child(area.SceneObject, "Cover" + name);
        var rect = cover.UIRect!;
        rect.AnchorMin = new Vector2(0.5f, 0);
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(ColumnWidth + 16, 0);
        rect.AnchoredPosition = Vector2.Zero;
        UiFactory.Fill(cover, AppLook.Card);

        // The rod stays inside the cover, so it goes with it once the column is open.
        cover.AddComponent<RectMask>();

        // The rod of the scroll: the cover's upper edge, which travels down the column.
        var rod = UiFactory.Child(cover, "Rod");
        var rodRect = rod.UIRect!;
        rodRect.AnchorMin = new Vector2(0, 1);
        rodRect.AnchorMax = new Vector2(1, 1);
        rodRect.Pivot = new Vector2(0.5f, 1);
        rodRect.SizeDelta = new Vector2(0, 4);
        UiFactory.Fill(rod, AppLook.Line);
        return (text, rect);
    }

    /// <summary>An author's name as a small vertical column at the foot of the sheet (the result view and the shared picture).</summary>
    internal static VerticalText Author(SceneObject sheet, string name, float x)
    {
        var column = UiFactory.Placed(sheet, name, Vector2.Zero, new Vector2(64, 500), new Vector2(x, 120), new Vector2(0.5f, 0));
        return Column(column, AppLook.AuthorSize, TextAnchor.LowerCenter, AppLook.SoftInk);
    }

    /// <summary>Mincho set vertically in <paramref name="holder"/>, unwrapped (the result view and the shared picture).</summary>
    internal static VerticalText Column(SceneObject holder, float size, TextAnchor alignment, DrawColor color)
    {
        var label = holder.AddComponent<VerticalLabel>();
        label.Font = FontFace.Poem;
        label.FontSize = size;
        label.Alignment = alignment;
        label.LineSpacing = 1.08f;
        label.Wrap = false;
        label.Color = color;
        var text = holder.AddComponent<VerticalText>();
        text.Label = label;
        return text;
    }

    private static Button ButtonAt(SceneObject root, string name, string caption, float x, float width, bool accent)
    {
        var holder = UiFactory.Placed(root, name, new Vector2(0.5f, 0), new Vector2(width, 100), new Vector2(x, 120));
        return accent
            ? UiFactory.FlatButton(holder, caption, 28, AppLook.Accent, AppLook.OnAccent)
            : UiFactory.FlatButton(holder, caption, 32, AppLook.Card, AppLook.Ink, AppLook.Line);
    }

    private static ShareNotice Notice(SceneObject root) => Notice(root, "ShareNotice", new Vector2(640, 124), new Vector2(0, 260));

    /// <summary>A dark notice band at the foot of <paramref name="parent"/>, hidden, that presses pass through (share and export notices).</summary>
    internal static ShareNotice Notice(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var holder = UiFactory.Placed(parent, name, new Vector2(0.5f, 0), size, position);
        var group = holder.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        UiFactory.Fill(holder, AppLook.NoticeBack);
        var text = UiFactory.Text(UiFactory.Filled(holder, "Text", 20, 10, 20, 10), string.Empty, AppLook.SmallSize, color: AppLook.OnAccent);
        text.LineSpacing = 1.3f;
        var notice = holder.AddComponent<ShareNotice>();
        notice._group = group;
        notice._text = text;
        holder.SetActive(false);
        return notice;
    }
}
