using System.Net.Http.Json;
using System.Text.Json;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Storage;

public sealed class DurabilityTests
{
    [Fact]
    public async Task AcknowledgedWritesSurviveAKilledProcess()
    {
        using var folder = new TempFolder();
        var keys = new List<string>();
        using (var server = await ServerProcess.StartAsync(folder.Path))
        using (var client = new HttpClient { BaseAddress = server.Address })
        {
            for (var i = 0; i < 20; i++)
            {
                var key = TestServer.NewKey();
                using var put = await client.PutAsync($"/db/ranking/solo/{key}.json", new StringContent(TestServer.Record(date: i)));
                Assert.True(put.IsSuccessStatusCode, await put.Content.ReadAsStringAsync());
                keys.Add(key);
            }

            using var like = await client.PutAsync($"/db/ranking/solo/{keys[^1]}/like.json", new StringContent(TestServer.Increment));
            Assert.True(like.IsSuccessStatusCode);
            server.Kill();
        }

        using (var restarted = await ServerProcess.StartAsync(folder.Path))
        using (var client = new HttpClient { BaseAddress = restarted.Address })
        {
            var answer = await client.GetFromJsonAsync<JsonElement>("/db/ranking/solo.json?orderBy=\"date\"&limitToLast=100");
            Assert.Equal(keys, answer.EnumerateObject().Select(p => p.Name));
            Assert.Equal(1, answer.GetProperty(keys[^1]).GetProperty("like").GetInt64());
            restarted.Kill();
        }
    }
}
