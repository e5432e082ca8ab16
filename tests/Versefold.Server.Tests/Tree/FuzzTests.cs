using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Versefold.Server.Tests.Support;
using Versefold.Server.Tree;

namespace Versefold.Server.Tests.Tree;

/// <summary>
/// Seeded random requests against /db: none may fail the server (500), every refusal has an error
/// body, and nothing stored may break the record rules. Seeds that ever failed stay as cases.
/// </summary>
public sealed class FuzzTests
{
    private const int RequestsPerSeed = 1500;
    private static readonly int[] AllowedStatuses = [200, 400, 403, 404, 405, 408, 409, 422, 429];

    // Seeds 1 to 3 each found a 500 before every name and text of a body was checked for valid Unicode.
    [Theory]
    [InlineData(1, "sqlite", RequestsPerSeed)]
    [InlineData(2, "sqlite", RequestsPerSeed)]
    [InlineData(3, "sqlite", RequestsPerSeed)]
    [InlineData(1, "redis", RequestsPerSeed)]
    [InlineData(2, "redis", RequestsPerSeed)]
    [InlineData(3, "redis", RequestsPerSeed)]
    [InlineData(4, "redis", 100_000)]
    public async Task RandomRequestsNeverFailTheServerNorBreakTheRules(int seed, string backEnd, int count)
    {
        await using var redis = backEnd == "redis" ? await RedisServer.StartAsync() : null;
        await using var server = await TestServer.StartAsync(options => options.Redis = redis?.Endpoint);
        var random = new Random(seed);
        var existing = new List<string> { await server.PostAsync("solo"), await server.PostAsync("duet") };
        // Made as they are taken (one at a time, so the seed gives the same requests), not all held at once.
        var requests = Enumerable.Range(0, count).Select(_ => NextRequest(random, existing));

        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60 + (count / 1000)));
        await Parallel.ForEachAsync(requests, new ParallelOptions { MaxDegreeOfParallelism = 4, CancellationToken = deadline.Token }, async (fuzz, ct) =>
        {
            using var request = new HttpRequestMessage(new HttpMethod(fuzz.Method), fuzz.PathAndQuery);
            if (fuzz.Body is not null)
            {
                request.Content = new ByteArrayContent(fuzz.Body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }

            using var response = await server.Client.SendAsync(request, ct);
            var text = await response.Content.ReadAsStringAsync(ct);
            var status = (int)response.StatusCode;
            var what = $"seed {seed}: {fuzz.Method} {fuzz.PathAndQuery} {(fuzz.Body is null ? "" : Convert.ToHexString(fuzz.Body))} -> {status} {text}";
            Assert.True(AllowedStatuses.Contains(status), what);
            // Kestrel itself refuses a NUL in the path, before any of the server's code, without a body.
            var refusedByKestrel = status == 400 && fuzz.PathAndQuery.Contains("%00", StringComparison.Ordinal);
            if (status != 200 && fuzz.Method != "HEAD" && !refusedByKestrel)
            {
                Assert.True(HasErrorBody(text), what);
            }
        });

        foreach (var table in RankingTables.Names)
        {
            var stored = await server.GetJsonAsync($"ranking/{table}.json?orderBy=\"$key\"&limitToFirst=100");
            if (stored.ValueKind == JsonValueKind.Null)
            {
                continue;
            }

            foreach (var record in stored.EnumerateObject())
            {
                Assert.True(ChildKey.IsValid(record.Name), record.Name);
                AssertFollowsTheRules(record.Value);
            }
        }
    }

    private static bool HasErrorBody(string text)
    {
        try
        {
            using var error = JsonDocument.Parse(text);
            return error.RootElement.TryGetProperty("error", out var message) && message.GetString() is { Length: > 0 };
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static void AssertFollowsTheRules(JsonElement record)
    {
        var names = record.EnumerateObject().Select(p => p.Name).ToList();
        Assert.All(names, n => Assert.Contains(n, new[] { "author1", "author2", "lyric", "like", "date", "prompt" }));
        Assert.NotEmpty(record.GetProperty("author1").GetString()!);
        Assert.NotEmpty(record.GetProperty("lyric").GetString()!);
        Assert.True(record.GetProperty("like").GetInt64() >= 0);
        record.GetProperty("date").GetInt64();
    }

    private sealed record FuzzRequest(string Method, string PathAndQuery, byte[]? Body);

    private static readonly string[] Methods = ["GET", "GET", "PUT", "PUT", "PATCH", "PATCH", "DELETE", "POST", "HEAD", "OPTIONS"];
    private static readonly string[] Fragments =
    [
        "ranking", "solo", "duet", "theme", "count", "like", "date", "author1", "lyric", "..", ".", "$key", "%00", "%0D%0A", "%1B%5B31m",
        "%FF", "%C3%28", "%ED%A0%80", "%F0%9F%98%80", "[", "]", "#", "~", "名前", "", "/", "//", "a%2Fb",
    ];

    private static FuzzRequest NextRequest(Random random, List<string> existing)
    {
        var method = Pick(random, Methods);
        var path = NextPath(random, existing);
        var query = method == "GET" ? NextQuery(random) : "";
        var suffix = random.Next(10) == 0 ? "" : ".json";
        byte[]? body = method is "PUT" or "PATCH" or "POST" ? NextBody(random, existing) : null;
        return new FuzzRequest(method, $"/db/{path}{suffix}{query}", body);
    }

    private static string NextPath(Random random, List<string> existing)
    {
        var segments = new List<string>();
        switch (random.Next(4))
        {
            case 0:
                segments.AddRange(["ranking", Pick(random, RankingTables.Names), Key(random, existing)]);
                if (random.Next(2) == 0)
                {
                    segments.Add(Pick(random, ["like", "date", "author1", "lyric", "x"]));
                }

                break;
            case 1:
                segments.AddRange(["ranking", Pick(random, RankingTables.Names)]);
                break;
            case 2:
                segments.Add(random.Next(2) == 0 ? "" : "ranking");
                break;
            default:
                for (var i = random.Next(1, 6); i > 0; i--)
                {
                    segments.Add(Pick(random, Fragments) + (random.Next(3) == 0 ? Key(random, existing) : ""));
                }

                break;
        }

        return string.Join('/', segments);
    }

    private static string Key(Random random, List<string> existing) => random.Next(4) switch
    {
        0 => Pick(random, existing),
        1 => Mutate(random, ChildKey.Create(DateTimeOffset.UnixEpoch.AddSeconds(random.Next()), random)),
        _ => ChildKey.Create(DateTimeOffset.UnixEpoch.AddSeconds(random.Next()), random),
    };

    private static string NextQuery(Random random)
    {
        if (random.Next(5) == 0)
        {
            return "";
        }

        var parts = new List<string>();
        var order = random.Next(5) switch
        {
            0 => "%22like%22",
            1 => "%22date%22",
            2 => "%22%24key%22",
            3 => Pick(random, ["%22%5Cud800%22", "%22%5Cu00%22", "like", "%22", "%22%5C%22", "%FF", "%22%F0%9F%98%80%22", "null", "%5B1%5D"]),
            _ => Uri.EscapeDataString(RandomText(random, 6)),
        };
        parts.Add("orderBy=" + order);
        var limitName = Pick(random, ["limitToLast", "limitToFirst", "limitToLast", "startAt", "limitToLast"]);
        parts.Add(limitName + "=" + Pick(random, ["1", "10", "100", "101", "0", "-1", "1e2", "99999999999", "%FF", ""]));
        if (random.Next(8) == 0)
        {
            parts.Add(parts[random.Next(parts.Count)]);
        }

        return "?" + string.Join('&', parts);
    }

    private static byte[] NextBody(Random random, List<string> existing)
    {
        string text = random.Next(6) switch
        {
            0 => TestServer.Increment,
            1 => "{\"" + Key(random, existing) + "\": " + RecordJson(random) + ", \"" + Key(random, existing) + "/like\": " + TestServer.Increment + "}",
            2 => RandomText(random, random.Next(0, 40)),
            3 => "{\"" + RandomText(random, 4) + "\": {\".sv\": {\"" + RandomText(random, 3) + "\": " + random.Next(-2, 3) + "}}}",
            _ => RecordJson(random),
        };
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        // Byte-level damage: invalid UTF-8, truncation, stray escapes.
        for (var i = random.Next(0, 3); i > 0 && bytes.Count > 0; i--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes.InsertRange(at, Encoding.ASCII.GetBytes(Pick(random, ["\\ud800", "\\udfff", "\\u0000", "\\", "\""])));
                    break;
                case 2:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    bytes.Insert(at, (byte)Pick(random, [0xff, 0xc3, 0xed, 0x80, 0x00]));
                    break;
            }
        }

        return [.. bytes];
    }

    private static string RecordJson(Random random)
    {
        var fields = new List<string>();
        foreach (var (name, value) in new[]
        {
            ("author1", Json(Pick(random, ["詠み人", "", "名無し", RandomText(random, 5), new string('a', 33)]))),
            ("author2", Pick(random, ["\"\"", "null", Json(RandomText(random, 3)), "5"])),
            ("lyric", Json(Pick(random, ["古池や<br>蛙飛び込む<br>水の音", "", RandomText(random, 20)]))),
            ("like", Pick(random, ["0", "0", "1", "-1", "0.5", "\"0\"", "9223372036854775808"])),
            ("date", Pick(random, ["1700000000", "-1", "1e3", "true", "9223372036854775807"])),
            (RandomText(random, 4), "1"),
        })
        {
            if (random.Next(8) != 0)
            {
                fields.Add(Json(name) + ":" + value);
            }
        }

        if (random.Next(10) == 0)
        {
            fields.Add(fields.Count > 0 ? fields[0] : "\"a\":1");
        }

        return "{" + string.Join(',', fields) + "}";
    }

    private static string Json(string text) => JsonSerializer.Serialize(text);

    private static string RandomText(Random random, int length)
    {
        const string alphabet = "abcXYZ019 -_.$#[]/\\\"'{}:,あ名😀\u0000\r\n\u001b";
        var builder = new StringBuilder();
        while (builder.Length < length)
        {
            var i = random.Next(alphabet.Length);
            // Keep surrogate pairs whole; lone halves come from the byte damage.
            if (char.IsHighSurrogate(alphabet[i]))
            {
                builder.Append(alphabet, i, 2);
            }
            else if (!char.IsLowSurrogate(alphabet[i]))
            {
                builder.Append(alphabet[i]);
            }
        }

        return builder.ToString();
    }

    private static string Mutate(Random random, string key)
    {
        var chars = key.ToCharArray();
        chars[random.Next(chars.Length)] = Pick(random, ['!', 'é', '.', '%', ' ', '\u0001']);
        return new string(chars);
    }

    private static T Pick<T>(Random random, IReadOnlyList<T> items) => items[random.Next(items.Count)];
}
