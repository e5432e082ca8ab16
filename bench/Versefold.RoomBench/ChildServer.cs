/*
 * Runs this same assembly as a second process, so that the server's memory can be read apart from
 * the clients'. The caller picks a port with FreePort, StartAsync launches the child and polls
 * until it answers, and ResidentMiB then samples it. Disposing the instance ends the child.
 */
using System.Diagnostics;
using System.Globalization;

namespace Versefold.RoomBench;

/// <summary>This tool again, in a process of its own, serving the rooms or the echo; killed when disposed.</summary>
internal sealed class ChildServer : IDisposable
{
    private readonly Process _process;

    private ChildServer(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ChildServer> StartAsync(string mode, int port)
    {
        // The running assembly is passed to "dotnet exec" with the mode as its first argument,
        // which Program matches before it parses any settings.
        var tool = typeof(ChildServer).Assembly.Location;
        var info = new ProcessStartInfo("dotnet", $"exec \"{tool}\" {mode} {port.ToString(CultureInfo.InvariantCulture)}")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(info) ?? throw new InvalidOperationException("the child did not start");
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        // Any HTTP response means ready, even a 404, since GetAsync does not throw on a status
        // code. A refused connection or a one-second timeout leads to another try after 100 ms, up
        // to 200 tries.
        for (var i = 0; i < 200; i++)
        {
            try
            {
                await http.GetAsync(address);
                return new ChildServer(process, address);
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
            catch (TaskCanceledException)
            {
                await Task.Delay(100);
            }
        }

        process.Kill();
        throw new InvalidOperationException($"the {mode} child did not answer on {address}");
    }

    /// <summary>Resident memory of the child, in MiB, from /proc.</summary>
    public double ResidentMiB()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                // A line such as "VmRSS:   204800 kB" is cut to "204800", giving 200 MiB.
                var kib = long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                return kib / 1024.0;
            }
        }

        return double.NaN;
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose a port; the listener is stopped so that the child can bind
        // it.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }
}
