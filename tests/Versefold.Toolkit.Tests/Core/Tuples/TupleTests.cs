/*
 * Checks the toolkit's own tuples: equality, hashes, text and order, for one to eight items.
 * Expected hashes come from a small copy of the combining rule, fed with items whose hash the test
 * picks, so a change in the order of combination shows up as a different number. Several tests go
 * through ITuple, IStructuralEquatable or IStructuralComparable, because a call through the
 * interface can give another result than the same call on the tuple itself.
 */
using System.Collections;

namespace Versefold.Toolkit.Tests.Core.Tuples;

// Inside the namespace, so that the toolkit's tuples win over the language's of the same names.
using Versefold.Toolkit.Core.Tuples;
using Tuple = Versefold.Toolkit.Core.Tuples.Tuple;
using ITuple = Versefold.Toolkit.Core.Tuples.ITuple;
using IStructuralComparable = Versefold.Toolkit.Core.Tuples.IStructuralComparable;
using IStructuralEquatable = Versefold.Toolkit.Core.Tuples.IStructuralEquatable;

public sealed class TupleTests
{
    /// <summary>An item whose hash is chosen by the test.</summary>
    private sealed record Hashed(int Hash)
    {
        /// <summary>
        /// Takes the place of the hash a record would generate, so the number given goes into the
        /// tuple hash unchanged. Equality still compares Hash, so equal items keep equal hashes.
        /// </summary>
        public override int GetHashCode() => Hash;
    }

    [Fact]
    public void EqualItemsMakeEqualTuplesWithEqualHashes()
    {
        var a = Tuple.Create(1, "a");
        var b = Tuple.Create(1, "a");

        Assert.True(a.Equals(b));
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // The cast picks Equals(object), which must answer false for a tuple of other item types
        // or another size and not throw.
        Assert.False(a.Equals((object)Tuple.Create("a", 1)));
        Assert.False(a.Equals(Tuple.Create(1, "b")));
        Assert.False(a.Equals(null));
        Assert.False(a.Equals((object)Tuple.Create(1, "a", 0)));
    }

    /// <summary>
    /// For (1, 2) this is 33 ^ 2 = 35, and for (-1, 0) it is -33. The last row overflows and has to
    /// wrap: int.MaxValue * 33 becomes 2147483615.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 35)]
    [InlineData(0, 0, 0)]
    [InlineData(0, 7, 7)]
    [InlineData(-1, 0, -33)]
    [InlineData(int.MaxValue, 0, unchecked(int.MaxValue * 33))]
    public void PairHashIsATimesThirtyThreeXorB(int h1, int h2, int expected)
    {
        Assert.Equal(expected, Tuple.Create(new Hashed(h1), new Hashed(h2)).GetHashCode());
    }

    /// <summary>
    /// Builds the expected values by hand. With 3, 5, 7 and 11 the pairs give 102 and 236, and
    /// those combine to h4 = 3530; three items give C(102, 7) = 3361. From five items on, the items
    /// after the fourth are combined among themselves first and then joined to h4. The order
    /// matters, since C(a, b) differs from C(b, a) in general. The eighth item sits in a one-item
    /// tuple, whose hash is that of its item, so h[7] is used as it is.
    /// </summary>
    public static TheoryData<int, ITuple, int> HashesBySize()
    {
        static int C(int a, int b) => unchecked((a * 33) ^ b);
        var h = new[] { 3, 5, 7, 11, 13, 17, 19, 23 };
        var x = h.Select(v => new Hashed(v)).ToArray();
        var h4 = C(C(h[0], h[1]), C(h[2], h[3]));
        return new TheoryData<int, ITuple, int>
        {
            { 1, Tuple.Create(x[0]), h[0] },
            { 2, Tuple.Create(x[0], x[1]), C(h[0], h[1]) },
            { 3, Tuple.Create(x[0], x[1], x[2]), C(C(h[0], h[1]), h[2]) },
            { 4, Tuple.Create(x[0], x[1], x[2], x[3]), h4 },
            { 5, Tuple.Create(x[0], x[1], x[2], x[3], x[4]), C(h4, h[4]) },
            { 6, Tuple.Create(x[0], x[1], x[2], x[3], x[4], x[5]), C(h4, C(h[4], h[5])) },
            { 7, Tuple.Create(x[0], x[1], x[2], x[3], x[4], x[5], x[6]), C(h4, C(C(h[4], h[5]), h[6])) },
            { 8, Tuple.Create(x[0], x[1], x[2], x[3], x[4], x[5], x[6], x[7]), C(h4, C(C(h[4], h[5]), C(h[6], h[7]))) },
        };
    }

