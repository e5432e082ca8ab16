using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Versefold.Server.Tests.Support;

/// <summary>The built server run as its own process, as a player's machine would run it.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _tail;

    private ServerProcess(Process process, Uri address, System.Collections.Concurrent.ConcurrentQueue<string> tail)
    {
        _process = process;
        _tail = tail;
        Address = address;
    }

    public Uri Address { get; }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Starts the server on a free loopback port. With <paramref name="readOutput"/> false, its
    /// standard output is read only up to the listening line and then left in a pipe nobody reads.
    /// With <paramref name="openFileLimit"/>, it runs under prlimit with that many open files.
    /// With <paramref name="clockStart"/>, its clock starts at that instant and runs on (libfaketime).
    /// </summary>
    public static async Task<ServerProcess> StartAsync(
        string dataDirectory, IEnumerable<string>? extraArgs = null, bool readOutput = true, int? openFileLimit = null, DateTimeOffset? clockStart = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Versefold.Server.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(openFileLimit is not null ? "prlimit" : clockStart is not null ? "faketime" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var args = new List<string>();
        if (openFileLimit is { } limit)
        {
            args.AddRange([$"--nofile={limit}:{limit}", dotnet]);
        }
        else if (clockStart is { } at)
        {
            // Only the wall clock moves; timers and time-outs keep the real monotonic clock.
            start.Environment["FAKETIME_DONT_FAKE_MONOTONIC"] = "1";
            start.Environment["TZ"] = "UTC";
            args.AddRange(["-f", "@" + at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), dotnet]);
        }

        args.AddRange([dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDirectory, "--rate-limit", "false"]);
        args.AddRange(extraArgs ?? []);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        var tail = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) => Keep(tail, e.Data);
        process.BeginErrorReadLine();
        try
        {
            var address = await ReadAddressAsync(process).WaitAsync(TimeSpan.FromSeconds(30));
            if (readOutput)
            {
                _ = Task.Run(async () =>
                {
                    while (await process.StandardOutput.ReadLineAsync() is { } line)
                    {
                        Keep(tail, line);
                    }
                });
            }

            return new ServerProcess(process, address, tail);
        }
        catch
        {
            process.Kill();
            process.Dispose();
            throw;
        }
    }

    /// <summary>The last lines the process wrote (standard error, and standard output when it is read), for a failure's message.</summary>
    public string Tail => string.Join("\n", _tail);

    /// <summary>Resident memory of the process, in bytes.</summary>
    public long ResidentBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }

        throw new InvalidOperationException("no VmRSS line");
    }

    /// <summary>Ends the process at once, as kill -9 does.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static void Keep(System.Collections.Concurrent.ConcurrentQueue<string> tail, string? line)
    {
        if (line is null)
        {
            return;
        }

        tail.Enqueue(line);
        while (tail.Count > 40)
        {
            tail.TryDequeue(out _);
        }
    }

    private static async Task<Uri> ReadAddressAsync(Process process)
    {
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            var match = ListeningLine().Match(line);
            if (match.Success)
            {
                return new Uri(match.Groups[1].Value);
            }
        }

        throw new InvalidOperationException("the server process ended before it listened");
    }

    [GeneratedRegex(@"Listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
