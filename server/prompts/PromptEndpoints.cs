/*
 * Answers prompt requests with JSON. Both routes read the day first and refuse a bad one with 400
 * before any lookup; then one takes that day's word from the season list, while the other checks
 * the query words and asks the poem source for the ranked records. Every answer, refusals
 * included, ends in WriteAsync, which builds the whole body in memory before it touches the
 * response. The class keeps no state between requests: the word list, clock and poem source arrive
 * as handler parameters.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Versefold.Server.Storage;

namespace Versefold.Server.Prompts;

/// <summary>
/// The daily prompt over HTTP: GET /prompts/today.json, /prompts/{yyyy-MM-dd}.json, and a prompt's poems
/// from the "theme" table, /prompts/{yyyy-MM-dd}/poems.json?orderBy="like"|"date"&amp;limitToLast=N.
/// </summary>
public static class PromptEndpoints
{
    /// <summary>Poems per answer when the query names no limit.</summary>
    public const int DefaultLimit = 10;

    /// <summary>Most poems per answer.</summary>
    public const int MaxLimit = 100;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <summary>Maps the prompt routes.</summary>
    public static void MapPrompts(this IEndpointRouteBuilder app)
    {
        app.MapGet("/prompts/{day}.json", static (HttpContext context, string day, SeasonWordList words, TimeProvider clock) =>
        {
            if (!TryDay(day, clock, out var date))
            {
                return Refuse(context, StatusCodes.Status400BadRequest, $"'{Shorten(day)}' is not a day: use today or yyyy-MM-dd");
            }

            return WriteAsync(context, StatusCodes.Status200OK, writer => WritePrompt(writer, words.PromptOf(date)));
        });

        app.MapGet("/prompts/{day}/poems.json", static (HttpContext context, string day, SeasonWordList words, TimeProvider clock, IPromptPoems poems) =>
        {
            if (!TryDay(day, clock, out var date))
            {
                return Refuse(context, StatusCodes.Status400BadRequest, $"'{Shorten(day)}' is not a day: use today or yyyy-MM-dd");
            }

            if (!TryQuery(context.Request.Query, out var order, out var limit, out var problem))
            {
                return Refuse(context, StatusCodes.Status400BadRequest, problem);
            }

            // Going through the parsed date turns "today" into the same id as its written-out day,
            // so both addresses read the same poems.
            return WritePoemsAsync(context, poems, PromptId.Of(date), order, limit);
        });
    }

    private static async Task WritePoemsAsync(HttpContext context, IPromptPoems poems, string promptId, RankingOrder order, int limit)
    {
        var records = await poems.TopAsync(promptId, order, limit, context.RequestAborted).ConfigureAwait(false);
        if (records.Count == 0)
        {
            // A prompt without poems is no error: it answers 200 with a bare null, not an empty
            // object.
            await WriteAsync(context, StatusCodes.Status200OK, writer => writer.WriteNullValue()).ConfigureAwait(false);
            return;
        }

        // Properties follow the list's order, so with ThemePoemQuery, which sorts ascending, the
        // poem with the most likes or the latest date comes last.
        await WriteAsync(context, StatusCodes.Status200OK, writer =>
        {
            writer.WriteStartObject();
            foreach (var record in records)
            {
                writer.WritePropertyName(record.Key);
                // The stored body is already UTF-8 JSON and is copied in unparsed, so the answer
                // is well formed only as long as each stored body is.
                writer.WriteRawValue(record.JsonUtf8, skipInputValidation: true);
            }

            writer.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private static bool TryDay(string day, TimeProvider clock, out DateOnly date)
    {
        if (day == "today")
        {
            date = PromptCalendar.Today(clock);
            return true;
        }

        // Needs a real day in the exact form: 2023-02-29 and 2024-2-9 both fail.
        return PromptId.TryParse(day, out date);
    }

    // The same query words as the tree's: orderBy="like" or "date" (quotes optional), limitToLast=N.
    private static bool TryQuery(IQueryCollection query, out RankingOrder order, out int limit, out string problem)
    {
        order = RankingOrder.Like;
        limit = DefaultLimit;
        problem = string.Empty;
        // A missing parameter reads as empty and keeps the default; a repeated one is joined with
        // a comma, as in like,date, and is refused below.
        var orderBy = query["orderBy"].ToString().Trim('"');
        switch (orderBy)
        {
            case "" or "like":
                break;
            case "date":
                order = RankingOrder.Date;
                break;
            default:
                problem = "orderBy must be \"like\" or \"date\"";
                return false;
        }

        var text = query["limitToLast"].ToString();
        // Only plain digits parse, so "+5", "-1" and an overflowing number are refused like 0 and
        // 101; an absent limit skips the parse and stays 10.
        if (text.Length > 0 && (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > MaxLimit))
        {
            problem = $"limitToLast must be 1 to {MaxLimit}";
            return false;
        }

        return true;
    }

    private static void WritePrompt(Utf8JsonWriter writer, DailyPrompt prompt)
    {
        writer.WriteStartObject();
        writer.WriteString("id", prompt.Id);
        writer.WriteString("season", prompt.Word.Season);
        writer.WriteString("word", prompt.Word.Word);
        writer.WriteString("reading", prompt.Word.Reading);
        writer.WriteString("gloss", prompt.Word.Gloss);
        writer.WriteEndObject();
    }

    private static Task Refuse(HttpContext context, int status, string message) =>
        WriteAsync(context, status, writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("error", message);
            writer.WriteString("code", Tree.ErrorCodes.ForStatus(status));
            writer.WriteEndObject();
        });

    private static async Task WriteAsync(HttpContext context, int status, Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream(512);
        // Disposing the writer flushes it into the buffer, so this block must close before the
        // length is read.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            write(writer);
        }

        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = buffer.Length;
        // GetBuffer hands out the whole backing array, at least 512 bytes here, so it is cut to
        // the bytes written.
        await context.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), context.RequestAborted).ConfigureAwait(false);
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
