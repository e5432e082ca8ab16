using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Versefold.App.Compose;

namespace Versefold.App.Storage;

/// <summary>
/// Writes every stored poem into a folder of the player's, once as JSON and once as plain text, under one
/// dated name. Each file is written beside its target and moved in whole, so no half file is ever left.
/// </summary>
public static class PoemExport
{
    /// <summary>The game's folder inside the documents folder.</summary>
    public const string FolderName = "ヨミツム";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        // Japanese stays readable in the file; only what JSON itself needs is escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>The two files written.</summary>
    public sealed record Files(string Json, string Text);

    /// <summary>
    /// Writes <paramref name="poems"/> (in the order given) to "ヨミツム-yyyyMMdd-HHmmss.json" and ".txt" in
    /// <paramref name="folder"/>, made when missing; a name in use gets "-2", "-3"... Throws on failure, leaving no file behind.
    /// </summary>
    public static Files Write(IReadOnlyList<LyricEntity> poems, string author, string folder, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(poems);
        Directory.CreateDirectory(folder);
        var stem = FreeStem(folder, FolderName + "-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        var json = Path.Combine(folder, stem + ".json");
        var text = Path.Combine(folder, stem + ".txt");
        WriteWhole(json, ToJson(poems, author));
        try
        {
            WriteWhole(text, ToText(poems, author));
        }
        catch
        {
            TryDelete(json);
            throw;
        }

        return new Files(json, text);
    }

    /// <summary>The JSON form: an array of poems with their lines, names and times as stored.</summary>
    public static string ToJson(IReadOnlyList<LyricEntity> poems, string author)
    {
        var items = poems.Select(p => new Dictionary<string, object>
        {
            ["first5"] = p.First5,
            ["middle7"] = p.Middle7,
            ["last5"] = p.Last5,
            ["author"] = author,
            ["partner"] = p.PartnerName,
            ["date"] = TimeUtil.GetTimeStampBySecnods(p.TimeStamp),
            ["timeStamp"] = p.TimeStamp,
            ["posted"] = p.RankingKey.Length > 0,
        });
        return JsonSerializer.Serialize(items, JsonOptions) + "\n";
    }

    /// <summary>The plain-text form: each poem's three lines, then who and when, a blank line between poems.</summary>
    public static string ToText(IReadOnlyList<LyricEntity> poems, string author)
    {
        var text = new StringBuilder();
        foreach (var poem in poems)
        {
            if (text.Length > 0)
            {
                text.Append('\n');
            }

            text.Append(poem.First5).Append('\n').Append(poem.Middle7).Append('\n').Append(poem.Last5).Append('\n');
            var (first, second) = poem.Authors(author);
            text.Append("　").Append(first);
            if (second.Length > 0)
            {
                text.Append(" と ").Append(second);
            }

            text.Append("　").Append(TimeUtil.GetTimeStampBySecnods(poem.TimeStamp)).Append('\n');
        }

        return text.ToString();
    }

    private static string FreeStem(string folder, string stem)
    {
        var candidate = stem;
        for (var n = 2; File.Exists(Path.Combine(folder, candidate + ".json")) || File.Exists(Path.Combine(folder, candidate + ".txt")); n++)
        {
            candidate = string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}");
        }

        return candidate;
    }

    private static void WriteWhole(string path, string content)
    {
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, content, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(temp, path, overwrite: false);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure that brought us here is the one reported.
        }
    }
}
