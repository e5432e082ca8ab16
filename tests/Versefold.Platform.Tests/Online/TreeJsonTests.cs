/*
 * Pins the JSON that TreeJson writes and reads for the tree database: increments, records, null
 * children and values it must refuse. The tests compare the UTF-8 output with exact text or send a
 * record through Serialize and Parse, so a change in property order or spacing also fails them.
 */
using System.Text;
using Versefold.Platform.Online;

namespace Versefold.Platform.Tests.Online;

public class TreeJsonTests
{
    [Fact]
    public void An_increment_goes_on_the_wire_as_the_server_value()
    {
        var json = Encoding.UTF8.GetString(TreeJson.Serialize(ServerValue.Increment(1)));

        Assert.Equal("""{".sv":{"increment":1}}""", json);
    }

    [Fact]
    public void A_like_carries_its_player_inside_the_server_value()
    {
        var like = ServerValue.Increment(1, "0123456789abcdef");

        Assert.Equal("""{".sv":{"increment":1,"player":"0123456789abcdef"}}""", Encoding.UTF8.GetString(TreeJson.Serialize(like)));
        // ToString must give the same text as the wire form.
        Assert.Equal(Encoding.UTF8.GetString(TreeJson.Serialize(like)), like.ToString());
    }

    [Fact]
    public void A_record_map_keeps_texts_and_64_bit_integers_exactly()
    {
        // The quote and backslash test escaping, and the two extreme integers test that numbers do
        // not pass through double.
        var record = new Dictionary<string, object?>
        {
            ["author1"] = "一茶\"<br>\\",
            ["like"] = long.MaxValue,
            ["date"] = long.MinValue,
            ["flag"] = true,
        };

        var parsed = (IReadOnlyDictionary<string, object?>)TreeJson.Parse(TreeJson.Serialize(record))!;

        Assert.Equal(record, parsed.OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary());
    }

    [Fact]
    public void A_null_child_inside_a_value_is_left_out()
    {
        var record = new Dictionary<string, object?> { ["author1"] = "a", ["author2"] = null };

        Assert.Equal("""{"author1":"a"}""", Encoding.UTF8.GetString(TreeJson.Serialize(record)));
    }

    /// <summary>
    /// NaN and infinity have no JSON form, and ulong.MaxValue does not fit in a long. The
    /// dictionaries fail on their keys: one with a dot, an empty one and one that is not text.
    /// </summary>
    public static TheoryData<object?> Unwritable => new()
    {
        double.NaN,
        double.PositiveInfinity,
        ulong.MaxValue,
        new DateTime(2020, 1, 1),
        new Dictionary<string, object?> { ["a.b"] = 1 },
        new Dictionary<string, object?> { [""] = 1 },
        new Dictionary<int, object?> { [1] = 1 },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void Values_the_tree_cannot_hold_are_refused(object? value)
    {
        Assert.Throws<ArgumentException>(() => TreeJson.Serialize(value));
    }
}