    [Theory]
    [MemberData(nameof(HashesBySize))]
    public void HashCombinationFollowsTheFixedTreeForEverySize(int size, ITuple tuple, int expected)
    {
        Assert.True(size > 0);
        Assert.Equal(expected, tuple.GetHashCode());
        // The default comparer asks each item for its own hash, so the structural path must give
        // the same number as the plain one.
        Assert.Equal(expected, ((IStructuralEquatable)tuple).GetHashCode(EqualityComparer<object>.Default));
    }

    public static TheoryData<ITuple, string> Texts() => new()
    {
        { Tuple.Create(1), "(1)" },
        { Tuple.Create(1, 2), "(1, 2)" },
        { Tuple.Create<int, string?>(1, null), "(1, )" },
        { Tuple.Create("a", 2, 'c'), "(a, 2, c)" },
        { Tuple.Create(1, 2, 3, 4, 5, 6, 7), "(1, 2, 3, 4, 5, 6, 7)" },
        { Tuple.Create(1, 2, 3, 4, 5, 6, 7, 8), "(1, 2, 3, 4, 5, 6, 7, 8)" },
    };

    /// <summary>
    /// The cast to object reaches the text with parentheses, while the call through ITuple gives
    /// the bare list. For (1, 2) the range [1..^1] cuts the expected text to "1, 2".
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void TextIsTheItemsInParentheses(ITuple tuple, string expected)
    {
        Assert.Equal(expected, ((object)tuple).ToString());
        Assert.Equal(expected[1..^1], tuple.ToString());
    }

    /// <summary>
    /// In the first row 1 against 2 decides, although 5 is greater than 0; the second items count
    /// only when the first are equal. Math.Sign reduces the result to -1, 0 or 1, so only its
    /// direction is checked.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 2, 0, -1)]
    [InlineData(1, 5, 1, 7, -1)]
    [InlineData(1, 7, 1, 5, 1)]
    [InlineData(2, 0, 1, 9, 1)]
    [InlineData(3, 3, 3, 3, 0)]
    public void OrderIsDecidedByTheFirstDifferingItem(int a1, int a2, int b1, int b2, int sign)
    {
        Assert.Equal(sign, Math.Sign(Tuple.Create(a1, a2).CompareTo(Tuple.Create(b1, b2))));
    }

    /// <summary>
    /// Null sorts before any pair. A tuple of another size and a string that looks like the pair
    /// are both refused by type, with no attempt to compare items.
    /// </summary>
    [Fact]
    public void ComparingWithNullGivesOneAndWithAnotherTypeFails()
    {
        var pair = Tuple.Create(1, 5);
        Assert.Equal(1, pair.CompareTo(null));

        var error = Assert.Throws<ArgumentException>(() => pair.CompareTo(Tuple.Create(1, 5, 0)));
        Assert.Equal("other", error.Message);
        Assert.Throws<ArgumentException>(() => pair.CompareTo("(1, 5)"));
    }

    [Fact]
    public void TuplesSortLexicographically()
    {
        var list = new List<Tuple<int, string>>
        {
            Tuple.Create(2, "a"), Tuple.Create(1, "b"), Tuple.Create(1, "a"), Tuple.Create(0, "z"),
        };

        list.Sort((x, y) => x.CompareTo(y));

        Assert.Equal(new[] { "(0, z)", "(1, a)", "(1, b)", "(2, a)" }, list.Select(t => t.ToString()));
    }

