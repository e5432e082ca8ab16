using System.Diagnostics;
using Versefold.Desktop.Tests.Support;

namespace Versefold.Desktop.Tests.Hosting;

/// <summary>Keys typed into a real X window (Xvfb and xdotool) reach a focused text field whole.</summary>
[Collection(WindowCollection.Name)]
public sealed class XWindowTypingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-typing-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> _started = new();

    public XWindowTypingTests() => Directory.CreateDirectory(_folder);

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

        Directory.Delete(_folder, recursive: true);
    }

    [SkippableXFact]
    public void Text_typed_with_xdotool_arrives_in_the_field_including_characters_outside_the_basic_plane()
    {
        const string text = "古池やabc𠮷";
        // Xvfb picks a free display itself and prints its number once it accepts clients.
        var xvfb = Start("Xvfb", "-displayfd 1 -screen 0 800x1100x24 -nolisten tcp", null);
        var number = xvfb.StandardOutput.ReadLineAsync();
        Assert.True(number.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(number.Result, out _), "Xvfb did not start");
        var display = ":" + number.Result;

        // Xvfb writes a warning per keymap change; an unread pipe would fill and stall the server.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();

        var result = Path.Combine(_folder, "typed.txt");
        var self = typeof(Program).Assembly.Location;
        var window = Start("dotnet", $"exec \"{self}\" {TypingWindowArgument()} \"{result}\" \"{text}\"", display);
        var ready = window.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result != "ready")
        {
            window.Kill();
            Assert.Fail("the window never became ready: " + window.StandardError.ReadToEnd());
        }

        // No window manager gives the window the keyboard: give it ourselves. Characters missing
        // from the keyboard map are typed by remapping a spare key; slower typing lets SDL see each remap.
        Run("xdotool", "search --sync --classname dotnet windowfocus --sync", display);
        Run("xdotool", $"type --delay 200 {text}", display);

        Assert.True(window.WaitForExit(60_000), "the window did not close after the typing");
        Assert.Equal(text, File.ReadAllText(result));
        Assert.False(xvfb.HasExited);
    }

    private static string TypingWindowArgument() => TypingWindow.Argument;

    private Process Start(string file, string arguments, string? display)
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


        var process = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        _started.Add(process);
        return process;
    }

    private void Run(string file, string arguments, string display)
    {
        var process = Start(file, arguments, display);
        Assert.True(process.WaitForExit(30_000), $"{file} {arguments} did not finish");
        Assert.True(process.ExitCode == 0, $"{file} {arguments} failed: {process.StandardError.ReadToEnd()}");
    }
}
