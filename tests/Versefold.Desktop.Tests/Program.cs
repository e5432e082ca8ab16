using Versefold.Desktop.Tests.Support;
using Versefold.Tests.Shared;

namespace Versefold.Desktop.Tests;

/// <summary>The test runner loads this assembly as a library; started as a program it runs one window of a test.</summary>
public static class Program
{
    public static int Main(string[] args) => args switch
    {
        [TypingWindow.Argument, var result, var expected] => TypingWindow.Run(result, expected),
        [PlacementWindow.Argument, var result, "-"] => PlacementWindow.Run(result, null, null),
        [PlacementWindow.Argument, var result, var x, var y] => PlacementWindow.Run(result, int.Parse(x, System.Globalization.CultureInfo.InvariantCulture), int.Parse(y, System.Globalization.CultureInfo.InvariantCulture)),
        [OwnProcess.Argument, var type, var method] => OwnProcess.RunInChild(typeof(Program).Assembly, type, method),
        _ => 0,
    };
}
