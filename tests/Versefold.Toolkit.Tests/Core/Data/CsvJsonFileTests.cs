/*
 * Tests the toolkit's CSV parser, JSON array helper and file utilities against a headless host.
 * The host is created with each test instance and disposed after it, and it supplies both the log
 * that tests search for warnings and errors and the data folder that the file test writes to. Bad
 * input is mostly expected to give null and a log entry; a cell that is not an integer throws
 * instead.
 */
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Data;

namespace Versefold.Toolkit.Tests.Core.Data;

public sealed class CsvJsonFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Empty pieces vanish, so "a,,b" gives two cells, and blank lines give no row. A lone \r ends
    /// a line too. In the third case the first row sets the width to 2, so the 3 and 4 of the next
    /// row are dropped. Spaces are kept.
    /// </summary>
    public static TheoryData<string, string[][]> Tables => new()
    {
        { "1,2,3\r\n4,5,6\r\n\r\n", [["1", "2", "3"], ["4", "5", "6"]] },
        { "a,,b", [["a", "b"]] },
        { "a,b\n1,2,3,4\r5,6", [["a", "b"], ["1", "2"], ["5", "6"]] },
        { " x , y \n", [[" x ", " y "]] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void LinesAndCommasSplitWithoutEmptyPiecesAndRowsKeepTheFirstRowsWidth(string text, string[][] expected)
    {
        var table = CsvParser.ReadCSVData(text)!;
        var rows = CsvParser.ReadCSVDataBeta(text)!;

        Assert.Equal(expected, rows);
        // The two readers return different shapes, a rectangular array and an array of rows, so
        // size and last cell are compared separately.
        Assert.Equal((expected.Length, expected[0].Length), (table.GetLength(0), table.GetLength(1)));
        Assert.Equal(expected[^1][^1], table[expected.Length - 1, expected[0].Length - 1]);
    }

    [Fact]
    public void AShortRowIsFilledWithEmptyCellsAndNamedInAWarning()
    {
        var rows = CsvParser.ReadCSVDataBeta("a,b,c\n1\n")!;

        Assert.Equal(["1", "", ""], rows[1]);
        Assert.True(_host.Log.Contains(LogLevel.Warning, "csv row 2 has 1 of 3 fields"));
        // The missing cell is filled with empty text, which is no integer, so conversion fails
        // there. The message counts rows and columns from 1.
        var e = Assert.Throws<FormatException>(() => CsvParser.ReadCSVDataAndConvert("1,2\n3\n"));
        Assert.Contains("row 2, column 2", e.Message);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("\r\n\n")]
    public void EmptyTextWarnsAndGivesNothing(string? text)
    {
        Assert.Null(CsvParser.ReadCSVData(text));
        Assert.Null(CsvParser.ReadCSVDataBeta(text));
        Assert.Null(CsvParser.ReadCSVDataAndConvert(text));
        Assert.True(_host.Log.Contains(LogLevel.Warning, "csvの中身が空だよ"));
    }

    [Fact]
    public void IntegersAllowASignAndSurroundingSpaces()
    {
        var table = CsvParser.ReadCSVDataAndConvert("1, -2,+3 \n4,5,6")!;

        Assert.Equal(new[,] { { 1, -2, 3 }, { 4, 5, 6 } }, table);
    }

    [Fact]
    public void ArraysGoThroughTheItemsWrapperBothWays()
    {
        // FromJson takes a bare array, while ToJson writes an object with an items property, so
        // its output is read back with FromJsonWrapped.
        Assert.Empty(JsonHelper.FromJson<Entry>("[]")!);
        var two = JsonHelper.FromJson<Entry>("[{\"name\":\"古池\",\"score\":3},{\"name\":\"b\",\"score\":-1}]")!;
        Assert.Equal(["古池", "b"], two.Select(e => e.name));
        Assert.Equal([3, -1], two.Select(e => e.score));

        Assert.Equal("{\"items\":[]}", JsonHelper.ToJson(Array.Empty<Entry>()));
        var text = JsonHelper.ToJson(two, prettyPrint: true);
        Assert.Contains("\n", text);
        Assert.Equal(two.Select(e => e.name), JsonHelper.FromJsonWrapped<Entry>(text)!.Select(e => e.name));
    }

    /// <summary>
    /// The cases are cut-off text, an object in place of an array, numbers where entries are
    /// expected, and empty text.
    /// </summary>
    [Theory]
    [InlineData("[{\"name\":")]
    [InlineData("{\"a\":1}")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void MalformedJsonIsLoggedAndGivesNull(string text)
    {
        Assert.Null(JsonHelper.FromJson<Entry>(text));
        Assert.NotEmpty(_host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void FoldersEndInASlashAndFolderCreationMakesParents()
    {
        Assert.EndsWith("/", FileUtility.DataPath);
        // Trimming first means exactly one slash is expected, whether or not the host's path
        // already ends in one.
        Assert.Equal(_host.DataPath.TrimEnd('/') + "/", FileUtility.PersistentDataPath);
        Assert.Equal("a/b/c", FileUtility.NormalizePathForPlatform("a/b/c"));

        var folder = Path.Combine(FileUtility.PersistentDataPath, "x", "y");
        FileUtility.CreateDirectoryIfNotExist(folder);
        // The second call meets a folder that already exists and must not throw.
        FileUtility.CreateDirectoryIfNotExist(folder);
        Assert.True(Directory.Exists(folder));
    }

    /// <summary>
    /// The field names are the JSON keys used in the test texts, so renaming one breaks the
    /// mapping.
    /// </summary>
    public sealed class Entry
    {
#pragma warning disable CA1051 // A record with public fields, as the mapper reads them.
        public string name = string.Empty;
        public int score;
#pragma warning restore CA1051
    }
}
