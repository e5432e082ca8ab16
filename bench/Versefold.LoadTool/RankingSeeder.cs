using Versefold.Server.Storage;
using Versefold.Server.Tree;

namespace Versefold.LoadTool;

/// <summary>Fills a table with records as the game would leave them: keys in time order, likes spread out.</summary>
internal static class RankingSeeder
{
    /// <summary>Seeds the table and answers the keys in creation order.</summary>
    public static async Task<IReadOnlyList<string>> SeedAsync(IRankingStore store, string table, int count)
    {
        var random = new Random(7373);
        var start = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);
        const int batch = 2_000;
        var keys = new List<string>(count);
        for (var done = 0; done < count; done += batch)
        {
            var writes = new List<RecordWrite>(batch);
            for (var i = done; i < Math.Min(count, done + batch); i++)
            {
                var posted = start.AddSeconds(i * 7);
                var key = ChildKey.Create(posted, random);
                // Most poems have few likes, a few have many: many ties, as a real table has.
                var like = (long)Math.Floor(Math.Pow(random.NextDouble(), 6) * 5_000);
                var json = RecordSchema.Serialize($"詠み人{i % 977}", i % 3 == 0 ? $"相方{i % 131}" : "", "古池や<br>蛙飛び込む<br>水の音", like, posted.ToUnixTimeSeconds());
                keys.Add(key);
                writes.Add(new CreateRecord(table, key, json, like, posted.ToUnixTimeSeconds()));
            }

            var outcome = await store.ApplyAsync(writes);
            if (outcome.Status != WriteStatus.Applied)
            {
                throw new InvalidOperationException($"seeding stopped: {outcome.Status}");
            }
        }

        return keys;
    }
}
