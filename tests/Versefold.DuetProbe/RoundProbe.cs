/*
 * Plays one player's visit to a round against a real server and leaves what the player saw as
 * JSON. Run boots the game, walks from the title to the round screen, performs one action and
 * writes the result file last. Scene changes are waited for by frame count through the host, while
 * anything the server must answer goes through Wait, which counts real time. The exit code tells
 * the caller what happened: 0 for done, 1 for a wait that ran out or no poem to pick, 2 for bad
 * arguments.
 */
using System.Diagnostics;
using System.Text.Json;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Round;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.DuetProbe;

/// <summary>
/// One player of the 句会 in a process of its own: boots the game headless, opens 句会 from the title and then
/// "post"s the given lines (投句), "pick"s the first poem not its own (選句), or reads the "results"; writes what it
/// saw to the result file as JSON. Arguments: round, the action, data folder, server, player name, result file, lines.
/// </summary>
internal static class RoundProbe
{
    /// <summary>
    /// Limit for each single Wait, not for the whole run, so a run with two waits may take about
    /// twice this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    public static int Run(string[] args)
    {
        if (args.Length < 6)
        {
            Console.Error.WriteLine("usage: Versefold.DuetProbe round <post|pick|results> <data folder> <server> <player name> <result file> [<first> <middle> <last>]");
            return 2;
        }

        var (action, folder, server, name, result) = (args[1], args[2], args[3], args[4], args[5]);
        using var host = new HeadlessHost(dataPath: folder) { RethrowEngineExceptions = false };
        // The server address and player name go into the settings before the boot scene loads, so
        // the game starts with them in place.
        host.Engine.Settings.SetString(ServerAddress.SettingsKey, server);
        host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, name);
        GameScenes.Register(host.Engine);
        host.LoadScene(SceneNames.Boot);
        host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name == SceneNames.Outgame, 600);
        host.Click(RoundTitleButton.Name);
        host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name == RoundScene.Name, 120);
        var screen = host.Engine.FindFirstObjectOfType<RoundScreen>()!;
        // A snapshot alone is not enough: the screen must also have stopped being busy before its
        // buttons are pressed or its poems read.
        if (!Wait(host, () => screen.Snapshot is not null && !screen.IsBusy, "the round"))
        {
            return 1;
        }

        host.RunSeconds(0.6f);
        object seen;
        switch (action)
        {
            case "post":
                host.Click(RoundScene.ComposeButtonName);
                host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name == RoundComposeScene.Name, 120);
                host.RunSeconds(0.6f);
                string[] fields = ["First5Field", "Middle7Field", "Last5Field"];
                for (var i = 0; i < 3; i++)
                {
                    host.TypeInto(fields[i], args[6 + i]);
                }

                host.Click("SendButton");
                if (!Wait(host, () => host.IsShown("GlobalDialog/Root"), "the round's answer"))
                {
                    return 1;
                }

                seen = new { dialog = host.ReadLabel("GlobalDialog/Root/ScaleRoot/Face/Content"), player = PlayerIdentity.Ensure(host.Engine.Settings) };
                break;
            case "pick":
                var poem = screen.Poems.FirstOrDefault(p => !p.Mine);
                if (poem is null)
                {
                    Console.Error.WriteLine("no poem to pick");
                    return 1;
                }

                var list = host.Engine.FindFirstObjectOfType<RecyclingListView>()!;
                // Single throws unless exactly one visible cell shows this poem, so the poem has
                // to be within the part of the list on screen.
                var card = list.VisibleCells.Values.OfType<RoundCellView>().Single(c => c.Model == poem);
                host.Click(card.SceneObject.Name + "/Card/Face/" + RoundCellTemplate.SealName);
                if (!Wait(host, () => poem.Picked && !screen.IsBusy, "the pick"))
                {
                    return 1;
                }

                // Read only after the pick is confirmed, so the author recorded here is the one
                // the screen holds once the poem is picked.
                seen = new { picked = poem.Id, lyric = poem.Lyric, named = poem.Author };
                break;
            default:
                seen = new { poems = screen.Poems.Select(p => new { p.Id, p.Lyric, p.Author, p.Picks, p.Rank, p.Mine }).ToArray(), state = host.ReadLabel(RoundScene.StateName) };
                break;
        }

        // Declared as object, the value is serialized by its runtime type, so the anonymous types'
        // property names become the JSON keys. The file is complete before "done" is printed.
        File.WriteAllText(result, JsonSerializer.Serialize(seen));
        Console.WriteLine("done");
        return 0;
    }

    /// <summary>
    /// Runs frames until the condition holds. The condition is tested before the clock, so an
    /// answer that arrives in the last frame still counts even if the limit has just passed.
    /// </summary>
    private static bool Wait(HeadlessHost host, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience)
            {
                Console.Error.WriteLine($"{what} did not come in time");
                return false;
            }

            host.RunFrame();
            // Frames run faster than real time here; the short sleep leaves time for the network
            // without spinning the processor.
            Thread.Sleep(2);
        }

        return true;
    }
}
