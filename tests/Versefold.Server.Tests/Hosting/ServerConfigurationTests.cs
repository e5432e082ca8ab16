/*
 * Checks how server options are put together from defaults, environment variables and command-line
 * arguments, and how the data folder is chosen. These inputs belong to the whole process, so each
 * test sets its variables through an EnvironmentScope, which restores them at the end, and the
 * class sits in a collection that is kept out of parallel runs.
 */
using Versefold.Server.Hosting;

namespace Versefold.Server.Tests.Hosting;

/// <summary>Reads and sets process environment variables, so its tests never run beside others that do.</summary>
[CollectionDefinition(nameof(EnvironmentCollection), DisableParallelization = true)]
public sealed class EnvironmentCollection;

[Collection(nameof(EnvironmentCollection))]
public sealed class ServerConfigurationTests
{
    [Fact]
    public void DefaultsListenOnLoopbackWithTheLimitsOn()
    {
        // Null removes the variable, so a value set on the developer's machine cannot reach the
        // check that DataDirectory is null.
        using var _ = new EnvironmentScope(("VERSEFOLD_SERVER_DATA", null));
        var options = ServerConfiguration.Load([]);
        Assert.Equal("http://127.0.0.1:7373", options.Urls);
        Assert.Null(options.DataDirectory);
        Assert.True(options.RateLimitEnabled);
        Assert.Equal(30, options.WritePermitsPerSecond);
        Assert.Equal(100, options.WriteBurst);
        Assert.Equal(16 * 1024, options.MaxBodyBytes);
        Assert.Equal(16 * 1024 * 1024, options.QueryCacheBytes);
        Assert.Equal(0, options.MaxConnections);
        Assert.Equal(10, options.RefusalLogSeconds);
    }

    [Fact]
    public void CommandLineOverridesTheEnvironment()
    {
        // The double underscore stands for the colon in .NET configuration keys, so the second
        // variable sets Server:WriteBurst.
        using var _ = new EnvironmentScope(("VERSEFOLD_SERVER_DATA", "/from/env"), ("VERSEFOLD_Server__WriteBurst", "7"));
        Assert.Equal("/from/env", ServerConfiguration.Load([]).DataDirectory);

        var options = ServerConfiguration.Load(["--urls", "http://127.0.0.1:9000", "--data-dir", "/from/args", "--rate-limit", "false", "--Server:WritePermitsPerSecond=3", "--Server:MaxConnections=900"]);
        Assert.Equal(900, options.MaxConnections);
        Assert.Equal("http://127.0.0.1:9000", options.Urls);
        Assert.Equal("/from/args", options.DataDirectory);
        Assert.False(options.RateLimitEnabled);
        Assert.Equal(3, options.WritePermitsPerSecond);
        // The arguments do not mention this option, so the environment's 7 survives: sources are
        // merged key by key, not replaced as a whole.
        Assert.Equal(7, options.WriteBurst);
    }

    /// <summary>
    /// VERSEFOLD_DATA_DIR is used as given, XDG_DATA_HOME gets "versefold" appended, and an empty
    /// value counts as unset. The tilde in the last row is only a mark that the test replaces with
    /// the user's home folder.
    /// </summary>
    [Theory]
    [InlineData("/data/dir", "/xdg", "/data/dir")]
    [InlineData(null, "/xdg", "/xdg/versefold")]
    [InlineData("", "", "~/.local/share/versefold")]
    public void DataFolderFollowsTheGamesOrder(string? dataDir, string? xdg, string expected)
    {
        using var _ = new EnvironmentScope(("VERSEFOLD_DATA_DIR", dataDir), ("XDG_DATA_HOME", xdg));
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(expected.Replace("~", home), DataFolder.Resolve());
    }

    private sealed class EnvironmentScope : IDisposable
    {
        private readonly (string Name, string? Value)[] _saved;

        public EnvironmentScope(params (string Name, string? Value)[] values)
        {
            // ToArray reads the old values at once. A lazy query would run in Dispose, after the
            // change, and "restore" the test's own values.
            _saved = values.Select(v => (v.Name, Environment.GetEnvironmentVariable(v.Name))).ToArray();
            foreach (var (name, value) in values)
            {
                Environment.SetEnvironmentVariable(name, value);
            }
        }

        public void Dispose()
        {
            foreach (var (name, value) in _saved)
            {
                Environment.SetEnvironmentVariable(name, value);
            }
        }
    }
}
