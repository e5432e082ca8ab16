using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Tree;

/// <summary>Bodies and queries that once made the server fail (500): each must be a plain 400 that writes nothing.</summary>
public sealed class BadInputTests
{
    private const string Key = "-P9ZAAAAAAAAAAAAAAAA";

    public static TheoryData<string, string, string> BadBodies => new()
    {
        // method, path, body (\xNN is a raw byte, everything else UTF-8)
        { "PUT", $"ranking/solo/{Key}", """{"\ud800":1}""" },
        { "PATCH", "", """{"\ud800":1}""" },
        { "PATCH", "ranking/solo", """{"\udfff":1}""" },
        { "PATCH", "anywhere/at/all", """{"a":1,"\ud800":2}""" },
        { "PUT", $"ranking/solo/{Key}", """{"\xff":1}""" },
        { "PUT", $"ranking/solo/{Key}", """{"author1":"a","lyric":"x","like":0,"date":1,"\xc3\x28":1}""" },
        { "PUT", $"ranking/solo/{Key}/like", """{".sv":{"\xff":1}}""" },
        { "PUT", $"ranking/solo/{Key}/like", """{".sv":{"\ud800":1}}""" },
        { "PATCH", "ranking/solo", """{"\xed\xa0\x80":1}""" },
        { "PUT", $"ranking/solo/{Key}", """{"author1":"\xff","lyric":"x","like":0,"date":1}""" },
        { "PUT", $"ranking/solo/{Key}", """{"author1":"a","lyric":"x","like":0,"date":1,"nested":{"\xfe":[1]}}""" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task NamesAndTextsThatAreNotUnicodeAreABadRequest(string method, string path, string body)
    {
        await using var server = await TestServer.StartAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), $"/db/{path}.json") { Content = new ByteArrayContent(Bytes(body)) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await server.Client.SendAsync(request);

        await ErrorAssert.RefusedAsync(response, 400, "");
        Assert.Equal(JsonValueKind.Null, (await server.GetJsonAsync($"ranking/solo/{Key}.json")).ValueKind);
    }

    [Theory]
    [InlineData("orderBy=%22%5Cud800%22&limitToLast=1")]
    [InlineData("orderBy=%22%5Cudc00x%22&limitToFirst=1")]
    [InlineData("orderBy=%22%5Cu12%22&limitToLast=1")]
    [InlineData("orderBy=%FF&limitToLast=1")]
    [InlineData("orderBy=%22like%22&limitToLast=%F0")]
    public async Task BadOrderByIsABadRequest(string query)
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.Client.GetAsync($"/db/ranking/solo.json?{query}");
        await ErrorAssert.RefusedAsync(response, 400, "");
    }

    /// <summary>The body's bytes: \xNN escapes become raw bytes, the rest is UTF-8.</summary>
    private static byte[] Bytes(string text)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\' && i + 3 < text.Length && text[i + 1] == 'x')
            {
                bytes.Add(Convert.ToByte(text.Substring(i + 2, 2), 16));
                i += 3;
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
            }
        }

        return [.. bytes];
    }
}
