using Versefold.Server.Tree;

namespace Versefold.Server.Tests.Tree;

public sealed class ChildKeyTests
{
    [Theory]
    [InlineData("-AbCdEfG0123456789ab", true)]
    [InlineData("--------------------", true)]
    [InlineData("zzzzzzzzzzzzzzzzzzzz", true)]
    [InlineData("-AbCdEfG0123456789a", false)]
    [InlineData("-AbCdEfG0123456789abc", false)]
    [InlineData("-AbCdEfG0123456789a.", false)]
    [InlineData("-AbCdEfG0123456789a/", false)]
    [InlineData("-AbCdEfG0123456789aé", false)]
    [InlineData("-AbCdEfG0123456789a ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyTwentyCharactersOfTheAlphabetAreKeys(string? key, bool valid) => Assert.Equal(valid, ChildKey.IsValid(key));

    [Fact]
    public void AlphabetIsInOrdinalOrder() =>
        Assert.Equal(ChildKey.Alphabet, new string(ChildKey.Alphabet.Order().ToArray()));

    [Fact]
    public void KeysSortByTheirTimeAndEncodeIt()
    {
        var random = new Random(1);
        var start = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000);
        var keys = Enumerable.Range(0, 200).Select(i => ChildKey.Create(start.AddMilliseconds(i * 37), random)).ToList();

        Assert.All(keys, key => Assert.True(ChildKey.IsValid(key), key));
        Assert.Equal(keys, keys.Order(StringComparer.Ordinal));
        Assert.Equal(1_700_000_000_000, DecodeTime(keys[0]));
    }

    private static long DecodeTime(string key) => key[..8].Aggregate(0L, (time, c) => (time * 64) + ChildKey.Alphabet.IndexOf(c));
}
