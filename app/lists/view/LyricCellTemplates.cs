using System.Numerics;
using Versefold.App.Scenes;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.LyricList;

/// <summary>
/// The cell prototypes of the list screens: a paper card with the poem in three staggered Mincho lines,
/// the author and date below; ranking cells add the vermilion like seal and the count, and a small report button.
/// </summary>
public static class LyricCellTemplates
{
    /// <summary>The like seal's glyph ("good").</summary>
    public const string SealGlyph = "良";

    public static readonly Template Lyric = new("Lists/LyricCell", BuildStoredPoem);

    /// <summary>Name of a stored poem's delete button inside its card.</summary>
    public const string DeleteButtonName = "DeleteButton";

    /// <summary>Name of a stored poem's card button (a tap opens the poem).</summary>
    public const string OpenButtonName = "OpenButton";

    public static readonly Template Ranking = new("Lists/RankingCell", BuildRanking);

    /// <summary>Name of a ranking entry's report (通報) button inside its card.</summary>
    public const string ReportButtonName = "ReportButton";

    public static readonly Template Empty = new("Lists/EmptyCell", BuildEmpty);

    /// <summary>The text of the empty cell.</summary>
    public const string EmptyText = "まだ句がありません";

    private const float Inset = 36;
    private const float LineStep = 62;
    private const float Indent = 44;

    /// <summary>Type size of a poem's line in a cell; a long line is set smaller, down to <see cref="MinPoemSize"/>.</summary>
    public const float PoemSize = 42;
    public const float MinPoemSize = 30;

    /// <summary>Type size of an author's name in a cell; a long name is set smaller, then cut.</summary>
    public const float NameSize = 28;
    public const float MinNameSize = 22;

    /// <summary>Room of each name: both and the と between stay left of the ranking's rank at the narrowest card.</summary>
    private const float NameWidth = 190;

    /// <summary>Room kept free right of the lines of a ranking cell's first two rows: the seal and the report button.</summary>
    private static readonly float[] RankingLineEnds = [Inset + 22 + 104 + 10 + 76 + 10, Inset + 22 + 104 + 10, Inset];

    /// <summary>Room kept free right of a stored poem's first line: the delete button.</summary>
    private static readonly float[] StoredLineEnds = [Inset + 104, Inset, Inset];

    private static T BuildLyric<T>(string name, float[] lineEnds)
        where T : LyricCellView, new()
    {
        var root = SceneObject.CreateUI(name);
        var face = Card(root);

        // Three lines stepping in, the way a poem is set across a card; each ends before the buttons beside it.
        var first = Line(face, "First5", 0, lineEnds[0]);
        var middle = Line(face, "Middle7", 1, lineEnds[1]);
        var last = Line(face, "Last5", 2, lineEnds[2]);

        // The names on a row of their own, each in a fixed room left of the rank; the date under them.
        var author = UiFactory.Placed(face, "Author", Vector2.Zero, new Vector2(NameWidth, 40), new Vector2(Inset, 46), Vector2.Zero);
        var authorLabel = Small(author, AppLook.Ink, NameSize, TextAnchor.LowerLeft);

        var partner = UiFactory.Placed(face, "Partner", Vector2.Zero, new Vector2(NameWidth, 40), new Vector2(Inset + NameWidth + 36, 46), Vector2.Zero);
        var partnerLabel = Small(partner, AppLook.Ink, NameSize, TextAnchor.LowerLeft);
        var with = UiFactory.Placed(partner, "With", Vector2.Zero, new Vector2(30, 40), new Vector2(-33, 0), Vector2.Zero);
        Small(with, AppLook.SoftInk, 26, TextAnchor.LowerCenter).Text = "と";

        var date = UiFactory.Placed(face, "Date", Vector2.Zero, new Vector2(2 * NameWidth, 32), new Vector2(Inset, 12), Vector2.Zero);
        var dateLabel = Small(date, AppLook.SoftInk, 22, TextAnchor.LowerLeft);

        var like = UiFactory.Placed(face, "Like", Vector2.One, new Vector2(220, 36), new Vector2(-Inset - 74, -152), new Vector2(0.5f, 1));
        var likeLabel = Small(like, AppLook.Accent, 26, TextAnchor.MiddleCenter);

        var cell = root.AddComponent<T>();
        cell._components = new LyricCellView.Components(
            first, middle, last, dateLabel, authorLabel, partnerLabel, likeLabel);
        return cell;
    }

