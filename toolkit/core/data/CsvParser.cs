using System.Globalization;
using Versefold.Platform.Core;

namespace Versefold.Toolkit.Core.Data;

/// <summary>
/// Comma-separated text into a table of strings. There is no quoting: every comma separates, and
/// empty fields and blank lines vanish. The first line fixes the column count; longer rows are cut,
/// shorter rows are filled with empty cells and a warning names them.
/// </summary>
public static class CsvParser
{
    private static readonly char[] LineBreaks = ['\r', '\n'];

    public static string[,]? ReadCSVData(string? sourceText)
    {
        var rows = Split(sourceText);
        if (rows == null)
        {
            return null;
        }

        var columns = rows[0].Length;
        var table = new string[rows.Length, columns];
        for (var i = 0; i < rows.Length; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                table[i, j] = rows[i][j];
            }
        }

        return table;
    }

    public static string[][]? ReadCSVDataBeta(string? sourceText) => Split(sourceText);

    /// <summary>Each cell as a decimal integer; a cell that is not one throws a <see cref="FormatException"/> naming it.</summary>
    public static int[,]? ConvertArrayTypeStringToInt(string[,]? table)
    {
        if (table == null)
        {
            return null;
        }

        var result = new int[table.GetLength(0), table.GetLength(1)];
        for (var i = 0; i < table.GetLength(0); i++)
        {
            for (var j = 0; j < table.GetLength(1); j++)
            {
                if (!int.TryParse(table[i, j], NumberStyles.Integer, CultureInfo.InvariantCulture, out result[i, j]))
                {
                    throw new FormatException($"The CSV cell at row {i + 1}, column {j + 1} is not an integer: \"{table[i, j]}\"");
                }
            }
        }

        return result;
    }

    public static int[,]? ReadCSVDataAndConvert(string? source) => ConvertArrayTypeStringToInt(ReadCSVData(source));

    private static string[][]? Split(string? sourceText)
    {
        if (string.IsNullOrEmpty(sourceText))
        {
            Log.Warning("csvの中身が空だよ");
            return null;
        }

        var lines = sourceText.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0)
        {
            Log.Warning("csvの中身が空だよ");
            return null;
        }

        var columns = lines[0].Split(',', StringSplitOptions.RemoveEmptyEntries).Length;
        var rows = new string[lines.Length][];
        for (var i = 0; i < lines.Length; i++)
        {
            var pieces = lines[i].Split(',', StringSplitOptions.RemoveEmptyEntries);
            var row = new string[columns];
            for (var j = 0; j < columns; j++)
            {
                row[j] = j < pieces.Length ? pieces[j] : string.Empty;
            }

            if (pieces.Length < columns)
            {
                Log.Warning($"csv row {i + 1} has {pieces.Length} of {columns} fields; the rest are empty");
            }

            rows[i] = row;
        }

        return rows;
    }
}
