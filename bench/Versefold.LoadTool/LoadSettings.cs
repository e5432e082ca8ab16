using System.Globalization;

namespace Versefold.LoadTool;

/// <summary>What one run measures; every run is bounded in time and in request count.</summary>
internal sealed class LoadSettings
{
    public int Records { get; private set; } = 100_000;

    public int Concurrency { get; private set; } = 32;

    public double Seconds { get; private set; } = 10;

    public double WarmupSeconds { get; private set; } = 2;

    public long MaxRequests { get; private set; } = 5_000_000;

    public int Top { get; private set; } = 10;

    /// <summary>Times the list of targets is run, interleaved, so that a busy spell of the machine hits all of them.</summary>
    public int Rounds { get; private set; } = 3;

    /// <summary>When above 0: only serve the seeded ranking and a constant endpoint for this long, for an outside load tool.</summary>
    public double ServeSeconds { get; private set; }

    /// <summary>The port of the ranking in serve mode; the constant endpoint takes the next one.</summary>
    public int Port { get; private set; } = 7380;

    /// <summary>When set: run only this fault probe ("cache-memory" or "burst") and stop.</summary>
    public string? Probe { get; private set; }

    /// <summary>A Redis server ("host:port") of the bench's own: seeded too, for the redis targets. Its "vf:" keys are replaced.</summary>
    public string? Redis { get; private set; }

    /// <summary>A server (or a proxy in front of nodes) already running, for the url target; it must hold the seeded table.</summary>
    public Uri? Url { get; private set; }

    /// <summary>With a Redis server: seed it and stop (for nodes started apart from the tool).</summary>
    public bool SeedOnly { get; private set; }

    public string[] Targets { get; private set; } = ["sqlite", "ranking", "ranking-nocache", "constant"];

    public static LoadSettings Parse(string[] args)
    {
        var settings = new LoadSettings();
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--records": settings.Records = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--concurrency": settings.Concurrency = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": settings.Seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--warmup": settings.WarmupSeconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--max-requests": settings.MaxRequests = long.Parse(value, CultureInfo.InvariantCulture); break;
                case "--rounds": settings.Rounds = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--serve-seconds": settings.ServeSeconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--port": settings.Port = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--top": settings.Top = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--probe": settings.Probe = value; break;
                case "--redis": settings.Redis = value; break;
                case "--url": settings.Url = new Uri(value); break;
                case "--seed-only": settings.SeedOnly = bool.Parse(value); break;
                case "--targets": settings.Targets = value.Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }

            i++;
        }

        if (settings.Seconds is <= 0 or > 120 || settings.ServeSeconds is < 0 or > 600 || settings.Rounds is < 1 or > 10 || settings.Concurrency is < 1 or > 1024)
        {
            throw new ArgumentException("--seconds must be within (0, 120], --serve-seconds within [0, 600], --rounds within [1, 10] and --concurrency within [1, 1024]");
        }

        return settings;
    }
}
