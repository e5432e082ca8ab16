using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Versefold.App.Shell;
using Versefold.App.Storage.Remote;
using Versefold.Platform.Core;
using Versefold.Platform.Online;

namespace Versefold.App.Compose.Round;

/// <summary>
/// The game's side of the 句会 on the ranking server (/rounds): every request names this player by its anonymous
/// id, every answer reaches its callback once, on the main thread; no answer in time is a failure.
/// </summary>
public static class RoundConnector
{
    /// <summary>How long a request may take.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(6);

    /// <summary>Most poems the screens read of one round (pages of 100).</summary>
    public const int MaxPoems = 1000;

    private const int Page = 100;

    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The round of <paramref name="day"/> ("today" or "yyyy-MM-dd"); null when the server did not answer it.</summary>
    public static void FetchState(Engine engine, string day, Action<RoundSnapshot?> done) =>
        Run(engine, done, null, async (address, player, cancel) =>
        {
            using var request = Request(HttpMethod.Get, new Uri(address, $"rounds/{day}.json"), player);
            using var response = await Http.SendAsync(request, cancel).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            return RoundSnapshot.Parse(await response.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false));
        });

    /// <summary>The round's poems in the server's order (up to <see cref="MaxPoems"/>); null without an answer.</summary>
    public static void FetchPoems(Engine engine, string day, Action<IReadOnlyList<RoundPoemModel>?> done) =>
        Run<IReadOnlyList<RoundPoemModel>?>(engine, done, null, async (address, player, cancel) =>
        {
            var poems = new List<RoundPoemModel>();
            while (poems.Count < MaxPoems)
            {
                var url = new Uri(address, string.Create(CultureInfo.InvariantCulture, $"rounds/{day}/poems.json?start={poems.Count}&limit={Page}"));
                using var request = Request(HttpMethod.Get, url, player);
                using var response = await Http.SendAsync(request, cancel).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                var answer = await response.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false);
                var page = answer.GetProperty("poems").EnumerateArray().Select(p => RoundSnapshot.PoemOf(p)).OfType<RoundPoemModel>().ToList();
                poems.AddRange(page);
                if (page.Count < Page)
                {
                    break;
                }
            }

            return poems;
        });

    /// <summary>投句: sends the player's poem (or a new text for it) to today's round.</summary>
    public static void Submit(Engine engine, string author, string lyric, Action<RoundWriteOutcome> done) =>
        Write(engine, HttpMethod.Put, "rounds/today/poem.json", JsonSerializer.Serialize(new { author, lyric }), done);

    /// <summary>Withdraws the player's poem from today's round.</summary>
    public static void Withdraw(Engine engine, Action<RoundWriteOutcome> done) =>
        Write(engine, HttpMethod.Delete, "rounds/today/poem.json", null, done);

    /// <summary>選句: gives a pick to a poem of today's round, or takes it back.</summary>
    public static void SetPicked(Engine engine, string id, bool picked, Action<RoundWriteOutcome> done) =>
        Write(engine, picked ? HttpMethod.Put : HttpMethod.Delete, $"rounds/today/picks/{Uri.EscapeDataString(id)}.json", null, done);

    private static void Write(Engine engine, HttpMethod method, string path, string? json, Action<RoundWriteOutcome> done) =>
        Run(engine, done, RoundWriteOutcome.Failed, async (address, player, cancel) =>
        {
            using var request = Request(method, new Uri(address, path), player);
            if (json is not null)
            {
                request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
            }

            using var response = await Http.SendAsync(request, cancel).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.OK)
            {
                return RoundWriteOutcome.Done;
            }

            // The refusal's stable code tells a closed round from a refused pick; the words are for people.
            var code = await CodeOf(response, cancel).ConfigureAwait(false);
            return code switch
            {
                "blocked-word" => RoundWriteOutcome.Blocked,
                "round-closed" => RoundWriteOutcome.Closed,
                _ when (int)response.StatusCode is >= 400 and < 500 and not 408 and not 429 => RoundWriteOutcome.Refused,
                _ => RoundWriteOutcome.Failed,
            };
        });

    private static async Task<string?> CodeOf(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            var body = await response.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false);
            return body.ValueKind == JsonValueKind.Object && body.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.String ? code.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static HttpRequestMessage Request(HttpMethod method, Uri url, string player)
    {
        var request = new HttpRequestMessage(method, url);
        request.Headers.Add("Versefold-Player", player);
        return request;
    }

    private static void Run<T>(Engine engine, Action<T> done, T failed, Func<Uri, string, CancellationToken, Task<T>> work)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Uri address;
        string player;
        try
        {
            address = RankingDatabase.Of(engine).Address;
            player = PlayerIdentity.Ensure(engine.Settings);
        }
        catch (ArgumentException e)
        {
            engine.Log.Warning("[Round]" + e.Message);
            done(failed);
            return;
        }

        var log = engine.Log;
        _ = Task.Run(async () =>
        {
            using var cancel = new CancellationTokenSource(RequestTimeout);
            return await work(address, player, cancel.Token).ConfigureAwait(false);
        }).ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                log.Warning("[Round]" + (task.Exception?.GetBaseException().Message ?? "no answer"));
            }

            var value = task.IsCompletedSuccessfully ? task.Result : failed;
            engine.RunOnMainThread(() => done(value));
        }, TaskScheduler.Default);
    }
}
