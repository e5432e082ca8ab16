/*
 * Builds the object tree of one list card in code: each call of the build function behind the
 * template makes a new root. The root holds an inset, framed card, and the card's face carries the
 * rest, anchored to its edges, so the poem columns keep to the right and the seal, rank, author
 * and pick count to the left at any width. The labels for rank, author and picks start empty; the
 * parts are handed to the RoundCellView on the root at the end.
 */
using System.Numerics;
using Versefold.App.Shell.Layout;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes.Round;

/// <summary>The card of the 句会 list: three vertical Mincho columns right to left, the seal or the result on the left.</summary>
public static class RoundCellTemplate
{
    /// <summary>Height of a card in the list.</summary>
    public const float CellSize = 330;

    /// <summary>Name of the pick seal's button inside a card.</summary>
    public const string SealName = "SealButton";

    /// <summary>The seal's glyph ("choose").</summary>
    public const string SealGlyph = "選";

    public static readonly Template Card = new("Round/Card", Build);

    private const float ColumnWidth = 64;

    private static SceneObject Build()
    {
        var root = SceneObject.CreateUI("RoundCard");
        var card = UiFactory.Filled(root, "Card");
        // Ten units stay free above and below, so a root of CellSize 330 shows a card 310 high and
        // neighbours stand 20 apart.
        card.UIRect!.OffsetMin = new Vector2(0, 10);
        card.UIRect!.OffsetMax = new Vector2(0, -10);
        var face = UiFactory.Framed(card, AppLook.Card, AppLook.Line, 2);
        face.AddComponent<RectMask>();
        // One's own poem in the results: a vermilion band down the card's left edge.
        var highlight = UiFactory.Filled(face, "Highlight", 0, 0, 0, 0);
        // With both anchors on the left edge the width comes from the offsets alone: 14 units, at
        // full height.
        highlight.UIRect!.AnchorMax = new Vector2(0, 1);
        highlight.UIRect!.OffsetMax = new Vector2(14, 0);
        UiFactory.Fill(highlight, AppLook.Accent);

        // The first line stands rightmost, as a poem is read.
        var columns = new VerticalText?[3];
        for (var i = 0; i < 3; i++)
        {
            // Each column starts 94 units (64 + 12 + 18) left of the one before: right edges at
            // -40, -134 and -228. So index 0 is the rightmost line.
            var column = UiFactory.Placed(face, "Line" + i, new Vector2(1, 1), new Vector2(ColumnWidth, 280), new Vector2(-40 - (i * (ColumnWidth + 12)) - (i * 18), -16), new Vector2(1, 1));
            var label = column.AddComponent<VerticalLabel>();
            label.FontSize = 34;
            var text = column.AddComponent<VerticalText>();
            text.Label = label;
            columns[i] = text;
        }

        var seal = UiFactory.Placed(face, SealName, new Vector2(0, 1), new Vector2(120, 120), new Vector2(40, -40), new Vector2(0, 1));
        // This image takes the taps for the button; the fills and texts laid over it let them
        // through.
        UiFactory.Fill(seal, AppLook.Accent, raycastTarget: true);
        var paper = UiFactory.Filled(seal, "Paper", 5);
        UiFactory.Fill(paper, AppLook.Card);
        UiFactory.Text(UiFactory.Filled(paper, "Glyph"), SealGlyph, 64, font: FontFace.Poem, color: AppLook.Accent);
        var button = seal.AddComponent<Button>();
        button.TargetGraphic = paper.GetComponent<Image>();
        // Added after the paper, so it covers the whole seal with the colours swapped once
        // switched on.
        var pressed = UiFactory.Filled(seal, "Pressed");
        UiFactory.Fill(pressed, AppLook.Accent);
        UiFactory.Text(UiFactory.Filled(pressed, "Glyph"), SealGlyph, 64, font: FontFace.Poem, color: AppLook.Card);
        pressed.SetActive(false);

        // Own, rank and seal share the top left corner and overlap if shown together.
        var own = UiFactory.Placed(face, "Own", new Vector2(0, 1), new Vector2(220, 50), new Vector2(40, -40), new Vector2(0, 1));
        var ownLabel = UiFactory.Text(own, RoundCellView.OwnText, AppLook.SmallSize, TextAnchor.MiddleLeft, color: AppLook.Accent);
        ownLabel.Wrap = false;

        var rank = UiFactory.Placed(face, "Rank", new Vector2(0, 1), new Vector2(200, 90), new Vector2(40, -24), new Vector2(0, 1));
        var rankLabel = UiFactory.Text(rank, string.Empty, 72, TextAnchor.MiddleLeft, FontFace.Poem, AppLook.Accent);
        rankLabel.Wrap = false;
        var author = UiFactory.Placed(face, "Author", new Vector2(0, 0), new Vector2(400, 44), new Vector2(40, 70), Vector2.Zero);
        var authorLabel = UiFactory.Text(author, string.Empty, 30, TextAnchor.MiddleLeft, color: AppLook.Ink);
        authorLabel.Wrap = false;
        // Ends 64 units above the bottom, 6 below the author line, which starts at 70.
        var picks = UiFactory.Placed(face, "Picks", new Vector2(0, 0), new Vector2(200, 40), new Vector2(40, 24), Vector2.Zero);
        var picksLabel = UiFactory.Text(picks, string.Empty, AppLook.SmallSize, TextAnchor.MiddleLeft, color: AppLook.SoftInk);
        picksLabel.Wrap = false;

        var cell = root.AddComponent<RoundCellView>();
        cell._columns = columns;
        cell._seal = button;
        cell._pressed = pressed;
        cell._own = own;
        cell._rank = rankLabel;
        cell._author = authorLabel;
        cell._picks = picksLabel;
        cell._highlight = highlight;
        return root;
    }
}
