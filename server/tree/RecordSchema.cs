using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Versefold.Server.Storage;

namespace Versefold.Server.Tree;

/// <summary>The fields of a ranking record and what a new record must hold.</summary>
public static class RecordSchema
{
    /// <summary>Longest author name, in characters.</summary>
    public const int MaxAuthorLength = 32;

    /// <summary>Longest poem, in characters.</summary>
    public const int MaxLyricLength = 300;

    /// <summary>The only field that may change after creation, by an increment of 1.</summary>
    public const string Like = "like";

    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);

    /// <summary>Checks a new record's value and makes its create write, or tells what is wrong.</summary>
    public static bool TryCreate(string table, string key, JsonElement value, out CreateRecord? create, out TreeError? error)
    {
        create = null;
        error = null;
        var where = $"ranking/{table}/{key}";
        if (value.ValueKind != JsonValueKind.Object)
        {
            error = TreeError.Invalid($"{where}: a record must be an object with author1, lyric, like and date");
            return false;
        }

        string? author1 = null, author2 = null, lyric = null, prompt = null;
        long? like = null, date = null;
        foreach (var field in value.EnumerateObject())
        {
            if (field.Value.ValueKind == JsonValueKind.Null)
            {
                continue; // null stands for an absent child
            }

            var ok = field.Name switch
            {
                "author1" => TryText(where, field, MaxAuthorLength, mayBeEmpty: false, out author1, out error),
                "author2" => TryText(where, field, MaxAuthorLength, mayBeEmpty: true, out author2, out error),
                "lyric" => TryText(where, field, MaxLyricLength, mayBeEmpty: false, out lyric, out error),
                "like" => TryInteger(where, field, out like, out error),
                "date" => TryInteger(where, field, out date, out error),
                "prompt" when table == "theme" => TryPrompt(where, field, out prompt, out error),
                _ => Fail(TreeError.Invalid($"{where}: unknown field '{TreePath.Shorten(field.Name)}'"), out error),
            };
            if (!ok)
            {
                return false;
            }
        }

        var missing = author1 is null ? "author1" : lyric is null ? "lyric" : like is null ? "like" : date is null ? "date" : null;
        if (missing is not null)
        {
            error = TreeError.Invalid($"{where}: {missing} is missing");
            return false;
        }

        if (like != 0)
        {
            error = TreeError.Invalid($"{where}: like must be 0 when a record is created");
            return false;
        }

        create = new CreateRecord(table, key, Serialize(author1!, author2, lyric!, like.Value, date!.Value, prompt), like.Value, date.Value);
        return true;
    }

    /// <summary>The canonical JSON text of a record, fields in a fixed order.</summary>
    public static string Serialize(string author1, string? author2, string lyric, long like, long date, string? prompt = null)
    {
        using var stream = new MemoryStream(256);
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteString("author1", author1);
            if (author2 is not null)
            {
                writer.WriteString("author2", author2);
            }

            writer.WriteString("lyric", lyric);
            writer.WriteNumber("like", like);
            writer.WriteNumber("date", date);
            if (prompt is not null)
            {
                writer.WriteString("prompt", prompt);
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    // A poem needs its text and a poster's name (the game sends "名無し" when none is set); a solo partner is "".
    private static bool TryText(string where, JsonProperty field, int maxLength, bool mayBeEmpty, out string? text, out TreeError? error)
    {
        text = null;
        error = null;
        if (field.Value.ValueKind != JsonValueKind.String)
        {
            error = TreeError.Invalid($"{where}: {field.Name} must be a text");
            return false;
        }

        try
        {
            text = field.Value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            error = TreeError.Invalid($"{where}: {field.Name} is not valid Unicode text");
            return false;
        }

        if (!mayBeEmpty && text.Length == 0)
        {
            error = TreeError.Invalid($"{where}: {field.Name} is empty");
            return false;
        }

        if (CountCharacters(text) > maxLength)
        {
            error = TreeError.Invalid($"{where}: {field.Name} is longer than {maxLength} characters");
            return false;
        }

        return true;
    }

    // A poem of the daily prompt names its day; only the "theme" table has the field.
    private static bool TryPrompt(string where, JsonProperty field, out string? prompt, out TreeError? error)
    {
        prompt = null;
        error = null;
        if (field.Value.ValueKind == JsonValueKind.String && Prompts.PromptId.TryParse(field.Value.GetString(), out _))
        {
            prompt = field.Value.GetString();
            return true;
        }

        error = TreeError.Invalid($"{where}: prompt must be the prompt's day as yyyy-MM-dd");
        return false;
    }

    private static bool TryInteger(string where, JsonProperty field, out long? number, out TreeError? error)
    {
        number = null;
        error = null;
        if (field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt64(out var value))
        {
            number = value;
            return true;
        }

        error = TreeError.Invalid($"{where}: {field.Name} must be a 64-bit integer");
        return false;
    }

    private static bool Fail(TreeError failure, out TreeError? error)
    {
        error = failure;
        return false;
    }

    // Characters as a player sees them count once, so a name of 32 kanji outside the BMP still fits.
    private static int CountCharacters(string text)
    {
        var count = 0;
        foreach (var _ in text.EnumerateRunes())
        {
            count++;
        }

        return count;
    }
}
