/*
 * Checks when EmbeddedServer starts a server inside the game's process and when it leaves an
 * address to somebody else. Its state is static and outlives a test, so the server is stopped both
 * before and after each one; Address is null while it runs none. The tests take a loopback port,
 * put a server, a foreign responder or nothing on it, and then read the outcome from
 * EmbeddedServer.Address and from a TreeDatabase check of the same address.
 */
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Server;

namespace Versefold.App.Tests.Shell;

public sealed class EmbeddedServerTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-embedded-").FullName;

    public Task InitializeAsync() => EmbeddedServer.StopAsync();

    public async Task DisposeAsync()
    {
        // The server keeps its database in this folder, so it has to stop first; files still open
        // could make the delete fail.
        await EmbeddedServer.StopAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_check_with_no_server_starts_one_and_a_second_game_finds_it()
    {
        var address = HealthResponder.ClosedAddress();
        // The check calls this when it gets no answer, handing over the address it tried, so the
        // new server listens exactly where the game looks.
        Func<Uri, CancellationToken, Task> fix = (uri, ct) => EmbeddedServer.StartAsync(uri, _folder, null, ct);

        Assert.Equal(DependencyStatus.UnavailableNoAnswer, await new TreeDatabase(address).CheckDependenciesAsync());
        Assert.Equal(DependencyStatus.Available, await new TreeDatabase(address).CheckDependenciesAsync(fix));
        Assert.Equal(address, EmbeddedServer.Address);
        Assert.True(File.Exists(Path.Combine(_folder, "ranking.db")));

        // A second game on the machine: its check answers at once and starts nothing new.
        Assert.Equal(DependencyStatus.Available, await new TreeDatabase(address).CheckDependenciesAsync(fix));

        // Stopping must clear the address and also free the port, which the unanswered check below
        // confirms.
        await EmbeddedServer.StopAsync();
        Assert.Null(EmbeddedServer.Address);
        Assert.Equal(DependencyStatus.UnavailableNoAnswer, await new TreeDatabase(address).CheckDependenciesAsync());
    }

    [Fact]
    public async Task A_game_that_used_another_games_server_starts_its_own_once_that_one_has_closed()
    {
        var address = HealthResponder.ClosedAddress();
        // Started through ServerHost directly, this server is unknown to EmbeddedServer, just like
        // one in another process. It has a data folder of its own, so the two servers never share
        // a database.
        var first = await ServerHost.StartAsync(new ServerOptions { Urls = address.GetLeftPart(UriPartial.Authority), DataDirectory = Path.Combine(_folder, "first") }, CancellationToken.None);
        using var host = new HeadlessHost();
        var watchObject = new SceneObject(host.Engine, "Watch");
        var watch = watchObject.AddComponent<EmbeddedServerWatch>();
        watch.Watch(address, _folder, host.Engine.Log);

        // While the first game's server answers, the second starts none of its own.
        RunFor(host, TimeSpan.FromSeconds(EmbeddedServerWatch.CheckSeconds * 2.5));
        Assert.Null(EmbeddedServer.Address);

        await first.StopAsync();
        // Confirms that the port is really silent before the takeover is awaited.
        Assert.Equal(DependencyStatus.UnavailableNoAnswer, await new TreeDatabase(address).CheckDependenciesAsync());

        // The loop ends soon after the watch has started a server; if twenty seconds pass without
        // one, the assertion after it fails.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (EmbeddedServer.Address == null && DateTime.UtcNow < deadline)
        {
            RunFor(host, TimeSpan.FromMilliseconds(200));
        }

        Assert.Equal(address, EmbeddedServer.Address);
        Assert.Equal(DependencyStatus.Available, await new TreeDatabase(address).CheckDependenciesAsync());
        Assert.Contains(host.Log.Messages(Versefold.Platform.Core.LogLevel.Info), m => m.StartsWith("[Shell]embedded server started at", StringComparison.Ordinal));
    }

    // Frames at the pace of real time: the watch counts real seconds, the server answers in real time.
    private static void RunFor(HeadlessHost host, TimeSpan span)
    {
        var end = DateTime.UtcNow + span;
        while (DateTime.UtcNow < end)
        {
            host.RunFrame();
            Thread.Sleep(TimeSpan.FromSeconds(host.StepSeconds));
        }
    }

    [Fact]
    public async Task A_port_taken_by_another_server_is_left_to_it()
    {
        await using var other = new HealthResponder("""{"status":"ok","service":"another","protocol":1}""");

        // A port in use makes the start return quietly instead of throwing, and the game learns
        // from its own check that the service there is a different one.
        await EmbeddedServer.StartAsync(other.Address, _folder, null, CancellationToken.None);

        Assert.Null(EmbeddedServer.Address);
        Assert.Equal(DependencyStatus.UnavailableWrongService, await new TreeDatabase(other.Address).CheckDependenciesAsync());
    }

    [Theory]
    [InlineData("http://10.1.2.3:7373/")]
    [InlineData("http://example.invalid:7373/")]
    public async Task The_embedded_server_listens_on_loopback_only(string address)
    {
        // Neither host is a loopback address, so the start is refused with an exception and no
        // address is recorded.
        await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedServer.StartAsync(new Uri(address), _folder, null, CancellationToken.None));
        Assert.Null(EmbeddedServer.Address);
    }
}
