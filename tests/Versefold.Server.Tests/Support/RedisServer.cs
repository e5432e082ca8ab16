using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Versefold.Server.Tests.Support;

/// <summary>
/// A real redis-server on a free loopback port, its files in a folder of its own, persisted as a deployment runs
/// it: append-only, synced on every write. It can be killed (SIGKILL) and started again on the same files and port.
/// </summary>
public sealed class RedisServer : IAsyncDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string[] _settings;
    private Process? _process;

    private RedisServer(int port, string[] settings)
    {
        Port = port;
        _settings = settings;
    }

    public int Port { get; }

    /// <summary>"127.0.0.1:port", as the server's --redis takes it.</summary>
    public string Endpoint => $"127.0.0.1:{Port}";

    public string Folder => _folder.Path;

    public int ProcessId => _process?.Id ?? 0;

    /// <summary>Starts one; <paramref name="settings"/> ("--appendfsync", "everysec") come after the defaults and win.</summary>
    public static async Task<RedisServer> StartAsync(params string[] settings)
    {
        var server = NotStarted(settings);
        await server.RestartAsync();
        return server;
    }

    /// <summary>A server with its port and folder chosen, not yet running: nothing answers on its port.</summary>
    public static RedisServer NotStarted(params string[] settings) => new(FreePort(), settings);

    /// <summary>Starts redis-server (again) on the same folder and port and waits until it answers.</summary>
    public async Task RestartAsync()
    {
        var start = new ProcessStartInfo("redis-server")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--dir", _folder.Path, "--appendonly", "yes", "--appendfsync", "always", "--save", string.Empty,
            "--daemonize", "no", "--loglevel", "warning",
        }.Concat(_settings))
        {
            start.ArgumentList.Add(argument);
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        _process.OutputDataReceived += static (_, _) => { };
        _process.ErrorDataReceived += static (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await PingsAsync())
        {
            if (_process.HasExited || DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException($"redis-server on port {Port} did not answer");
            }

            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Stops (SIGSTOP) or resumes (SIGCONT) the server: its connections stay open and nothing answers, as when the
    /// network between a node and Redis is cut.
    /// </summary>
    public void Signal(string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Kills the server at once, with no chance to write anything more.</summary>
    public void Kill()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_process is { HasExited: false })
        {
            Signal("CONT");
        }

        Kill();
        _process?.Dispose();
        await Task.Yield();
        _folder.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private async Task<bool> PingsAsync()
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, Port);
            var stream = client.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[16];
            var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(2));
            return read > 0 && buffer[0] == (byte)'+';
        }
        catch (Exception e) when (e is SocketException or IOException or TimeoutException)
        {
            return false;
        }
    }
}
