namespace Versefold.Server.Hosting;

/// <summary>
/// Builds <see cref="ServerOptions"/> from an optional appsettings.json, the environment
/// (VERSEFOLD_Server__WriteBurst=..., VERSEFOLD_SERVER_DATA) and the command line
/// (--urls, --data-dir, --rate-limit, --cache, --log-level, or --Server:Name=value).
/// </summary>
public static class ServerConfiguration
{
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--urls"] = "Server:Urls",
        ["--data-dir"] = "Server:DataDirectory",
        ["--rate-limit"] = "Server:RateLimitEnabled",
        ["--cache"] = "Server:CacheQueries",
        ["--log-level"] = "Server:MinimumLogLevel",
        ["--prompts"] = "Server:PromptsFile",
        ["--block-list"] = "Server:BlockListFile",
        ["--redis"] = "Server:Redis",
        ["--trusted-proxy"] = "Server:TrustedProxies",
    };

    /// <summary>The options for a command line.</summary>
    public static ServerOptions Load(string[] args)
    {
        var defaults = new Dictionary<string, string?>();
        var dataFromEnvironment = Environment.GetEnvironmentVariable("VERSEFOLD_SERVER_DATA");
        if (!string.IsNullOrEmpty(dataFromEnvironment))
        {
            defaults["Server:DataDirectory"] = dataFromEnvironment;
        }

        var redisFromEnvironment = Environment.GetEnvironmentVariable("VERSEFOLD_REDIS");
        if (!string.IsNullOrEmpty(redisFromEnvironment))
        {
            defaults["Server:Redis"] = redisFromEnvironment;
        }

        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddInMemoryCollection(defaults)
            .AddEnvironmentVariables("VERSEFOLD_")
            .AddCommandLine(args, Switches)
            .Build();
        var options = new ServerOptions();
        configuration.GetSection("Server").Bind(options);
        return options;
    }
}
