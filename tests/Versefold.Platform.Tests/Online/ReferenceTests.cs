using Versefold.Platform.Online;

namespace Versefold.Platform.Tests.Online;

public class ReferenceTests
{
    private static readonly TreeDatabase s_database = new(new Uri("http://127.0.0.1:7373"));

    [Fact]
    public void Child_paths_may_hold_slashes_and_drop_empty_keys()
    {
        var reference = s_database.GetReference("/ranking/").Child("solo//-Nkey/");

        Assert.Equal("-Nkey", reference.Key);
        Assert.Equal("solo", reference.Parent!.Key);
        Assert.Equal("http://127.0.0.1:7373/db/ranking/solo/-Nkey.json", reference.ToString());
        Assert.Null(reference.Root.Key);
        Assert.Equal("http://127.0.0.1:7373/db/.json", reference.Root.ToString());
    }

    [Fact]
    public void Keys_are_percent_encoded_in_the_address()
    {
        var reference = s_database.GetReference("ranking").Child("名前 と?&%");

        Assert.Equal("http://127.0.0.1:7373/db/ranking/%E5%90%8D%E5%89%8D%20%E3%81%A8%3F%26%25.json", reference.ToString());
    }

    [Theory]
    [InlineData("a.b")]
    [InlineData("a/b#c")]
    [InlineData("$key")]
    [InlineData("x[0]")]
    [InlineData("tab\there")]
    public void Keys_with_characters_the_tree_reserves_are_refused(string path)
    {
        Assert.Throws<ArgumentException>(() => s_database.GetReference("ranking").Child(path));
    }

    [Fact]
    public void Queries_carry_their_order_and_limit()
    {
        var query = s_database.GetReference("ranking/solo").OrderByChild("like").LimitToLast(10);

        Assert.Equal("http://127.0.0.1:7373/db/ranking/solo.json?orderBy=%22like%22&limitToLast=10", query.ToString());
        Assert.Throws<ArgumentOutOfRangeException>(() => query.Reference.LimitToFirst(0));
        Assert.Throws<InvalidOperationException>(() => query.LimitToFirst(3));
    }

    [Fact]
    public void Pushed_children_get_new_keys_in_creation_order_without_a_write()
    {
        var table = new TreeDatabase(new Uri("http://127.0.0.1:1/")).GetReference("ranking/solo");

        var keys = Enumerable.Range(0, 50).Select(_ => table.Push().Key!).ToList();

        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
        Assert.All(keys, key => Assert.Equal(PushKeyGenerator.KeyLength, key.Length));
    }

    [Fact]
    public async Task Updates_with_overlapping_paths_or_bad_values_fail_without_a_request()
    {
        // Port 1 answers nothing: a request that went out would fail differently.
        var root = new TreeDatabase(new Uri("http://127.0.0.1:1/")).GetReference("ranking");

        var overlap = await Assert.ThrowsAsync<DatabaseException>(() => root.UpdateChildrenAsync(
            new Dictionary<string, object?> { ["solo/a"] = 1, ["solo/a/like"] = 2 }));
        var badValue = await Assert.ThrowsAsync<DatabaseException>(() => root.Child("x").SetValueAsync(new object()));

        Assert.Contains("overlap", overlap.Message);
        Assert.Equal(0, badValue.StatusCode);
    }
}
