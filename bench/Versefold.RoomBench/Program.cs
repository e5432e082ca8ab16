/*
 * Picks a mode from the first argument: serve the hub, flood a server build, serve the echo, or,
 * with none of these, run the benchmark. The benchmark starts the two serving modes as children
 * and keeps the clients in its own process. Its phases run in order against the same hub process:
 * one idle duet, many duets under load, then a crowd that connects and is matched. Latencies
 * gather in Percentiles objects and are printed after the load phase; the memory and matching
 * table follows the last one.
 */
using System.Diagnostics;
using System.Globalization;
using Versefold.RoomBench;
using Versefold.Server;

// Measures the room hub on loopback: turn relay latency A → server → B (idle and under 1,000 duets) beside a raw
// WebSocket echo, the connections one node holds with their memory, and matches made per second.
// The hub and the echo each run in a child process of this tool; every count and duration is bounded.
if (args is ["--serve-rooms", var roomsPort])
{
    var folder = Directory.CreateTempSubdirectory("versefold-roombench-").FullName;
    await using var host = await ServerHost.StartAsync(new ServerOptions
    {
        Urls = $"http://127.0.0.1:{roomsPort}",
        DataDirectory = folder,
        MinimumLogLevel = LogLevel.Warning,
        // Turns go back to back here; the limit is still checked on every call, only set high.
        Rooms = { CallsPerSecond = 10_000, CallBurst = 10_000 },
    });
    // The child normally lives until its parent kills it; this delay makes it end by itself if
    // that never happens.
    await Task.Delay(TimeSpan.FromMinutes(30));
    return 0;
}

