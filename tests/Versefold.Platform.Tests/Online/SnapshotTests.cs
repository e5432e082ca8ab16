/*
 * Checks how a DataSnapshot sorts, types and reports the children of a JSON tree without
 * contacting a server. Read parses the text with TreeJson and wraps the result in a snapshot, in
 * key order or ordered by a named child; the tests then look at Children, Value and Exists. The
 * shared database only supplies the reference that a snapshot is built on.
 */
using System.Text;
using Versefold.Platform.Online;

namespace Versefold.Platform.Tests.Online;

public class SnapshotTests
{
    private static readonly TreeDatabase s_database = new(new Uri("http://127.0.0.1:1/"));

    private static DataSnapshot Read(string json, string? orderByChild = null) =>
        new(s_database.GetReference("ranking/solo"),
            TreeJson.Parse(Encoding.UTF8.GetBytes(json)),
            orderByChild is null ? ChildOrder.ByKey : ChildOrder.ByChild(orderByChild));

    [Fact]
    public void Children_come_in_ascending_order_of_the_ordering_child_then_by_key()
    {
        var snapshot = Read("""
            {"d": {"like": 9}, "a": {"like": 5}, "c": {"like": 0}, "b": {"like": 9}}
            """, "like");

        // Both b and d have 9 likes, so the key decides, although d comes first in the JSON.
        Assert.Equal(["c", "a", "b", "d"], snapshot.Children.Select(c => c.Key));
    }

    [Fact]
    public void Values_order_absent_then_booleans_then_numbers_then_texts_then_objects()
    {
        var snapshot = Read("""
            {"obj": {"v": {"x": 1}}, "text": {"v": "a"}, "big": {"v": 10}, "half": {"v": 2.5},
             "yes": {"v": true}, "no": {"v": false}, "none": {"w": 1}, "neg": {"v": -3}}
            """, "v");

        Assert.Equal(["none", "no", "yes", "neg", "half", "big", "text", "obj"], snapshot.Children.Select(c => c.Key));
    }

    [Fact]
    public void Without_a_query_children_come_in_key_order_with_integer_keys_first()
    {
        var snapshot = Read("""{"b": 1, "10": 1, "2": 1, "-Nx": 1, "007": 1, "A": 1}""");

        // Integer keys sort by value, so 2 precedes 10. The leading zeros make 007 a text key, and
        // text keys follow by character code: '-', '0', 'A', 'b'.
        Assert.Equal(["2", "10", "-Nx", "007", "A", "b"], snapshot.Children.Select(c => c.Key));
    }

    [Fact]
    public void Plain_values_are_texts_and_64_bit_integers()
    {
        var record = Read("""
            {"-K1": {"author1": "芭蕉", "like": 9223372036854775807, "date": -5, "ratio": 0.5, "nested": {"a": "b"}}}
            """).Child("-K1");

        Assert.Equal("芭蕉", record.Child("author1").Value);
        // A detour through double would round this number up to 2^63, so the parser has to keep
        // integers as long.
        Assert.Equal(long.MaxValue, record.Child("like").Value);
        Assert.Equal(-5L, record.Child("date").Value);
        Assert.Equal(0.5, record.Child("ratio").Value);
        Assert.Equal("b", record.Child("nested/a").Value);
        Assert.Equal("a", record.Child("nested").Children.Single().Key);
        Assert.False(record.Child("author2").Exists);
        Assert.Null(record.Child("author2").Value);
        Assert.Equal("-K1", record.Key);
        Assert.Equal(5, record.ChildrenCount);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("{\"a\": null}")]
    public void Nothing_stored_reads_as_a_snapshot_that_does_not_exist(string json)
    {
        // In the last case the null child is dropped, which leaves its parent empty and therefore
        // absent.
        var snapshot = Read(json, "like");

        Assert.False(snapshot.Exists);
        Assert.Empty(snapshot.Children);
    }
}
