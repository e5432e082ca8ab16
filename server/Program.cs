using System.Runtime.InteropServices;
using Versefold.Server;
using Versefold.Server.Hosting;

var options = ServerConfiguration.Load(args);
using var shutdown = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    shutdown.Cancel();
};
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    shutdown.Cancel();
});

await using var host = await ServerHost.StartAsync(options, shutdown.Token);
try
{
    await Task.Delay(Timeout.Infinite, shutdown.Token);
}
catch (OperationCanceledException)
{
}

await host.StopAsync();
