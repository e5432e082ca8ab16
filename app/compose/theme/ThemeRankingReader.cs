/*
 * Fetches one day's poems over HTTP, turns each JSON property into a ranking entity and hands the
 * sorted list back through a callback. Read builds the address and starts ReadAsync without
 * waiting; its continuation sorts on a pool thread, then queues the callback on the engine's main
 * thread. Failures of the request, the status check or the parsing all end in onTimeout, whereas a
 * single malformed record only becomes an empty entity.
 */
using Versefold.App.Storage.Remote;
using System.Globalization;
using System.Text.Json;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Server.Prompts;

namespace Versefold.App.Compose.Theme;

/// <summary>
/// Reads the poems of one day's prompt from the server (/prompts/{day}/poems.json), largest first, as the
/// ranking reads a table: exactly one of the two actions runs, once, on the main thread.
/// </summary>
public static class ThemeRankingReader
{
    /// <summary>
    /// The client's own limit is off because each call brings its own timeout through a
    /// cancellation token.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Asks for the <paramref name="count"/> poems of <paramref name="day"/>'s prompt with the most likes (or the newest).</summary>
    public static void Read(Engine engine, DateOnly day, DBSortType sortType, int count, Action<List<FireRankingEntity>> onList, Action onTimeout, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var log = engine.Log;
        Uri url;
        try
        {
            // Any sort type other than Date is read as likes, here and in the choice of comparer
            // below.
            var sort = sortType == DBSortType.Date ? "date" : "like";
            url = new Uri(RankingDatabase.Of(engine).Address, string.Create(CultureInfo.InvariantCulture, $"prompts/{PromptId.Of(day)}/poems.json?orderBy=%22{sort}%22&limitToLast={count}"));
        }
        catch (ArgumentException e)
        {
            log.Warning("[Theme]" + e.Message);
            // Nothing was started yet, so this runs directly on the caller's thread before Read
            // returns.
            onTimeout();
            return;
        }

        _ = ReadAsync(url, timeout, log).ContinueWith(task =>
        {
            if (task.IsCompletedSuccessfully)
            {
                var list = task.Result;
                // Sorted here so that the result doesn't depend on the order of properties in the
                // answer.
                list.Sort(sortType == DBSortType.Date ? ByDate : ByLikes);
                engine.RunOnMainThread(() => onList(list));
                return;
            }

            log.Info("タイムアウト");
            // A cancelled task carries no exception, so running out of time logs "no answer"; a
            // bad status or broken JSON logs its own message.
            log.Warning("[Theme]" + (task.Exception?.GetBaseException().Message ?? "no answer"));
            engine.RunOnMainThread(onTimeout);
        }, TaskScheduler.Default);
    }

    private static async Task<List<FireRankingEntity>> ReadAsync(Uri url, TimeSpan timeout, EngineLog log)
    {
        // One deadline covers both the request and the parsing, not a fresh one for each.
        using var cancel = new CancellationTokenSource(timeout);
        using var response = await Http.GetAsync(url, cancel.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        using var document = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false), cancellationToken: cancel.Token).ConfigureAwait(false);
        var list = new List<FireRankingEntity>();
        // An answer that is valid JSON but not an object, such as null, gives an empty list and so
        // reaches onList, not onTimeout.
        if (document.RootElement.ValueKind == JsonValueKind.Object)
        {
            foreach (var record in document.RootElement.EnumerateObject())
            {
                list.Add(ToEntity(record, log));
            }
        }

        return list;
    }

    // The same reading as a table's: texts may be absent, like and date must be integers, anything else is the empty record.
    private static FireRankingEntity ToEntity(JsonProperty record, EngineLog log)
    {
        var value = record.Value;
        if (value.ValueKind == JsonValueKind.Object
            && TryText(value, "author1", out var author1) && TryText(value, "author2", out var author2)
            && TryText(value, "lyric", out var lyric) && TryText(value, "prompt", out var prompt)
            && value.TryGetProperty("like", out var like) && like.ValueKind == JsonValueKind.Number && like.TryGetInt64(out var likes)
            && value.TryGetProperty("date", out var date) && date.ValueKind == JsonValueKind.Number && date.TryGetInt64(out var seconds))
        {
            return new FireRankingEntity
            {
                Author1 = author1,
                Author2 = author2,
                Lyric = lyric,
                Like = likes,
                TimeStamp = seconds,
                Mode = LyricMode.Theme,
                ColumnKey = record.Name,
                Prompt = prompt,
            };
        }

        log.Warning("なんか変なのきた");
        return new FireRankingEntity();
    }

    /// <summary>
    /// False means the field is present with a wrong type, which rejects the whole record: a
    /// missing or null "author2" gives an empty text, but a number there fails.
    /// </summary>
    private static bool TryText(JsonElement record, string name, out string text)
    {
        text = string.Empty;
        if (!record.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        text = value.GetString() ?? string.Empty;
        return true;
    }

    // Largest first, ties by the larger key first, as the table ranking gives them.
    private static int ByLikes(FireRankingEntity a, FireRankingEntity b) =>
        b.Like != a.Like ? b.Like.CompareTo(a.Like) : string.CompareOrdinal(b.ColumnKey, a.ColumnKey);

    /// <summary>
    /// List.Sort isn't stable, so the key settles equal dates: with the same date, key "b" comes
    /// before "a".
    /// </summary>
    private static int ByDate(FireRankingEntity a, FireRankingEntity b) =>
        b.TimeStamp != a.TimeStamp ? b.TimeStamp.CompareTo(a.TimeStamp) : string.CompareOrdinal(b.ColumnKey, a.ColumnKey);
}
