using Versefold.Tests.Shared;

namespace Versefold.App.Tests;

/// <summary>The test runner loads this assembly as a library; started as a program it runs one window test.</summary>
public static class Program
{
    public static int Main(string[] args) => args switch
    {
        [OwnProcess.Argument, var type, var method] => OwnProcess.RunInChild(typeof(Program).Assembly, type, method),
        _ => 0,
    };
}
