using System.Numerics;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Solo;
using Versefold.App.Shell.Layout;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.Share;
using Versefold.Platform.UI;

namespace Versefold.App.Compose;

/// <summary>
/// The picture a share hands on: the whole poem on its card at the card's own proportions, laid out for the
/// picture alone (not taken from the screen as it is): drawn for one frame above everything, as large as the
/// window holds it, then cut out of that frame's capture.
/// </summary>
public sealed class SharePicture : Component
{
    /// <summary>Above every screen, dialog and banner of the game.</summary>
    public const int PictureSortOrder = 30000;

    /// <summary>The card in layout units: the result view's card of the 750 × 1334 design.</summary>
    public static readonly Vector2 CardSize = new(670, 1054);

    private const float ColumnWidth = 132;
    private const float ColumnHeight = 860;
    private const float ColumnStagger = 56;

    // Set by Create.
    internal Canvas? _canvas;
    internal CanvasScaler? _scaler;
    internal VerticalText? _first5;
    internal VerticalText? _middle7;
    internal VerticalText? _last5;
    internal VerticalText? _author1;
    internal VerticalText? _author2;

    /// <summary>Builds the picture's own canvas, hidden, in the active scene.</summary>
    public static SharePicture Create()
    {
        var root = UiFactory.Canvas("SharePicture", PictureSortOrder);
        var scaler = root.GetComponent<CanvasScaler>()!;
        var card = UiFactory.Placed(root, "Card", new Vector2(0.5f, 0.5f), CardSize, Vector2.Zero);
        var sheet = UiFactory.Framed(card, AppLook.Card, AppLook.Line, 2, raycastTarget: false);
        var poem = UiFactory.Placed(sheet, "Poem", new Vector2(0.5f, 1), new Vector2(600, ColumnHeight), new Vector2(0, -84), new Vector2(0.5f, 1));

        var picture = root.AddComponent<SharePicture>();
        picture._canvas = root.GetComponent<Canvas>();
        picture._scaler = scaler;
        picture._first5 = Column(poem, "First5", 215, 0);
        picture._middle7 = Column(poem, "Middle7", 65, 1);
        picture._last5 = Column(poem, "Last5", -85, 2);
        picture._author2 = ResultViewBuilder.Author(sheet, "Author2", 150);
        picture._author1 = ResultViewBuilder.Author(sheet, "Author1", 88);
        var seal = UiFactory.Placed(sheet, "Seal", Vector2.Zero, new Vector2(52, 52), new Vector2(88, 72));
        UiFactory.Fill(seal, AppLook.Accent);
        UiFactory.Text(UiFactory.Filled(seal, "Mark"), "詠", 34, font: FontFace.Poem, color: AppLook.OnAccent);
        root.SetActive(false);
        return picture;
    }

    /// <summary>
    /// Fills the card with the poem and its authors (<paramref name="partner"/> null for a solo poem), sized to the
    /// largest card the <paramref name="windowWidth"/> × <paramref name="windowHeight"/> window holds, and shows it.
    /// </summary>
    public void Show(string first5, string middle7, string last5, string author, string? partner, int windowWidth, int windowHeight)
    {
        _first5?.Apply(first5);
        _middle7?.Apply(middle7);
        _last5?.Apply(last5);
        _author1?.Apply(author);
        _author2?.Apply(partner ?? string.Empty);
        _author2?.SceneObject.SetActive(partner is not null);
        foreach (var column in new[] { _first5, _middle7, _last5 })
        {
            ColumnFit.FitType(column, AppLook.PoemSize);
        }

        ColumnFit.FitType(_author1, AppLook.AuthorSize);
        ColumnFit.FitType(_author2, AppLook.AuthorSize);

        if (_scaler != null)
        {
            // The card's own size is the whole reference: the scale fits it by the side the window is short of.
            _scaler.ReferenceResolution = CardSize;
            var wider = (float)windowWidth / Math.Max(1, windowHeight) > CardSize.X / CardSize.Y;
            _scaler.MatchWidthOrHeight = wider ? 1 : 0;
        }

        SceneObject.SetActive(true);
    }

    /// <summary>Hides the picture's canvas again.</summary>
    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Cuts the card out of a capture of the frame it was drawn in and writes it to <paramref name="picturePath"/>.</summary>
    public void CutOut(string capturePath, string picturePath)
    {
        var frame = PngPicture.Read(capturePath);
        var scale = _canvas?.ScaleFactor ?? 1;
        // Whole pixels inside the card only: a pixel its edge passes through is part screen behind it.
        var left = (int)MathF.Ceiling((frame.Width - (CardSize.X * scale)) / 2);
        var top = (int)MathF.Ceiling((frame.Height - (CardSize.Y * scale)) / 2);
        var right = (int)MathF.Floor((frame.Width + (CardSize.X * scale)) / 2);
        var bottom = (int)MathF.Floor((frame.Height + (CardSize.Y * scale)) / 2);
        frame.Crop(left, top, right - left, bottom - top).Write(picturePath);
    }

    private static VerticalText Column(SceneObject poem, string name, float x, int index)
    {
        var height = ColumnHeight - (index * ColumnStagger);
        var column = UiFactory.Placed(poem, name, new Vector2(0.5f, 1), new Vector2(ColumnWidth, height), new Vector2(x, -index * ColumnStagger), new Vector2(0.5f, 1));
        return ResultViewBuilder.Column(column, AppLook.PoemSize, TextAnchor.UpperCenter, AppLook.Ink);
    }
}