    private static SceneObject BuildRanking()
    {
        var cell = BuildLyric<RankingCellView>("RankingCell", RankingLineEnds);
        var face = cell.SceneObject.Transform.GetChild(0).GetChild(0).SceneObject;

        var seal = UiFactory.Placed(face, "LikeButton", Vector2.One, new Vector2(104, 104), new Vector2(-Inset - 22, -36), Vector2.One);
        UiFactory.Fill(seal, AppLook.Accent, raycastTarget: true);
        var paper = UiFactory.Filled(seal, "Paper", 5);
        UiFactory.Fill(paper, AppLook.Card);
        UiFactory.Text(UiFactory.Filled(paper, "Glyph"), SealGlyph, 56, font: FontFace.Poem, color: AppLook.Accent);
        var button = seal.AddComponent<Button>();
        button.TargetGraphic = paper.GetComponent<Image>();
        // A liked seal stays bright: the stamped marker shows the state, not a grey tint.
        button.DisabledTint = DrawColor.White;

        var stamped = UiFactory.Filled(seal, "Liked");
        UiFactory.Fill(stamped, AppLook.Accent);
        UiFactory.Text(UiFactory.Filled(stamped, "Glyph"), SealGlyph, 56, font: FontFace.Poem, color: AppLook.Card);
        stamped.SetActive(false);

        var rank = UiFactory.Placed(face, "Rank", Vector2.One, new Vector2(220, 44), new Vector2(-Inset - 74, -192), new Vector2(0.5f, 1));
        var rankLabel = UiFactory.Text(rank, string.Empty, 38, TextAnchor.MiddleCenter, FontFace.Poem, AppLook.Accent);
        rankLabel.Wrap = false;
        rank.SetActive(false);

        // Beside the seal and quieter than it: a small hairline text button.
        var report = UiFactory.Placed(face, ReportButtonName, Vector2.One, new Vector2(76, 40), new Vector2(-Inset - 22 - 104 - 10, -36), Vector2.One);
        var reportButton = UiFactory.FlatButton(report, RankingCellView.ReportText, 22, AppLook.Card, AppLook.SoftInk, AppLook.Line);
        var reportLabel = report.GetComponentInChildren<Label>()!;
        reportLabel.Wrap = false;

        cell._rankingButton = button;
        cell._reportButton = reportButton;
        cell._reportLabel = reportLabel;
        cell._liked = stamped;
        cell._rank = rankLabel;
        return cell.SceneObject;
    }

    // A stored poem: the whole card opens it, a small button removes it, a mark says it was posted.
    private static SceneObject BuildStoredPoem()
    {
        var cell = BuildLyric<LyricCellView>("LyricCell", StoredLineEnds);
        var face = cell.SceneObject.Transform.GetChild(0).GetChild(0).SceneObject;

        var open = UiFactory.Filled(face, OpenButtonName);
        var openButton = open.AddComponent<Button>();
        openButton.TargetGraphic = UiFactory.Fill(open, new DrawColor(0, 0, 0, 0), raycastTarget: true);
        // Drawn first, so the texts stay on top; the card's labels take no presses.
        open.Transform.SetSiblingIndex(0);

        var posted = UiFactory.Placed(face, "Posted", Vector2.One, new Vector2(150, 36), new Vector2(-Inset - 130, -28), new Vector2(1, 1));
        Small(posted, AppLook.Accent, 24, TextAnchor.MiddleRight).Text = LyricCellView.PostedText;
        posted.SetActive(false);

        var delete = UiFactory.Placed(face, DeleteButtonName, Vector2.One, new Vector2(104, 56), new Vector2(-Inset + 14, -22), Vector2.One);
        var deleteButton = UiFactory.Button(delete, "消す", 26);

        cell._openButton = openButton;
        cell._deleteButton = deleteButton;
        cell._posted = posted;
        return cell.SceneObject;
    }

    private static SceneObject BuildEmpty()
    {
        var root = SceneObject.CreateUI("EmptyCell");
        var face = Card(root);
        var text = UiFactory.Filled(face, "Text", 20);
        UiFactory.Text(text, EmptyText, 38, font: FontFace.Poem, color: AppLook.SoftInk);
        root.AddComponent<EmptyCellView>();
        return root;
    }

    // A framed card inset in the cell, clipping what a long line would spill.
    private static SceneObject Card(SceneObject root)
    {
        var card = UiFactory.Filled(root, "Card");
        card.UIRect!.OffsetMin = new Vector2(0, 10);
        card.UIRect!.OffsetMax = new Vector2(0, -10);
        var face = UiFactory.Framed(card, AppLook.Card, AppLook.Line, 2);
        face.AddComponent<RectMask>();
        return face;
    }

    private static Label Line(SceneObject face, string name, int row, float end)
    {
        var top = -28 - (row * LineStep);
        var line = UiFactory.Child(face, name);
        var rect = line.UIRect!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.OffsetMin = new Vector2(Inset + (row * Indent), top - 58);
        rect.OffsetMax = new Vector2(-end, top);
        var label = UiFactory.Text(line, string.Empty, PoemSize, TextAnchor.MiddleLeft, FontFace.Poem, AppLook.Ink);
        label.Wrap = false;
        return label;
    }

    private static Label Small(SceneObject target, DrawColor color, float size, TextAnchor alignment)
    {
        var label = UiFactory.Text(target, string.Empty, size, alignment, FontFace.Ui, color);
        label.Wrap = false;
        return label;
    }
}