// A server build flooded with hub connections under a small open-file limit (see FloodProbe).
if (args is ["--flood", var serverDll, ..])
{
    // Finds a name anywhere in the arguments and parses the value after it; a missing name or
    // value gives the fallback.
    int Option(string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    return await FloodProbe.RunAsync(
        Path.GetFullPath(serverDll), Option("--file-limit", 1024), Option("--connections", 2048), Option("--addresses", 64),
        TimeSpan.FromSeconds(Option("--hold-seconds", 10)));
}

if (args is ["--serve-echo", var echoPort])
{
    await EchoServer.RunAsync(int.Parse(echoPort, CultureInfo.InvariantCulture));
    return 0;
}

const int WarmUp = 500;
var settings = BenchSettings.Parse(args);
Console.WriteLine($"Machine: {Environment.ProcessorCount} logical processors, load average {LoadAverage()}; {settings}");
// Disposal at the end of the program kills both children, also when a phase throws.
using var rooms = await ChildServer.StartAsync("--serve-rooms", ChildServer.FreePort());
using var echo = await ChildServer.StartAsync("--serve-echo", ChildServer.FreePort());
var hub = new Uri(rooms.Address, "rooms");
var echoUri = new Uri($"ws://127.0.0.1:{echo.Address.Port}/echo");
Console.WriteLine($"Hub process at start: {rooms.ResidentMiB():F0} MiB resident");

// 1. Idle: one duet, one turn at a time.
var idleRelay = new Percentiles();
var idleInvoke = new Percentiles();
await using (var a = new BenchClient(hub))
await using (var b = new BenchClient(hub))
{
    await a.ConnectAsync("a");
    await b.ConnectAsync("b");
    await a.CreateAsync("idle");
    await b.JoinAsync("idle");
    await Task.WhenAll(a.Matched, b.Matched);
    TaskCompletionSource? arrived = null;
    // The sample is added before the wait is released, so the sending loop never moves on with a
    // sample still missing.
    b.OnTurn = turn =>
    {
        idleRelay.Add(BenchClient.Age(turn));
        arrived!.TrySetResult();
    };
    // The first turns run before the JIT has optimised the paths; they are passed but not counted.
    for (var i = -WarmUp; i < settings.IdleTurns; i++)
    {
        // Made before sending, because the turn can reach b before a's invocation completes.
        arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var sent = Stopwatch.GetTimestamp();
        await a.SendTurnAsync(3);
        var invoked = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
        // A lost turn ends the run with a TimeoutException instead of hanging it.
        await arrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // The handler on b cannot tell warm-up turns apart, so its samples are cleared after the
        // last one, at i = -1. Invocation times are simply not added until i reaches 0.
        if (i == -1)
        {
            idleRelay.Clear();
        }
        else if (i >= 0)
        {
            idleInvoke.Add(invoked);
        }
    }
}

var idleEcho = new Percentiles();
// The echo gets the same warm-up as the relay, so the two idle rows are comparable.
await EchoServer.MeasureAsync(echoUri, idleEcho, WarmUp, CancellationToken.None);
idleEcho.Clear();
await EchoServer.MeasureAsync(echoUri, idleEcho, settings.IdleTurns, CancellationToken.None);

// 2. Loaded: many duets, each passing a turn every interval (alternating writer), a probe duet and the echo beside them.
var loadedRelay = new Percentiles();
var loadedProbe = new Percentiles();
var loadedEcho = new Percentiles();
var duets = new List<(BenchClient A, BenchClient B)>();
var connectClock = Stopwatch.StartNew();
// A slot is held until a duet is matched. Its two clients connect one after the other, so no more
// than ConnectConcurrency connections are being opened at once.
using (var gate = new SemaphoreSlim(settings.ConnectConcurrency))
{
    var made = await Task.WhenAll(Enumerable.Range(0, settings.Duets).Select(async i =>
    {
        await gate.WaitAsync();
        try
        {
            var a = new BenchClient(hub);
            var b = new BenchClient(hub);
            await a.ConnectAsync("a" + i);
            await b.ConnectAsync("b" + i);
            await a.CreateAsync("duet-" + i);
            await b.JoinAsync("duet-" + i);
            await Task.WhenAll(a.Matched, b.Matched);
            // Both sides record because the writer alternates.
            a.OnTurn = turn => loadedRelay.Add(BenchClient.Age(turn));
            b.OnTurn = turn => loadedRelay.Add(BenchClient.Age(turn));
            return (a, b);
        }
        finally
        {
            gate.Release();
        }
    }));
    duets.AddRange(made);
}

Console.WriteLine($"{settings.Duets:N0} duets ({settings.Duets * 2:N0} clients) in rooms after {connectClock.Elapsed.TotalSeconds:F1} s; hub process {rooms.ResidentMiB():F0} MiB");
// The time starts here, so the random starting delays and the probe's own connecting fall within
// it.
using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(settings.LoadSeconds)))
{
    var interval = TimeSpan.FromSeconds(settings.TurnIntervalSeconds);
    // ToList starts the loops; Select alone would run nothing until enumerated.
    var loops = duets.Select(async (duet, i) =>
    {
        // A random start within one interval keeps the duets from sending in bursts.
        await Task.Delay(TimeSpan.FromSeconds(Random.Shared.NextDouble() * settings.TurnIntervalSeconds));
        for (var turn = 0; !stop.IsCancellationRequested; turn++)
        {
            var writer = turn % 2 == 0 ? duet.A : duet.B;
            // The interval is timed from before the send: with 1 s and a send of 5 ms, the wait is
            // about 995 ms. A send slower than the interval is followed at once by the next turn,
            // with no catching up.
            var next = Task.Delay(interval);
            // The state cycles through 3, 4, 5 while the writer alternates: A sends 3, B 4, A 5, B
            // 3.
            await writer.SendTurnAsync(3 + (turn % 3));
            await next;
        }
    }).ToList();
    // One turn at a time with a 5 ms pause, as in the idle phase but beside the load, so the two
    // relay rows can be set against each other.
    var probe = Task.Run(async () =>
    {
        await using var a = new BenchClient(hub);
        await using var b = new BenchClient(hub);
        await a.ConnectAsync("probe-a");
        await b.ConnectAsync("probe-b");
        await a.CreateAsync("probe");
        await b.JoinAsync("probe");
        await Task.WhenAll(a.Matched, b.Matched);
        TaskCompletionSource? arrived = null;
        b.OnTurn = turn =>
        {
            loadedProbe.Add(BenchClient.Age(turn));
            arrived!.TrySetResult();
        };
        while (!stop.IsCancellationRequested)
        {
            arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            await a.SendTurnAsync(3);
            await arrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
            await Task.Delay(5);
        }
    });
    var echoLoop = Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            // Each call opens a new connection for up to 1000 rounds; connecting is not part of a
            // sample.
            await EchoServer.MeasureAsync(echoUri, loadedEcho, 1000, stop.Token);
        }
    });
    await Task.WhenAll(loops.Append(probe).Append(echoLoop));
}

