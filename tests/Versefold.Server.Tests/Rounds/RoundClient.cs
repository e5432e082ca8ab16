/*
 * Turns a player's actions in the round into HTTP requests and hands back the status and body as
 * plain values. The action methods only build a path and, for a poem, its JSON; they all go
 * through SendAsync, which adds the player header and records the answer. The record may be shared
 * with other instances, through the constructor or On, so adding to it takes a lock. The static
 * helpers read values out of a body afterwards.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Versefold.Server.Tests.Rounds;

/// <summary>One player's requests to the round, each answer's status and body kept for the checks.</summary>
internal sealed class RoundClient(HttpClient http, string player, List<string>? bodies = null)
{
    public string Player => player;

    /// <summary>Every answer body this player was given, in order.</summary>
    public List<string> Bodies { get; } = bodies ?? [];

    /// <summary>The same player speaking to another server, its answers kept with the ones before.</summary>
    public RoundClient On(HttpClient other) => new(other, player, Bodies);

    public Task<(int Status, string Body)> StateAsync(string day = "today") => SendAsync(HttpMethod.Get, $"/rounds/{day}.json");

    /// <summary>
    /// The defaults ask for the first page at a limit of 100; the values are sent unchecked, so
    /// tests can pass ones the server refuses.
    /// </summary>
    public Task<(int Status, string Body)> ListAsync(string day = "today", int start = 0, int limit = 100) =>
        SendAsync(HttpMethod.Get, $"/rounds/{day}/poems.json?start={start}&limit={limit}");

    /// <summary>
    /// The anonymous object's member names become the JSON field names, author and lyric, so
    /// renaming a parameter changes the request.
    /// </summary>
    public Task<(int Status, string Body)> SubmitAsync(string author, string lyric, string day = "today") =>
        SendAsync(HttpMethod.Put, $"/rounds/{day}/poem.json", JsonSerializer.Serialize(new { author, lyric }));

    public Task<(int Status, string Body)> WithdrawAsync(string day = "today") => SendAsync(HttpMethod.Delete, $"/rounds/{day}/poem.json");

    public Task<(int Status, string Body)> PickAsync(string id, string day = "today") => SendAsync(HttpMethod.Put, $"/rounds/{day}/picks/{id}.json");

    public Task<(int Status, string Body)> UnpickAsync(string id, string day = "today") => SendAsync(HttpMethod.Delete, $"/rounds/{day}/picks/{id}.json");

    public Task<(int Status, string Body)> ReportAsync(string id, string day = "today") => SendAsync(HttpMethod.Put, $"/rounds/{day}/poems/{id}/report.json");

    public async Task<(int Status, string Body)> SendAsync(HttpMethod method, string path, string? json = null)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Add("Versefold-Player", player);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8);
            // Replaces the text/plain type that StringContent sets by default.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        // Calls may overlap, and clients made by On add to the same list, so the list itself is
        // the lock. Answers are kept in the order they finish being read.
        lock (Bodies)
        {
            Bodies.Add(body);
        }

        return ((int)response.StatusCode, body);
    }

    /// <summary>The ids of a list answer's poems, in order.</summary>
    public static List<string> Ids(string listBody)
    {
        using var document = JsonDocument.Parse(listBody);
        // ToList reads the ids before the document is disposed; a lazy sequence would fail when
        // used later.
        return document.RootElement.GetProperty("poems").EnumerateArray().Select(p => p.GetProperty("id").GetString()!).ToList();
    }

    /// <summary>A named field of an answer.</summary>
    public static JsonElement Field(string body, string name)
    {
        using var document = JsonDocument.Parse(body);
        // Cloned because the document is disposed on return. An absent name throws, so a missing
        // field fails the test.
        return document.RootElement.GetProperty(name).Clone();
    }
}
