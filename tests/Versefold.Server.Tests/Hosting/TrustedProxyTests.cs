using System.Net;
using System.Text.Json;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Hosting;

/// <summary>The client's address behind a proxy: from X-Forwarded-For only when the proxy is trusted.</summary>
public sealed class TrustedProxyTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("::1;127.0.0.1", true)]
    [InlineData(null, false)]
    [InlineData("192.0.2.50", false)]
    public async Task Reports_count_the_forwarded_address_only_from_a_trusted_proxy(string? proxies, bool hidden)
    {
        await using var server = await TestServer.StartAsync(options => options.TrustedProxies = proxies);
        var key = await server.PostAsync("solo");
        for (var i = 0; i < 3; i++)
        {
            // What the client wrote first, then the entry the proxy added: only the last one is the proxy's word.
            using var request = new HttpRequestMessage(HttpMethod.Put, $"/db/ranking/solo/{key}/report.json")
            {
                Content = new StringContent(Versefold.Server.Tests.Moderation.ReportTests.Report(TestServer.NewPlayerId())),
            };
            request.Headers.Add("X-Forwarded-For", $"10.9.9.9, 203.0.113.{i + 1}");
            using var response = await server.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        var record = await server.GetJsonAsync($"ranking/solo/{key}.json");
        // A hidden record reads as JSON null, just like a missing one.
        Assert.Equal(hidden, record.ValueKind == JsonValueKind.Null);
    }

    /// <summary>
    /// Each row claims a loopback address, in one of three headers and with or without a trusted
    /// proxy. The refusal has to follow from the header being there, since the connection itself
    /// does come from loopback.
    /// </summary>
    [Theory]
    [InlineData(null, "X-Forwarded-For", "127.0.0.1")]
    [InlineData("127.0.0.1", "X-Forwarded-For", "127.0.0.1")]
    [InlineData("127.0.0.1", "X-Forwarded-For", "::1")]
    [InlineData(null, "Forwarded", "for=127.0.0.1")]
    [InlineData(null, "X-Real-IP", "127.0.0.1")]
    public async Task A_forwarded_request_is_never_an_operator_whatever_its_headers_say(string? proxies, string header, string value)
    {
        await using var server = await TestServer.StartAsync(options => options.TrustedProxies = proxies);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/admin/reports.json");
        // Adds the value as written, without the client's own header checks.
        request.Headers.TryAddWithoutValidation(header, value);
        using var response = await server.Client.SendAsync(request);
        await ErrorAssert.RefusedAsync(response, 403, "loopback only");

        // Sent by the operator on this machine, straight to the node: served.
        using var direct = await server.Client.GetAsync("/admin/reports.json");
        Assert.Equal(HttpStatusCode.OK, direct.StatusCode);
    }

    [Fact]
    public async Task The_operator_on_the_nodes_machine_is_served_beside_a_trusted_proxy_and_counted_as_itself()
    {
        await using var server = await TestServer.StartAsync(options => options.TrustedProxies = "127.0.0.1");
        using var response = await server.Client.GetAsync("/admin/reports.json");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        // Without the header, the connection's own address is the caller's.
        var key = await server.PostAsync("solo");
        // Each report has a new player id but the same address, so the record staying visible
        // below shows that addresses are counted and not player ids.
        for (var i = 0; i < 3; i++)
        {
            using var report = await server.PutAsync($"ranking/solo/{key}/report", Versefold.Server.Tests.Moderation.ReportTests.Report(TestServer.NewPlayerId()));
            Assert.Equal(HttpStatusCode.OK, report.StatusCode);
        }

        Assert.NotEqual(JsonValueKind.Null, (await server.GetJsonAsync($"ranking/solo/{key}.json")).ValueKind);
    }

    /// <summary>
    /// A host name, a list with one bad entry beside a good one, and a network range are all
    /// refused; only plain IP addresses are accepted.
    /// </summary>
    [Theory]
    [InlineData("localhost")]
    [InlineData("127.0.0.1;nginx")]
    [InlineData("10.0.0.0/8")]
    public async Task A_proxy_that_is_not_an_address_stops_the_start(string proxies)
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(options => options.TrustedProxies = proxies));
        Assert.Contains("is not an IP address", error.Message, StringComparison.Ordinal);
    }
}