    /// <summary>
    /// The comparer applies to each item, so "A" equals "a" and both tuples must also hash alike
    /// under it. The typed Equals takes no comparer and still tells them apart.
    /// </summary>
    [Fact]
    public void StructuralEqualityUsesTheGivenItemComparer()
    {
        var comparer = StringComparer.OrdinalIgnoreCase;
        IStructuralEquatable upper = Tuple.Create("A", "B");

        Assert.True(upper.Equals(Tuple.Create("a", "b"), comparer));
        Assert.Equal(upper.GetHashCode(comparer), ((IStructuralEquatable)Tuple.Create("a", "b")).GetHashCode(comparer));
        Assert.False(Tuple.Create("A", "B").Equals(Tuple.Create("a", "b")));
    }

    [Fact]
    public void StructuralOrderUsesTheGivenItemComparer()
    {
        IStructuralComparable pair = Tuple.Create("b", "x");
        // Negates the default order, so "b" against "a" changes from positive to negative; this
        // shows that the given comparer is really the one asked.
        var reversed = Comparer<object>.Create((x, y) => -Comparer<object>.Default.Compare(x, y));

        Assert.True(pair.CompareTo(Tuple.Create("a", "x"), Comparer<object>.Default) > 0);
        Assert.True(pair.CompareTo(Tuple.Create("a", "x"), reversed) < 0);
    }

    /// <summary>
    /// Create wraps the eighth value in a tuple of its own, hence Rest.Item1. The first seven items
    /// of a and c are equal, so the difference between 8 and 9 must be found inside Rest.
    /// </summary>
    [Fact]
    public void EightItemTupleTreatsRestAsTheEighthItem()
    {
        var a = Tuple.Create(1, 2, 3, 4, 5, 6, 7, 8);
        var b = Tuple.Create(1, 2, 3, 4, 5, 6, 7, 8);
        var c = Tuple.Create(1, 2, 3, 4, 5, 6, 7, 9);

        Assert.Equal(8, a.Rest.Item1);
        Assert.True(a.Equals(b));
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals(c));
        Assert.True(a.CompareTo(c) < 0);
        Assert.True(c.CompareTo(a) > 0);
        Assert.Equal(0, a.CompareTo(b));
        Assert.False(a.Equals(null));
    }

    /// <summary>
    /// The constructor takes its last argument as it comes, so a plain 8 is rejected there at run
    /// time; Create avoids this by wrapping it.
    /// </summary>
    [Fact]
    public void EightItemTupleWithoutATupleAsRestFails()
    {
        var error = Assert.Throws<ArgumentException>(() => new Tuple<int, int, int, int, int, int, int, int>(1, 2, 3, 4, 5, 6, 7, 8));
        Assert.Equal("rest", error.ParamName);
        Assert.StartsWith("The last element of an eight element tuple must be a Tuple.", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The nine items come out in one pair of parentheses, with the two from the inner tuple
    /// following on as if they were items eight and nine.
    /// </summary>
    [Fact]
    public void NestedRestFlattensInText()
    {
        var nested = new Tuple<int, int, int, int, int, int, int, Tuple<int, int>>(1, 2, 3, 4, 5, 6, 7, Tuple.Create(8, 9));
        Assert.Equal("(1, 2, 3, 4, 5, 6, 7, 8, 9)", nested.ToString());
    }

    [Fact]
    public void TuplesAreValueTypesUpToSevenItems()
    {
        Assert.True(typeof(Tuple<int>).IsValueType);
        Assert.True(typeof(Tuple<int, int, int, int, int, int, int>).IsValueType);
        Assert.False(typeof(Tuple<int, int, int, int, int, int, int, Tuple<int>>).IsValueType);
    }

    /// <summary>
    /// The key used for the lookup is built separately from the stored one, so finding the entry
    /// relies on equal items giving equal hashes and equal tuples.
    /// </summary>
    [Fact]
    public void TuplesWorkAsDictionaryKeys()
    {
        var map = new Dictionary<Tuple<int, string>, string> { [Tuple.Create(1, "a")] = "first" };
        Assert.Equal("first", map[Tuple.Create(1, "a")]);
        Assert.False(map.ContainsKey(Tuple.Create(2, "a")));
    }
}
