/*
 * Draws a table of difficult texts in both faces and counts dark pixels to prove that each one
 * leaves ink. Table lays out the commands, the host renders them offscreen and captures a PNG, and
 * the test then reads the same grid back. Drawing and counting share s_table and Cell, so a change
 * to the layout in one must be matched in the other. Texts with a combining mark are also drawn
 * without it, and that plain ink serves as the baseline to beat.
 */
using Versefold.Desktop.Hosting;
using Versefold.Desktop.Tests.Support;
using Versefold.Platform.Core.Rendering;
using Versefold.Tests.Shared;

namespace Versefold.Desktop.Tests.Rendering;

/// <summary>
/// Characters the IPAex faces lack or that are easy to lose (the extension planes, emoji, enclosed
/// forms, combining marks) are drawn with ink in both faces, in the real window offscreen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HardCharacterTests : IDisposable
{
    /// <summary>
    /// One grid unit in pixels. A row is two units high and five wide: two for the Poem face, two
    /// for the Ui face and one for the plain texts.
    /// </summary>
    private const int Cell = 100;
    private const float Size = 64;
    private static readonly DrawColor s_ink = DrawColor.FromHex("#222222");

    // Each text beside a plain one that lacks only the hard part: the hard part must add ink.
    private static readonly (string Name, string Text, string Plain)[] s_table =
    [
        ("𠮷 (plane 2, the surname 𠮷田)", "𠮷", ""),
        ("𩸽 (plane 2, the fish)", "𩸽", ""),
        ("髙 (the ladder-top 高)", "髙", ""),
        ("㈱ (enclosed)", "㈱", ""),
        ("① (circled digit)", "①", ""),
        ("🐸 (emoji)", "🐸", ""),
        ("🌸 (emoji)", "🌸", ""),
        ("e with a combining acute", "e\u0301", "e"),
        ("か with a combining voiced mark", "か\u3099", "か"),
        ("Latin with accents", "éñÅç", ""),
    ];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-hard-" + Guid.NewGuid().ToString("N"));

    public HardCharacterTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        Captures.Keep(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Every_character_of_the_table_leaves_ink_in_both_faces() => OwnProcess.Run(() =>
    {
        var png = Path.Combine(_folder, "hard-characters.png");
        var driver = new DrawListDriver(_ => Table(), png);

        // Ten table rows make a picture of 500 by 2000 pixels, so the window grows with the table.
        DesktopHost.Run(driver, new DesktopHostOptions { Offscreen = true, MaxFrames = 3, Width = 5 * Cell, Height = 2 * s_table.Length * Cell });

        // The driver's errors serve as the failure message, since a failed capture would otherwise
        // give no reason.
        Assert.True(driver.Captured, string.Join("\n", driver.Errors));
        var pixels = PngPixels.Load(png);
        var missing = new List<string>();
        for (var row = 0; row < s_table.Length; row++)
        {
            var (name, _, plain) = s_table[row];
            foreach (var (face, column) in new[] { (FontFace.Poem, 0), (FontFace.Ui, 2) })
            {
                var y = row * 2 * Cell;
                var ink = pixels.CountDark(column * Cell, y, Cell * 2, Cell * 2);
                // Without a plain text the cell must merely hold some ink. With one, the mark has
                // to add to the ink of the bare letter in the same face.
                var baseline = plain.Length == 0 ? 0 : PlainInk(pixels, row, face);
                // The margin of 15 keeps a few stray pixels from passing as a mark: over a
                // baseline of 300, a count of 315 still fails and 316 passes.
                if (ink <= baseline + 15)
                {
                    // Failures are gathered instead of thrown, so a single run names all the
                    // characters that are missing.
                    missing.Add($"{name} in the {face} face: {ink} dark pixels (the plain text alone: {baseline})");
                }
            }
        }

        Assert.True(missing.Count == 0, string.Join("\n", missing));
    });

    // The plain texts sit in the last column, poem face on the upper half of the row, UI face on the lower.
    private static int PlainInk(PngPixels pixels, int row, FontFace face) =>
        pixels.CountDark(4 * Cell, (row * 2 * Cell) + (face == FontFace.Poem ? 0 : Cell), Cell, Cell);

    /// <summary>
    /// Row 7, for instance, starts at y = 1400: its two faces stand at x = 0 and 200, and its plain
    /// texts at x = 400, with y = 1400 and 1500.
    /// </summary>
    private static DrawList Table()
    {
        var list = new DrawList();
        for (var row = 0; row < s_table.Length; row++)
        {
            var (_, text, plain) = s_table[row];
            var y = row * 2 * Cell;
            list.Add(Text(text, FontFace.Poem, 0, y));
            list.Add(Text(text, FontFace.Ui, 2 * Cell, y));
            if (plain.Length > 0)
            {
                list.Add(Text(plain, FontFace.Poem, 4 * Cell, y, Cell));
                list.Add(Text(plain, FontFace.Ui, 4 * Cell, y + Cell, Cell));
            }
        }

        return list;
    }

    /// <summary>
    /// The size parameter is the side of the box, not of the font, which stays at 64 so that plain
    /// and marked texts can be compared. The inset of 8 pixels on each side helps keep ink out of
    /// the neighbouring cells.
    /// </summary>
    private static DrawCommand Text(string text, FontFace face, float x, float y, float size = 2 * Cell) => new()
    {
        Kind = DrawCommandKind.Text,
        Bounds = new RectF(x + 8, y + 8, size - 16, size - 16),
        Text = text,
        Font = face,
        FontSize = Size,
        Color = s_ink,
    };
}
