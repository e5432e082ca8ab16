using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace Versefold.Tests.Shared;

/// <summary>
/// Runs a window test in a process of its own. MonoGame is built for one window per process:
/// after earlier windows, software GL now and then hands back an empty or torn frame. The test
/// method (not itself async) calls <see cref="Run"/> or <see cref="RunAsync"/> with its body; the
/// runner's copy starts the test assembly again as a program, which runs the same method with the
/// body executed directly. A theory over one string passes it with <see cref="RunWith"/>.
/// </summary>
internal static class OwnProcess
{
    public const string Argument = "--run-test";
    private const string ChildVariable = "VERSEFOLD_TEST_CHILD";
    private const string ArgumentVariable = "VERSEFOLD_TEST_ARGUMENT";

    private static bool IsChild => Environment.GetEnvironmentVariable(ChildVariable) == "1";

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Run(Action body, [CallerMemberName] string method = "")
    {
        if (IsChild)
        {
            body();
            return;
        }

        RunChild(CallingTestType(), method);
    }

    /// <summary>As <see cref="Run"/>, for a theory whose one parameter is the string <paramref name="argument"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void RunWith(string argument, Action body, [CallerMemberName] string method = "")
    {
        if (IsChild)
        {
            body();
            return;
        }

        RunChild(CallingTestType(), method, argument);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Task RunAsync(Func<Task> body, [CallerMemberName] string method = "")
    {
        if (IsChild)
        {
            return body();
        }

        var type = CallingTestType();
        return Task.Run(() => RunChild(type, method));
    }

    /// <summary>The child's side: runs one test method with the class's constructor and Dispose.</summary>
    public static int RunInChild(Assembly tests, string typeName, string methodName)
    {
        var type = tests.GetType(typeName) ?? throw new ArgumentException("No test class " + typeName);
        var method = type.GetMethod(methodName) ?? throw new ArgumentException("No test method " + methodName);
        var instance = Activator.CreateInstance(type);
        object?[]? arguments = method.GetParameters().Length == 1 ? [Environment.GetEnvironmentVariable(ArgumentVariable)] : null;
        try
        {
            if (method.Invoke(instance, arguments) is Task running)
            {
                running.GetAwaiter().GetResult();
            }

            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e is TargetInvocationException { InnerException: { } inner } ? inner : e);
            return 1;
        }
        finally
        {
            (instance as IDisposable)?.Dispose();
        }
    }

    // Frame 0 is this method, 1 the public entry above, 2 the test method that called it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Type CallingTestType() =>
        new StackTrace().GetFrame(2)?.GetMethod()?.DeclaringType
        ?? throw new InvalidOperationException("No calling test found.");

    private static void RunChild(Type type, string method, string? argument = null)
    {
        var info = new ProcessStartInfo("dotnet", $"exec \"{type.Assembly.Location}\" {Argument} {type.FullName} {method}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment[ChildVariable] = "1";
        if (argument is not null)
        {
            info.Environment[ArgumentVariable] = argument;
        }

        info.Environment.Remove("SDL_VIDEODRIVER");
        using var child = Process.Start(info) ?? throw new InvalidOperationException("The test process did not start.");
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(180_000))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail($"{type.Name}.{method} did not finish in its own process within three minutes");
        }

        child.WaitForExit();
        Assert.True(child.ExitCode == 0, $"{type.Name}.{method}({argument}) failed in its own process:\n{output.Result}\n{errors.Result}");
    }
}
