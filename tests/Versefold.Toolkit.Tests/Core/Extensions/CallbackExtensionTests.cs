/*
 * Checks the helpers that invoke optional callbacks and the type-matching chain built from DoAs.
 * The tests mostly record each invocation as text in a list, so one comparison shows which
 * callbacks ran, with what arguments and in what order. DoAs returns null once an object has been
 * handled and the object itself otherwise, which is what lets calls be chained.
 */
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Tests.Core.Extensions;

public sealed class CallbackExtensionTests
{
    [Fact]
    public void CallSkipsAbsentCallbacksOfEveryArity()
    {
        Action? none0 = null;
        Action<int>? none1 = null;
        Action<int, string>? none2 = null;
        Action<int, string, bool>? none3 = null;

        // Calling on a null delegate works only because Call is an extension method, which
        // receives the null as an ordinary argument.
        none0.Call();
        none1.Call(1);
        none2.Call(1, "a");
        none3.Call(1, "a", true);
    }

    [Fact]
    public void CallPassesTheArgumentsInOrder()
    {
        var calls = new List<string>();
        Action zero = () => calls.Add("0");
        Action<int> one = a => calls.Add($"1:{a}");
        Action<int, string> two = (a, b) => calls.Add($"2:{a}{b}");
        Action<int, string, bool> three = (a, b, c) => calls.Add($"3:{a}{b}{c}");

        zero.Call();
        one.Call(1);
        two.Call(1, "b");
        three.Call(1, "b", true);

        Assert.Equal(new[] { "0", "1:1", "2:1b", "3:1bTrue" }, calls);
    }

    [Theory]
    [InlineData(true, "yes")]
    [InlineData(false, "no")]
    public void CallByConditionPicksOneBranch(bool condition, string expected)
    {
        var calls = new List<string>();
        condition.CallByCondition(() => calls.Add("yes"), () => calls.Add("no"));
        Assert.Equal(new[] { expected }, calls);

        // Either branch may be absent; the chosen one is then skipped without an exception.
        condition.CallByCondition(null, null);
    }

    [Fact]
    public void DoAsCallsOnlyTheSuccessCallbackOnAMatchAndReturnsNull()
    {
        var calls = new List<string>();
        var result = "text".DoAs<string>(s => calls.Add("ok:" + s), o => calls.Add("failed"));

        Assert.Null(result);
        Assert.Equal(new[] { "ok:text" }, calls);
    }

    [Fact]
    public void DoAsHandsAnUnmatchedObjectOnThroughTheChain()
    {
        var calls = new List<string>();
        object boxed = 42;

        // 42 is no string, so the failure callback runs and the object is passed on. DoAs<int>
        // matches and returns null, and DoAs<double> then gets null and runs neither callback, so
        // "unreached" is not recorded.
        var rest = boxed
            .DoAs<string>(s => calls.Add("string"), o => calls.Add("not string"))
            .DoAs<int>(i => calls.Add($"int {i}"))
            .DoAs<double>(d => calls.Add("double"), o => calls.Add("unreached"));

        Assert.Null(rest);
        Assert.Equal(new[] { "not string", "int 42" }, calls);
    }

    [Fact]
    public void DoAsOnNullCallsNothing()
    {
        var called = false;
        Assert.Null(((object?)null).DoAs<string>(_ => called = true, _ => called = true));
        Assert.False(called);
    }
}
