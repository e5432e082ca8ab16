/*
 * Checks that StoreErrorText.Of drops unfilled placeholders, along with the colon or extra spaces
 * they leave, and adds the LiteDB error number.
 */
using LiteDB;
using Versefold.App.Storage.Local;

namespace Versefold.App.Tests.LocalStore;

public sealed class StoreErrorTextTests
{
    /// <summary>
    /// The last row nests errors: the outer text comes first, then its type and the inner text in
    /// brackets.
    /// </summary>
    public static TheoryData<Exception, string> Errors => new()
    {
        { new LiteException(999, "Page type must be data page: {0}"), "Page type must be data page (LiteDB error 999)" },
        { new LiteException(0, "Invalid {0} value {1} in {2}"), "Invalid value in (LiteDB error 0)" },
        { new InvalidOperationException("no placeholder here"), "no placeholder here" },
        { new IOException("bad {0}", new LiteException(1, "inner {0}")), "bad (IOException; inner (LiteDB error 1))" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void MessagesAreLoggedWithoutUnfilledPlaceholders(Exception error, string expected)
    {
        Assert.Equal(expected, StoreErrorText.Of(error));
    }
}
