/*
 * Starts a server on a settable clock and supplies matching times and players. Tests keep the
 * returned clock and move it with At, so a phase change needs no waiting.
 */
using Versefold.Server.Tests.Prompts;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rounds;

/// <summary>A server in-process whose clock stands on a JST time of 2027-01-05 that the test moves.</summary>
internal static class RoundFixture
{
    public const string Day = "2027-01-05";

    public static readonly TimeSpan Jst = TimeSpan.FromHours(9);

    /// <summary>
    /// Hours past 23 run into the next day: At(47) is 23:00 on 2027-01-06.
    /// </summary>
    public static DateTimeOffset At(int hour, int minute = 0) => new DateTimeOffset(2027, 1, 5, 0, 0, 0, Jst).AddHours(hour).AddMinutes(minute);

    public static async Task<(TestServer Server, SettableClock Clock)> StartAsync(int hour, Action<ServerOptions>? configure = null)
    {
        var clock = new SettableClock(At(hour));
        var server = await TestServer.StartAsync(options =>
        {
            options.Clock = clock;
            // Runs after the clock is set, so a test's own settings have the last word.
            configure?.Invoke(options);
        });
        return (server, clock);
    }

    public static RoundClient Player(TestServer server) => new(server.Client, TestServer.NewPlayerId());
}
