using Versefold.App.Storage.Remote;
using System.Net.Http.Json;
using System.Text.Json;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Server.Prompts;

namespace Versefold.App.Compose.Theme;

/// <summary>
/// Where the game gets the daily prompt: the ranking server's /prompts, so every player meets the same word;
/// without an answer, the same day's word from the list shipped with the game.
/// </summary>
public static class ThemePromptSource
{
    /// <summary>How long the game waits for the server's prompt before it takes its own list's.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(4);

    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private static readonly Lazy<SeasonWordList?> Shipped = new(LoadShipped);

    /// <summary>The list shipped with the game, or null when its file is missing or damaged.</summary>
    public static SeasonWordList? LocalList => Shipped.Value;

    /// <summary>The day in Japan now, by the game's clock (<see cref="TimeUtil"/>'s, which tests set).</summary>
    public static DateOnly Today => PromptCalendar.Today(TimeUtil.Clock);

    /// <summary>A day's prompt from the game's own list; null only when that list cannot be read.</summary>
    public static DailyPrompt? Local(DateOnly day) => LocalList?.PromptOf(day);

    /// <summary>
    /// Asks the server for a day's prompt (null <paramref name="day"/>: today, by the server's clock) and hands it to
    /// <paramref name="onPrompt"/> on the main thread, once; without an answer in time, the game's own word for that day.
    /// </summary>
    public static void Fetch(Engine engine, DateOnly? day, Action<DailyPrompt?> onPrompt)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Uri address;
        try
        {
            address = RankingDatabase.Of(engine).Address;
        }
        catch (ArgumentException e)
        {
            engine.Log.Warning("[Theme]" + e.Message);
            onPrompt(Local(day ?? Today));
            return;
        }

        var log = engine.Log;
        var path = "prompts/" + (day is { } d ? PromptId.Of(d) : "today") + ".json";
        _ = FetchAsync(new Uri(address, path)).ContinueWith(task =>
        {
            var prompt = task.IsCompletedSuccessfully ? task.Result : null;
            if (prompt is null)
            {
                log.Info("[Theme]no prompt from the server, the game's own list is used: " + (task.Exception?.GetBaseException().Message ?? "bad answer"));
                prompt = Local(day ?? Today);
            }

            engine.RunOnMainThread(() => onPrompt(prompt));
        }, TaskScheduler.Default);
    }

    private static async Task<DailyPrompt?> FetchAsync(Uri url)
    {
        using var timeout = new CancellationTokenSource(RequestTimeout);
        var answer = await Http.GetFromJsonAsync<JsonElement>(url, timeout.Token).ConfigureAwait(false);
        return Parse(answer);
    }

    /// <summary>Reads the server's prompt object; null for anything incomplete.</summary>
    public static DailyPrompt? Parse(JsonElement answer)
    {
        if (answer.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        string? Text(string name) =>
            answer.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : null;

        if (!PromptId.TryParse(Text("id"), out var date)
            || Text("season") is not { } season || Text("word") is not { } word
            || Text("reading") is not { } reading || Text("gloss") is not { } gloss)
        {
            return null;
        }

        return new DailyPrompt(date, new SeasonWord(season, word, reading, gloss));
    }

    private static SeasonWordList? LoadShipped()
    {
        try
        {
            return SeasonWordList.Load(SeasonWordList.ShippedPath);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
