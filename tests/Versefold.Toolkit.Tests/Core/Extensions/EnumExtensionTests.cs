/*
 * Checks the alias lookup and the flag test for enums. The nested enums supply the edge cases: a
 * member without an alias, a flag in the sign bit of a long, and a second enum type with a
 * matching member name.
 */
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Tests.Core.Extensions;

public sealed class EnumExtensionTests
{
    [EnumAlias("季節")]
    public enum Season
    {
        [EnumAlias("春")]
        Spring,

        [EnumAlias("夏")]
        Summer,

        Autumn,
    }

    [Flags]
    public enum Access : long
    {
        None = 0,
        Read = 1,
        Write = 2,
        /// <summary>
        /// Only the sign bit is set, so the value is negative; a flag test that looked for a result
        /// above zero would miss it.
        /// </summary>
        Top = long.MinValue,
    }

    [Flags]
    private enum Other
    {
        Read = 1,
    }

    [Theory]
    [InlineData(Season.Spring, "春")]
    [InlineData(Season.Summer, "夏")]
    public void ToAliasStringGivesTheFirstAlias(Season season, string expected)
    {
        Assert.Equal(expected, season.ToAliasString());
    }

    [Fact]
    public void ToAliasStringFallsBackToTheName()
    {
        Assert.Equal("Autumn", Season.Autumn.ToAliasString());
        // 7 has no named member, so ToString, and with it the fallback, gives the number.
        Assert.Equal("7", ((Season)7).ToAliasString());
    }

    [Theory]
    [InlineData(Access.Read | Access.Write, Access.Read, true)]
    [InlineData(Access.Read, Access.Read | Access.Write, false)]
    [InlineData(Access.Read, Access.None, true)]
    [InlineData(Access.None, Access.None, true)]
    [InlineData(Access.Top | Access.Read, Access.Top, true)]
    [InlineData(Access.Read, Access.Top, false)]
    public void HasFlagTestsEveryBitOfTheFlag(Access self, Access flag, bool expected)
    {
        // Called statically because the instance method Enum.HasFlag would win over an extension
        // method of the same name.
        Assert.Equal(expected, EnumExtension.HasFlag(self, flag));
    }

    [Fact]
    public void HasFlagOfAnotherEnumTypeFails()
    {
        var error = Assert.Throws<ArgumentException>(() => EnumExtension.HasFlag(Access.Read, Other.Read));
        Assert.StartsWith("flag の型が、現在のインスタンスの型と異なっています。", error.Message, StringComparison.Ordinal);
    }
}
