using Versefold.App.Shell;
using Versefold.Platform.Online;

namespace Versefold.App.Tests.Shell;

public sealed class EmbeddedServerTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-embedded-").FullName;

    public Task InitializeAsync() => EmbeddedServer.StopAsync();

    public async Task DisposeAsync()
    {
        await EmbeddedServer.StopAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_check_with_no_server_starts_one_and_a_second_game_finds_it()
    {
        var address = HealthResponder.ClosedAddress();
        Func<Uri, CancellationToken, Task> fix = (uri, ct) => EmbeddedServer.StartAsync(uri, _folder, null, ct);

        Assert.Equal(DependencyStatus.UnavailableNoAnswer, await new TreeDatabase(address).CheckDependenciesAsync());
        Assert.Equal(DependencyStatus.Available, await new TreeDatabase(address).CheckDependenciesAsync(fix));
        Assert.Equal(address, EmbeddedServer.Address);
        Assert.True(File.Exists(Path.Combine(_folder, "ranking.db")));

        // A second game on the machine: its check answers at once and starts nothing new.
        Assert.Equal(DependencyStatus.Available, await new TreeDatabase(address).CheckDependenciesAsync(fix));

        await EmbeddedServer.StopAsync();
        Assert.Null(EmbeddedServer.Address);
        Assert.Equal(DependencyStatus.UnavailableNoAnswer, await new TreeDatabase(address).CheckDependenciesAsync());
    }

    [Fact]
    public async Task A_port_taken_by_another_server_is_left_to_it()
    {
        await using var other = new HealthResponder("""{"status":"ok","service":"another","protocol":1}""");

        await EmbeddedServer.StartAsync(other.Address, _folder, null, CancellationToken.None);

        Assert.Null(EmbeddedServer.Address);
        Assert.Equal(DependencyStatus.UnavailableWrongService, await new TreeDatabase(other.Address).CheckDependenciesAsync());
    }

    [Theory]
    [InlineData("http://10.1.2.3:7373/")]
    [InlineData("http://example.invalid:7373/")]
    public async Task The_embedded_server_listens_on_loopback_only(string address)
    {
        await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedServer.StartAsync(new Uri(address), _folder, null, CancellationToken.None));
        Assert.Null(EmbeddedServer.Address);
    }
}
