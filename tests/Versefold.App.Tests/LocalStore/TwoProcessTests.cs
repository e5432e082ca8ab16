/*
 * Runs two copies of the probe program against one temporary data folder, so that both write to
 * the same store at once, and then checks that nothing was lost. Both processes are started before
 * either is waited for, and the test depends on that overlap. Each probe prints a summary line;
 * afterwards the test opens game.db itself and compares the numbers stored under each tag.
 */
using System.Diagnostics;
using Versefold.App.Compose;
using Versefold.App.Storage.Local;

namespace Versefold.App.Tests.LocalStore;

/// <summary>Two games saving into one data folder at the same time, each in its own process.</summary>
public sealed class TwoProcessTests : IDisposable
{
    private const int PoemsPerProcess = 150;
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(2);

    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-two-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void NoPoemIsLostWhenTwoGamesSaveAtOnce()
    {
        using var first = StartProbe("一");
        using var second = StartProbe("二");
        string firstOutput = Finish(first);
        string secondOutput = Finish(second);

        Assert.Equal($"saved {PoemsPerProcess} failed 0", firstOutput);
        Assert.Equal($"saved {PoemsPerProcess} failed 0", secondOutput);
        var poems = new LocalStoreFile(Path.Combine(_folder, "game.db"))
            .Use(db => db.GetCollection<LyricEntity>("lyrics").FindAll().ToList());
        foreach (string tag in new[] { "一", "二" })
        {
            // Middle7 holds a poem's running number as text. Sorted, the numbers must equal 0 to
            // 149, so a gap and a duplicate both fail.
            var numbers = poems.Where(p => p.First5 == tag).Select(p => int.Parse(p.Middle7)).Order();
            Assert.Equal(Enumerable.Range(0, PoemsPerProcess), numbers);
        }
    }

    private Process StartProbe(string tag)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Versefold.LocalStoreProbe.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { probe, _folder, PoemsPerProcess.ToString(System.Globalization.CultureInfo.InvariantCulture), tag })
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The probe did not start.");
    }

    private static string Finish(Process probe)
    {
        // Both pipes are read while the child runs; one that fills a redirected pipe nobody drains
        // would block and never exit.
        var output = probe.StandardOutput.ReadToEndAsync();
        var errors = probe.StandardError.ReadToEndAsync();
        if (!probe.WaitForExit(s_limit))
        {
            probe.Kill(entireProcessTree: true);
            Assert.Fail("The probe did not finish in time.");
        }

        Assert.True(probe.ExitCode == 0, $"The probe failed ({probe.ExitCode}): {errors.Result}");
        // Only the last printed line is compared, so earlier output does not matter.
        return output.Result.Trim().Split('\n')[^1].Trim();
    }
}
