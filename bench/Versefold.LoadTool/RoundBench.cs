using Versefold.Server.Rounds;

namespace Versefold.LoadTool;

/// <summary>The day the round targets use, its seeding, and a clock standing at one time of that day.</summary>
internal static class RoundBench
{
    public const string Day = "2027-01-05";

    /// <summary>Midnight of <see cref="Day"/> in Japan.</summary>
    public static readonly DateTimeOffset Start = new(2027, 1, 5, 0, 0, 0, TimeSpan.FromHours(9));

    /// <summary>One poem per player, the picks spread as a day's would be; answers the poems' ids in the round's order.</summary>
    public static IReadOnlyList<string> Seed(string databasePath, int count)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var rounds = new RoundStore(databasePath);
        var random = new Random(7373);
        rounds.Import(Day, Enumerable.Range(0, count).Select(i =>
            ($"bench-player-{i:000000000}", $"詠み人{i}", "古池や<br>蛙飛び込む<br>水の音", (long)Math.Floor(Math.Pow(random.NextDouble(), 6) * 30))));
        var ids = new List<string>(count);
        for (var start = 0; start < count; start += 100)
        {
            ids.AddRange(rounds.Page(Day, start, 100, byPicks: false).Select(p => p.Id));
        }

        Console.WriteLine($"Seeded a round of {count} poems in {watch.Elapsed.TotalSeconds:F1} s");
        return ids;
    }

    public sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
