using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Versefold.Server.Tree;

namespace Versefold.Server.Tests.Support;

/// <summary>A real server on a free loopback port with its own data folder, and a client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private static int _keyCounter;

    private TestServer(ServerHost host, TempFolder folder)
    {
        Host = host;
        Folder = folder;
        Client = new HttpClient { BaseAddress = host.Address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public ServerHost Host { get; }

    public TempFolder Folder { get; }

    public HttpClient Client { get; }

    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null, LogCapture? log = null, Action<IApplicationBuilder>? front = null)
    {
        var folder = new TempFolder();
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = folder.Path,
            RateLimitEnabled = false,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        configure?.Invoke(options);
        var host = await ServerHost.StartAsync(options, log is null ? null : logging => logging.AddProvider(log), front);
        return new TestServer(host, folder);
    }

    /// <summary>A fresh valid key, later keys sorting after earlier ones.</summary>
    public static string NewKey()
    {
        var n = Interlocked.Increment(ref _keyCounter);
        return ChildKey.Create(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000 + n), new Random(n));
    }

    public static string Record(string author1 = "詠み人", string? author2 = "", string lyric = "古池や<br>蛙飛び込む<br>水の音", long like = 0, long date = 1_700_000_000) =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["author1"] = author1,
            ["author2"] = author2,
            ["lyric"] = lyric,
            ["like"] = like,
            ["date"] = date,
        }.Where(p => p.Value is not null).ToDictionary());

    /// <summary>A like by a player never seen before, so it always counts.</summary>
    public static string Increment => Like(NewPlayerId());

    /// <summary>The body of a like by <paramref name="player"/>.</summary>
    public static string Like(string player) => $$$"""{".sv": {"increment": 1, "player": "{{{player}}}"}}""";

    /// <summary>A fresh anonymous player id, as a game makes one.</summary>
    public static string NewPlayerId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    public Task<HttpResponseMessage> PutAsync(string path, string json) => SendAsync(HttpMethod.Put, path, json);

    public Task<HttpResponseMessage> PatchAsync(string path, string json) => SendAsync(HttpMethod.Patch, path, json);

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? json)
    {
        using var request = new HttpRequestMessage(method, $"/db/{path}.json");
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        return await Client.SendAsync(request);
    }

    /// <summary>Posts a record and insists that it was accepted.</summary>
    public async Task<string> PostAsync(string table, long date = 1_700_000_000, string author1 = "詠み人")
    {
        var key = NewKey();
        using var response = await PutAsync($"ranking/{table}/{key}", Record(author1: author1, date: date));
        Assert.Equal(200, (int)response.StatusCode);
        return key;
    }

    public async Task LikeAsync(string table, string key, int times)
    {
        for (var i = 0; i < times; i++)
        {
            using var response = await PutAsync($"ranking/{table}/{key}/like", Increment);
            Assert.Equal(200, (int)response.StatusCode);
        }
    }

    /// <summary>GETs a path and parses the JSON answer, insisting on 200.</summary>
    public async Task<JsonElement> GetJsonAsync(string pathAndQuery)
    {
        using var response = await Client.GetAsync($"/db/{pathAndQuery}");
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {text}");
        using var document = JsonDocument.Parse(text);
        return document.RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        Folder.Dispose();
    }
}
