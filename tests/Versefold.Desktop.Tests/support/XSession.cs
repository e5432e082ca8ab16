using System.Diagnostics;

namespace Versefold.Desktop.Tests.Support;

/// <summary>A virtual X screen (Xvfb on a free display) and the processes a test starts on it; all ended on dispose.</summary>
internal sealed class XSession : IDisposable
{
    private readonly List<Process> _started = new();

    public XSession(string screen)
    {
        // Xvfb picks a free display itself and prints its number once it accepts clients.
        var xvfb = Start("Xvfb", $"-displayfd 1 -screen 0 {screen} -nolisten tcp", null);
        var number = xvfb.StandardOutput.ReadLineAsync();
        Assert.True(number.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(number.Result, out _), "Xvfb did not start");
        Display = ":" + number.Result;

        // Xvfb writes a warning per keymap change; an unread pipe would fill and stall the server.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        Server = xvfb;
    }

    public string Display { get; }

    public Process Server { get; }

    /// <summary>
    /// Starts this test assembly as a window program with <paramref name="arguments"/> and waits for its "ready"
    /// line; with <paramref name="cLocale"/> under the C locale many machines run with.
    /// </summary>
    public (Process Window, string Ready) StartWindow(string arguments, bool cLocale = false)
    {
        var self = typeof(Program).Assembly.Location;
        var window = Start("dotnet", $"exec \"{self}\" {arguments}", Display, cLocale);
        var ready = window.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result?.StartsWith("ready", StringComparison.Ordinal) != true)
        {
            window.Kill();
            Assert.Fail("the window never became ready: " + window.StandardError.ReadToEnd());
        }

        return (window, ready.Result!);
    }

    /// <summary>Starts a program on the screen that runs until the session ends (a window manager).</summary>
    public void StartBackground(string file, string arguments)
    {
        var process = Start(file, arguments, Display);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Runs a tool on the screen and returns what it printed; fails the test when it fails.</summary>
    public string Run(string file, string arguments, int timeoutMilliseconds = 30_000)
    {
        var process = Start(file, arguments, Display);
        var output = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(timeoutMilliseconds), $"{file} {arguments} did not finish");
        Assert.True(process.ExitCode == 0, $"{file} {arguments} failed: {process.StandardError.ReadToEnd()}");
        return output.Result;
    }

    public void Dispose()
    {
        foreach (var process in _started)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }

            process.Dispose();
        }
    }

    private Process Start(string file, string arguments, string? display, bool cLocale = false)
    {
        var info = new ProcessStartInfo(file, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display != null)
        {
            info.Environment["DISPLAY"] = display;
            info.Environment.Remove("SDL_VIDEODRIVER");
        }

        if (cLocale)
        {
            // A C locale, as on many machines: the window's legacy title must still read as UTF-8.
            info.Environment["LANG"] = "C";
            info.Environment.Remove("LC_ALL");
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        _started.Add(process);
        return process;
    }
}
