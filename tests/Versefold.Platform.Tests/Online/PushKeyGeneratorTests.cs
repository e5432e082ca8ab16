using System.Collections.Concurrent;
using Versefold.Platform.Online;

namespace Versefold.Platform.Tests.Online;

public class PushKeyGeneratorTests
{
    [Fact]
    public void Keys_are_twenty_digits_of_the_alphabet_starting_with_the_time()
    {
        const long now = 1_700_000_123_456;
        var key = new PushKeyGenerator(() => now).Next();

        Assert.Equal(PushKeyGenerator.KeyLength, key.Length);
        Assert.All(key, c => Assert.Contains(c, PushKeyGenerator.Alphabet));
        Assert.Equal(now, PushKeyGenerator.TimeOf(key));
    }

    [Fact]
    public void The_alphabet_is_in_ordinal_order()
    {
        var sorted = PushKeyGenerator.Alphabet.ToCharArray();
        Array.Sort(sorted, (a, b) => string.CompareOrdinal(a.ToString(), b.ToString()));
        Assert.Equal(PushKeyGenerator.Alphabet, new string(sorted));
    }

    public static TheoryData<long[]> Clocks => new()
    {
        // Later milliseconds.
        { new long[] { 1000, 1001, 5000, 1L << 40 } },
        // Many keys in one millisecond.
        { Enumerable.Repeat(42_000L, 500).ToArray() },
        // The clock steps back.
        { new long[] { 9000, 9000, 8000, 7999, 9001, 100 } },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void Ordinal_order_is_creation_order(long[] clock)
    {
        var tick = 0;
        var generator = new PushKeyGenerator(() => clock[tick++]);

        var keys = clock.Select(_ => generator.Next()).ToList();

        for (var i = 1; i < keys.Count; i++)
        {
            Assert.True(string.CompareOrdinal(keys[i - 1], keys[i]) < 0, $"{keys[i - 1]} should sort before {keys[i]}");
        }
    }

    [Fact]
    public void Keys_made_on_many_threads_at_once_are_all_different()
    {
        var generator = new PushKeyGenerator(() => 77_000);
        var keys = new ConcurrentBag<string>();

        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 2000; i++)
            {
                keys.Add(generator.Next());
            }
        });

        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
    }
}
