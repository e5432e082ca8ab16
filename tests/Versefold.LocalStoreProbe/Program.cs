using System.Globalization;
using Versefold.App.Compose;
using Versefold.App.Storage;
using Versefold.Platform.Core;

namespace Versefold.LocalStoreProbe;

/// <summary>
/// A second game on a shared data folder: saves <c>count</c> poems through the local store, one frame each,
/// and prints "saved N failed M". Arguments: data folder, count, tag (written as each poem's first line).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
        {
            Console.Error.WriteLine("usage: Versefold.LocalStoreProbe <data folder> <count> <tag>");
            return 2;
        }

        var log = new LogCapture();
        var engine = new Engine(new DataPaths(args[0]), new EngineLog(log));
        Engine.Current = engine;
        int saved = 0;
        for (int i = 0; i < count; i++)
        {
            var poem = new LyricEntity
            {
                First5 = args[2],
                Middle7 = i.ToString(CultureInfo.InvariantCulture),
                Last5 = "水の音",
                Date = TimeUtil.GetTimeStamp("yyyy-MM-dd HH:mm", false),
                TimeStamp = TimeUtil.CurrentSeconds,
            };
            if (LocalDBConnector.I.Insert(poem))
            {
                saved++;
            }

            engine.Step(1f / 60f);
        }

        foreach (string error in log.Messages(LogLevel.Error))
        {
            Console.Error.WriteLine(error);
        }

        engine.Shutdown();
        Console.WriteLine($"saved {saved} failed {count - saved}");
        return 0;
    }
}
