/*
 * Sends 15 LeaveRoom calls that the hub refuses over one connection, then reads the captured log
 * to check that the refusals were summed into warning lines. The server runs with a one-second
 * summary interval and a small call allowance, so both kinds of refusal, by the rules and over the
 * rate limit, occur in one run. The counts are parsed back out of the log text, so the wording of
 * the line is part of what is checked.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rooms;

public sealed class RoomRefusalLogTests
{
    [Fact]
    public async Task Refused_calls_are_one_warning_line_per_connection_and_interval_without_a_trace()
    {
        var log = new LogCapture();
        await using var server = await TestServer.StartAsync(
            options =>
            {
                options.RefusalLogSeconds = 1;
                options.MinimumLogLevel = LogLevel.Information;
                options.Rooms.CallsPerSecond = 1;
                options.Rooms.CallBurst = 12;
            },
            log);
        await using var probe = await HubProbe.ConnectAsync(server.Host.Address, "p");
        // The probe has joined no room, so these calls are refused by the rules; ten stay under
        // the burst of 12.
        for (var i = 0; i < 10; i++)
        {
            await Assert.ThrowsAsync<HubException>(() => probe.Connection.InvokeAsync("LeaveRoom"));
        }

        // Past the burst: the rest are over the rate limit.
        for (var i = 0; i < 5; i++)
        {
            await Assert.ThrowsAsync<HubException>(() => probe.Connection.InvokeAsync("LeaveRoom"));
        }

        // The calls may straddle two intervals: a line for each, summing to every refusal.
        await Task.Delay(2500);

        // Reading earlier than this could miss the last interval's line, because the summary comes
        // after the refusals it counts.
        var summaries = log.Lines.Where(l => l.Text.StartsWith("Refused room calls", StringComparison.Ordinal)).ToList();
        Assert.InRange(summaries.Count, 1, 2);
        var (rules, limited) = (0, 0);
        foreach (var summary in summaries)
        {
            Assert.Equal(LogLevel.Warning, summary.Level);
            var match = Regex.Match(summary.Text, $"^Refused room calls from {probe.UserId} at 127\\.0\\.0\\.1 in the last 1 s: (\\d+) by the rules, (\\d+) over the rate limit$");
            Assert.True(match.Success, summary.Text);
            rules += int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            limited += int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        }

        Assert.Equal(15, rules + limited);
        // Fifteen quick calls exceed a burst of 12 by three, but allowance regained while they run
        // can shift the split, so only the sum is exact.
        Assert.InRange(limited, 1, 5);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("   at ", StringComparison.Ordinal));
    }
}
