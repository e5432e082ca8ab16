/*
 * Runs the server as a console process: it loads the options, starts the host, waits until Ctrl+C
 * or SIGTERM cancels the shared token, then stops the host and exits with 0, or with 1 after a
 * reported start failure.
 */
using System.Runtime.InteropServices;
using Versefold.Server;
using Versefold.Server.Hosting;

var options = ServerConfiguration.Load(args);
using var shutdown = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Suppresses the immediate kill, so the code after the wait can still run.
    e.Cancel = true;
    shutdown.Cancel();
};
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    shutdown.Cancel();
});

ServerHost host;
try
{
    host = await ServerHost.StartAsync(options, shutdown.Token);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or ArgumentException)
{
    // A taken port, an unwritable data folder or a damaged file: say which, without a stack trace.
    await Console.Error.WriteLineAsync($"versefold server could not start on {options.Urls} with data in {options.DataDirectory ?? DataFolder.Resolve()}: {e.Message}");
    return 1;
}

// Disposal calls StopAsync again, which returns at once after the explicit stop below.
await using var running = host;
try
{
    await Task.Delay(Timeout.Infinite, shutdown.Token);
}
catch (OperationCanceledException)
{
}

await host.StopAsync();
return 0;