// Closed clients are counted before the disposal below, which closes the rest on purpose.
Console.WriteLine($"Load average after the loaded phase: {LoadAverage()}; closed clients: {duets.Count(d => d.A.Closed || d.B.Closed)}");
await Task.WhenAll(duets.SelectMany(d => new[] { d.A.DisposeAsync().AsTask(), d.B.DisposeAsync().AsTask() }));
duets.Clear();

Console.WriteLine();
Console.WriteLine("| measure | samples | p50 ms | p99 ms | p99.9 ms |");
Console.WriteLine("|---|---:|---:|---:|---:|");
Console.WriteLine(idleRelay.Row("relay A → hub → B, idle (one duet)"));
Console.WriteLine(idleInvoke.Row("the same turn's invocation round trip (A → hub → A's completion), idle"));
Console.WriteLine(idleEcho.Row("WebSocket echo round trip, idle"));
Console.WriteLine(loadedRelay.Row($"relay A → hub → B, all turns of {settings.Duets:N0} duets (one turn per duet every {settings.TurnIntervalSeconds} s)"));
Console.WriteLine(loadedProbe.Row($"relay A → hub → B, probe duet beside {settings.Duets:N0} duets"));
Console.WriteLine(loadedEcho.Row($"WebSocket echo round trip beside {settings.Duets:N0} duets"));
Console.WriteLine();

// 3. Connections held and matches made: N clients in the lobby, then all looking for a partner at once.
await Task.Delay(2000);
// The baseline for the per-connection figure, taken after the duets have left and a short pause.
var before = rooms.ResidentMiB();
var clients = new BenchClient[settings.Clients];
connectClock.Restart();
using (var gate = new SemaphoreSlim(settings.ConnectConcurrency))
{
    await Task.WhenAll(Enumerable.Range(0, settings.Clients).Select(async i =>
    {
        await gate.WaitAsync();
        try
        {
            // Each task writes its own index, so the array needs no lock.
            clients[i] = new BenchClient(hub);
            await clients[i].ConnectAsync("c" + i);
        }
        finally
        {
            gate.Release();
        }
    }));
}

var connectSeconds = connectClock.Elapsed.TotalSeconds;
await Task.Delay(3000);
var inLobby = rooms.ResidentMiB();
Console.WriteLine($"{settings.Clients:N0} clients in the lobby after {connectSeconds:F1} s ({settings.Clients / connectSeconds:N0} connections/s at {settings.ConnectConcurrency} at a time)");

var matchClock = Stopwatch.StartNew();
// Holds every ask back until all are prepared, so that SetResult releases them together.
var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
var asks = clients.Select(async (client, i) =>
{
    await start.Task;
    await client.JoinRandomOrCreateAsync("m" + i);
}).ToList();
start.SetResult();
await Task.WhenAll(asks);
// Completes only if everyone finds a partner, which relies on the even client count from
// BenchSettings.
await Task.WhenAll(clients.Select(c => c.Matched)).WaitAsync(TimeSpan.FromSeconds(120));
var matchSeconds = matchClock.Elapsed.TotalSeconds;
await Task.Delay(10_000);
var inRooms = rooms.ResidentMiB();
// Read after ten seconds in rooms, so connections dropped after matching are counted too.
var closed = clients.Count(c => c.Closed);

Console.WriteLine($"| clients | rooms of 2 | hub before, MiB | in the lobby, MiB | in rooms, MiB | per connection, KiB | closed after 10 s | matches/s |");
Console.WriteLine($"|---:|---:|---:|---:|---:|---:|---:|---:|");
// Growth per connection: 100 MiB before and 600 MiB in rooms with 10,000 clients is 500 * 1024 /
// 10,000 = 51.2 KiB. Matches are half the clients, divided by the seconds until the last one was
// paired.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"| {settings.Clients:N0} | {settings.Clients / 2:N0} | {before:F0} | {inLobby:F0} | {inRooms:F0} | {(inRooms - before) * 1024 / settings.Clients:F1} | {closed} | {settings.Clients / 2 / matchSeconds:N0} ({settings.Clients / 2:N0} in {matchSeconds:F2} s) |"));
Console.WriteLine($"Load average at the end: {LoadAverage()}");
await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
return 0;

// Keeps the first three fields, the 1, 5 and 15 minute averages, or "?" where /proc/loadavg does
// not exist.
static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
