using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Versefold.Desktop.Tests.Support;

/// <summary>
/// Runs a window test in a process of its own. MonoGame is built for one window per process:
/// after earlier windows, software GL now and then hands back an empty or torn frame. The test
/// method calls <see cref="Run"/> with its body; the runner's copy starts this assembly again,
/// which runs the same method with the body executed directly.
/// </summary>
internal static class OwnProcess
{
    public const string Argument = "--run-test";
    private const string ChildVariable = "VERSEFOLD_TEST_CHILD";

    public static void Run(Action body, [CallerFilePath] string file = "", [CallerMemberName] string method = "")
    {
        if (Environment.GetEnvironmentVariable(ChildVariable) == "1")
        {
            body();
            return;
        }

        var type = new StackTrace().GetFrame(1)?.GetMethod()?.DeclaringType
            ?? throw new InvalidOperationException("No calling test found.");
        var info = new ProcessStartInfo("dotnet", $"exec \"{typeof(OwnProcess).Assembly.Location}\" {Argument} {type.FullName} {method}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment[ChildVariable] = "1";
        info.Environment.Remove("SDL_VIDEODRIVER");
        using var child = Process.Start(info) ?? throw new InvalidOperationException("The test process did not start.");
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(120_000))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail($"{type.Name}.{method} did not finish in its own process within two minutes");
        }

        child.WaitForExit();
        Assert.True(child.ExitCode == 0, $"{type.Name}.{method} failed in its own process:\n{output.Result}\n{errors.Result}");
    }

    /// <summary>The child's side: runs one test method with the class's constructor and Dispose.</summary>
    public static int RunInChild(string typeName, string methodName)
    {
        var type = typeof(OwnProcess).Assembly.GetType(typeName) ?? throw new ArgumentException("No test class " + typeName);
        var method = type.GetMethod(methodName) ?? throw new ArgumentException("No test method " + methodName);
        var instance = Activator.CreateInstance(type);
        try
        {
            method.Invoke(instance, null);
            return 0;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Console.Error.WriteLine(e.InnerException);
            return 1;
        }
        finally
        {
            (instance as IDisposable)?.Dispose();
        }
    }
}
