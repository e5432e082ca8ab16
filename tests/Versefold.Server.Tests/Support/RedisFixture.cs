namespace Versefold.Server.Tests.Support;

/// <summary>One redis-server for a test class; each store on it takes a key prefix of its own.</summary>
public sealed class RedisFixture : IAsyncLifetime
{
    private RedisServer? _server;

    public RedisServer Server => _server ?? throw new InvalidOperationException("the fixture has not started");

    public static string NewPrefix() => $"t{Guid.NewGuid():N}:";

    public async Task InitializeAsync() => _server = await RedisServer.StartAsync();

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}
